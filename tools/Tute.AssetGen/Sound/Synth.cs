using Tute.AssetGen.Core;

namespace Tute.AssetGen.Sound;

/// Building blocks of the synthesised sounds. Sine and exponential are computed here with plain
/// arithmetic, not the C library, so the samples are the same on every machine.
public static class Synth
{
    public const int Rate = Wav.SampleRate;

    public static double Sin(double x)
    {
        const double twoPi = Math.PI * 2;
        x -= twoPi * Math.Floor(x / twoPi + 0.5);       // now in [-pi, pi]
        if (x > Math.PI / 2) x = Math.PI - x;
        else if (x < -Math.PI / 2) x = -Math.PI - x;    // now in [-pi/2, pi/2]
        double x2 = x * x;
        return x * (1 + x2 * (-1.0 / 6 + x2 * (1.0 / 120 + x2 * (-1.0 / 5040 + x2 * (1.0 / 362880 + x2 * (-1.0 / 39916800 + x2 * (1.0 / 6227020800)))))));
    }

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        const double ln2 = 0.69314718055994530942;
        double n = Math.Floor(x / ln2);
        double r = x - n * ln2;                           // r in [0, ln2)
        double sum = 1, term = 1;
        for (int k = 1; k < 16; k++) { term *= r / k; sum += term; }
        return Math.ScaleB(sum, (int)n);
    }

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static double Midi(double note) => 440.0 * Exp((note - 69) / 12.0 * 0.69314718055994530942);

    /// Attack-hold-release envelope; t and the times in seconds.
    public static double Envelope(double t, double attack, double hold, double release)
    {
        if (t < 0) return 0;
        if (t < attack) { double a = t / attack; return a * a * (3 - 2 * a); }
        t -= attack;
        if (t < hold) return 1;
        t -= hold;
        if (t < release) { double r = 1 - t / release; return r * r; }
        return 0;
    }

    /// Scales the buffer so its peak is exactly `peak`, and fades both ends by a few milliseconds.
    public static float[] Finish(float[] s, float peak = 0.8f)
    {
        int fade = Math.Min(s.Length / 4, Rate / 400);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        float max = 0;
        foreach (float v in s) max = Math.Max(max, Math.Abs(v));
        if (max > 0)
            for (int i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
        return s;
    }

    /// Two one-pole low-pass passes in place: takes the hiss off noise-based sounds.
    public static void LowPass(float[] s, double cutoffHz)
    {
        double a = 1 - Exp(-2 * Math.PI * cutoffHz / Rate);
        for (int pass = 0; pass < 2; pass++)
        {
            double y = 0;
            for (int i = 0; i < s.Length; i++)
            {
                y += a * (s[i] - y);
                s[i] = (float)y;
            }
        }
    }

    /// A state-variable band-pass of white noise, for rustles and snaps.
    public sealed class NoiseBand(ulong seed)
    {
        readonly Rng rng = new(seed);
        double low, band;

        public double Next(double centreHz, double q)
        {
            double f = 2 * Sin(Math.PI * Math.Min(centreHz, Rate / 6.0) / Rate);
            double input = rng.NextSigned();
            double high = input - low - band / q;
            band += f * high;
            low += f * band;
            return band;
        }
    }
}
