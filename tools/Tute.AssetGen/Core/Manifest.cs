using Tute.AssetGen.Cards;

namespace Tute.AssetGen.Core;

/// Every file the game loads, with its size in pixels: the list the tests check against the assets folder.
public static partial class Manifest
{
    public const float PixelsPerLayoutUnit = 2;

    /// Pixel size of an image that is w × h layout units.
    static int Px(float layoutUnits) => (int)MathF.Round(layoutUnits * PixelsPerLayoutUnit);

    static ImageEntry Image(string path, float w, float h, string purpose, Action<SkiaSharp.SKCanvas> draw) =>
        new(path, Px(w), Px(h), purpose, draw);

    public static IReadOnlyList<string> CardIds { get; } =
        CardFace.Suits.SelectMany(s => Enumerable.Range(1, 10).Select(v => v + s.ToString())).ToArray();

    public static IReadOnlyList<ImageEntry> Images { get; } = BuildImages();

    static List<ImageEntry> BuildImages()
    {
        var list = new List<ImageEntry>();
        foreach (char suit in CardFace.Suits)
            for (int value = 1; value <= 10; value++)
            {
                int v = value;
                list.Add(Image($"Images/Cards/{v}{suit}", CardFace.W, CardFace.H, "card face", c => CardFace.Draw(c, v, suit)));
            }
        list.Add(Image("Images/Cards/back", CardFace.W, CardFace.H, "card back (the card template's sprite)", CardBack.Draw));
        AddTable(list);
        AddMenus(list);
        return list;
    }

    static partial void AddTableImages(List<ImageEntry> list);
    static partial void AddMenuImages(List<ImageEntry> list);

    static void AddTable(List<ImageEntry> list) => AddTableImages(list);
    static void AddMenus(List<ImageEntry> list) => AddMenuImages(list);
}
