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
            return 0;
        }
        string root = RepoPaths.FindRoot(AppContext.BaseDirectory) ?? RepoPaths.FindRoot(Directory.GetCurrentDirectory())
            ?? throw new InvalidOperationException("Tute.sln not found above the tool or the current folder");
        string assets = RepoPaths.AssetsDir(root);
        string outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : assets;
        var written = AssetGenerator.Generate(outDir, Path.Combine(assets, "Fonts"));
        Console.WriteLine($"{written.Count} files written to {outDir}");
        return 0;
    }
}
