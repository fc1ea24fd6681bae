using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The green baize of the table, wider than the design screen so wide windows stay covered.
public static class Felt
{
    public const float W = 1280, H = 640;
    public static readonly SKColor Edge = new(0x0E, 0x3A, 0x20);

    public static void Draw(SKCanvas cv) => Draw(cv, border: true);

    public static void Draw(SKCanvas cv, bool border)
    {
        using (var g = Ink.Radial(W / 2, H * 0.46f, W * 0.62f,
                   [new SKColor(0x35, 0x93, 0x56), new SKColor(0x24, 0x74, 0x41), new SKColor(0x17, 0x55, 0x2F), Edge], [0, 0.45f, 0.8f, 1]))
        using (var f = Ink.Fill(g))
            cv.DrawRect(0, 0, W, H, f);
        // woven grain: fine fractal noise laid softly over the colour
        using (var noise = SKShader.CreatePerlinNoiseFractalNoise(0.55f, 0.55f, 3, 7))
        using (var p = new SKPaint { Shader = noise, BlendMode = SKBlendMode.Overlay, Color = new SKColor(255, 255, 255, 40), IsAntialias = true })
        {
            p.ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(128, 128, 128, 0), SKBlendMode.Dst);
            cv.DrawRect(0, 0, W, H, p);
        }
        using (var streak = SKShader.CreatePerlinNoiseTurbulence(0.012f, 0.05f, 2, 3))
        using (var p = new SKPaint { Shader = streak, BlendMode = SKBlendMode.SoftLight, Color = new SKColor(255, 255, 255, 30) })
            cv.DrawRect(0, 0, W, H, p);
        if (!border) return;
        // a pinstripe round the play area of the 1136 × 640 design screen
        float x0 = (W - 1136) / 2;
        using (var outer = Ink.RoundRect(x0 + 8, 8, 1136 - 16, H - 16, 22))
            Ink.Line(cv, outer, new SKColor(0xE8, 0xC0, 0x5A, 70), 1.6f);
        using (var inner = Ink.RoundRect(x0 + 14, 14, 1136 - 28, H - 28, 18))
            Ink.Line(cv, inner, new SKColor(0xE8, 0xC0, 0x5A, 40), 0.8f);
    }
}
