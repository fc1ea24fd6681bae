namespace Tute.Engine;

/// <summary>
/// The game's files under the assets folder: "Images/X" is Images/X.png, sounds are WAV files.
/// Loaded once and shared by every scene.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, Sprite?> sprites = new();
    private readonly Dictionary<string, SoundClip?> sounds = new();

    public string Root { get; }

    public Resources(string root) { Root = root; }

    public static string DefaultRoot => AssetFolder.ForThisProgram();

    /// <summary>The sprite at a resource path, or null when there is no such image.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var file = System.IO.Path.Combine(Root, path + ".png");
        s = PngInfo.TryReadSize(file, out var w, out var h) ? new Sprite(path, file, w, h) : null;
        sprites[path] = s;
        return s;
    }

    /// <summary>The sound at a path such as "Sounds/flip", or null when missing.</summary>
    public SoundClip? LoadSound(string path)
    {
        if (sounds.TryGetValue(path, out var c)) return c;
        var file = System.IO.Path.Combine(Root, path + ".wav");
        c = File.Exists(file) ? new SoundClip(path, file) : null;
        sounds[path] = c;
        return c;
    }

    /// <summary>Full path of a font file under Fonts/, or null when missing.</summary>
    public string? FontFile(string name)
    {
        var file = System.IO.Path.Combine(Root, "Fonts", name);
        return File.Exists(file) ? file : null;
    }
}
