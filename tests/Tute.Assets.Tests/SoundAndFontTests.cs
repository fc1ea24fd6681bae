/*
 * Checks the shipped sound and font files as they lie on disk, one theory case per file. A sound
 * is read as raw bytes and its WAV header is checked at fixed offsets; the samples after it are
 * then scanned for length, loudness and quiet ends. A font is loaded through SkiaSharp and asked
 * for the glyphs of a Spanish sample text.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Tute.AssetGen.Core;

namespace Tute.Assets.Tests;

public class SoundAndFontTests
{
    [Theory]
    [InlineData("flip", 0.05, 0.5)]
    [InlineData("shuffle", 1.0, 3.2)]
    [InlineData("halleluja", 0.8, 2.5)]
    [InlineData("magnificat", 2.0, 5.0)]
    [InlineData("click", 0.02, 0.3)]
    public void Sound_is_16_bit_mono_44100_short_and_unclipped(string name, double minSeconds, double maxSeconds)
    {
        Assert.Contains(Manifest.Sounds, s => s.Name == name);
        byte[] wav = File.ReadAllBytes(Path.Combine(AssetFiles.Assets, "Sounds", name + ".wav"));
        Assert.Equal("RIFF", Ascii(wav, 0));
        Assert.Equal("WAVE", Ascii(wav, 8));
        Assert.Equal("fmt ", Ascii(wav, 12));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));     // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));     // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Ascii(wav, 36));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        // The samples must fill the rest of the file after a 44-byte header, so an extra chunk
        // after them fails here.
        Assert.Equal(wav.Length - 44, bytes);
        // Two bytes make one mono sample: 88200 bytes are 44100 samples, or 1.0 s.
        double seconds = bytes / 2 / 44100.0;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        int peak = 0;
        long energy = 0;
        for (int i = 44; i < wav.Length; i += 2)
        {
            // Widened to int first, because Math.Abs on the short -32768 would throw; here it
            // gives 32768.
            int v = Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(i)));
            peak = Math.Max(peak, v);
            energy += v;
        }
        // In whole sample values the peak must lie from 9831 to 29490.
        Assert.InRange(peak, 0.3 * 32767, 0.9 * 32767);
        Assert.True(energy > 0);
        // starts and ends at silence, so no click when played or cut
        Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)), -300, 300);
        Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(wav.Length - 2)), -300, 300);
    }

    [Theory]
    [InlineData("OpenSans-Regular.ttf", "OpenSans.copyright.txt")]
    [InlineData("OpenSans-Bold.ttf", "OpenSans.copyright.txt")]
    [InlineData("Lobster.otf", "Lobster.copyright.txt")]
    public void Font_covers_Spanish_and_has_its_licence_beside_it(string font, string licence)
    {
        string path = Path.Combine(AssetFiles.Fonts, font);
        Assert.True(File.Exists(Path.Combine(AssetFiles.Fonts, licence)));
        using var face = SKTypeface.FromFile(path);
        Assert.NotNull(face);
        using var skFont = new SKFont(face, 20);
        // True only if the font has a glyph for every character in the text, the space included.
        Assert.True(skFont.ContainsGlyphs("áéíóúüñ¿¡ÁÉÍÓÚÜÑ ¡Has ganado! ¿Desea salir?"));
    }

    static string Ascii(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);
}
