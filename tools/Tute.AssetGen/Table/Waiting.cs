using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The waiting indicator: twelve soft spikes in a ring; frame k lights spike k, the others trail off.
public static class Waiting
{
    public const float Size = 80;
    public const int Frames = 12;

    public static void Frame(SKCanvas cv, int k)
    {
        float cx = Size / 2, cy = Size / 2;
        for (int i = 0; i < Frames; i++)
        {
            int age = ((k - i) % Frames + Frames) % Frames;
            float alpha = 1 - age / (float)Frames * 0.85f;
            float a = i * MathF.Tau / Frames - MathF.PI / 2;
            float r0 = 17, r1 = 35;
            var color = Ink.Mix(new SKColor(0xE0, 0xB0, 0x40), new SKColor(0xFF, 0xF4, 0xC8), age == 0 ? 1 : 0.3f);
            using var p = Ink.Stroke(color.WithAlpha((byte)(alpha * 255)), 7);
            cv.DrawLine(cx + MathF.Cos(a) * r0, cy + MathF.Sin(a) * r0, cx + MathF.Cos(a) * r1, cy + MathF.Sin(a) * r1, p);
        }
    }
}
