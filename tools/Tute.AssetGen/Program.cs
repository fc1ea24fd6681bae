/*
 * Command-line entry point that picks one of four jobs from the first argument: print help, print
 * the asset table as Markdown rows, write the release icons, or generate the assets. Each job
 * returns 0 when it finishes, and nothing here catches exceptions. A first argument that matches
 * no option is used as the output folder.
 */
using Tute.AssetGen.Core;

namespace Tute.AssetGen;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && (args[0] == "--help" || args[0] == "-h"))
        {
            Console.WriteLine("Usage: dotnet run --project tools/Tute.AssetGen -- [outdir]");
            Console.WriteLine("Writes every image and sound of the game into outdir (default: src/Tute/Assets).");
            Console.WriteLine("       dotnet run --project tools/Tute.AssetGen -- --list   prints the table of files for the assets README");
            Console.WriteLine("       dotnet run --project tools/Tute.AssetGen -- --icons DIR   writes the releases' icons (theme PNGs, .ico, .icns) into DIR");
            return 0;
        }
        if (args.Length > 0 && args[0] == "--list")
        {
            foreach (var image in Manifest.Images)
                Console.WriteLine($"| `{image.ResourcePath}` | {image.Width} × {image.Height} | {image.W:0.##} × {image.H:0.##} | {image.Purpose} |");
            // The duration comes from rendering the whole sound and dividing its sample count by
            // the rate, so listing costs a full synthesis.
            foreach (var sound in Manifest.Sounds)
                Console.WriteLine($"| `Sounds/{sound.Name}` | {sound.Render().Length / (double)Sound.Wav.SampleRate:0.00} s | | {sound.Purpose} |");
            return 0;
        }
        if (args.Length > 1 && args[0] == "--icons")
        {
            var icons = ReleaseIcons.Write(Path.GetFullPath(args[1]));
            Console.WriteLine($"{icons.Count} icon files written to {Path.GetFullPath(args[1])}");
            return 0;
        }
        // The root is needed even when an output folder is given, because Generate takes it too.
        // Searching from the tool's own folder first lets the command work from any current
        // directory when the tool lies inside the repository.
        string root = RepoPaths.FindRoot(AppContext.BaseDirectory) ?? RepoPaths.FindRoot(Directory.GetCurrentDirectory())
            ?? throw new InvalidOperationException("Tute.sln not found above the tool or the current folder");
        string assets = RepoPaths.AssetsDir(root);
        string outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : assets;
        var written = AssetGenerator.Generate(outDir, root);
        Console.WriteLine($"{written.Count} files written to {outDir}");
        return 0;
    }
}
