using Raylib_cs;

namespace Tute.Engine;

/// <summary>
/// Images decoded, with their mipmaps, on pool threads before the renderer needs them. Raylib's
/// image functions touch no graphics state, so they may run while the window is being opened;
/// only the upload to a texture stays on the window's thread.
/// </summary>
internal sealed class ImagePreload
{
    private readonly Dictionary<string, Task<Image?>> tasks = new(StringComparer.Ordinal);

    public static ImagePreload? Start(Resources resources, IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return null;
        var p = new ImagePreload();
        foreach (var path in paths)
        {
            var sprite = resources.LoadSprite(path);
            if (sprite == null || p.tasks.ContainsKey(path)) continue;
            var file = sprite.FilePath;
            p.tasks[path] = Task.Run(() => Decode(file));
        }
        return p;
    }

    /// <summary>The image of a PNG file with its mipmaps, or null when it cannot be read.</summary>
    public static Image? Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>The decoded image of a sprite path (waiting for it if need be), once; null when none was asked for.</summary>
    public Image? Take(string path)
    {
        if (!tasks.Remove(path, out var task)) return null;
        return task.GetAwaiter().GetResult();
    }
}
