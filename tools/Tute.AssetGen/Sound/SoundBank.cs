/*
 * Synthesises the game's sound effects as mono float samples at Synth's Rate. Each public method
 * allocates a buffer, mixes its layers into it and ends with Finish, which fades the ends and
 * scales the peak, so gains inside a method matter only relative to one another. Flap, Voice,
 * Brass and Drum add to what the buffer already holds, from a start time in seconds, and stop at
 * its end. Noise and variation come from fixed seeds, so each call repeats the same samples.
 */
using Tute.AssetGen.Core;
using static Tute.AssetGen.Sound.Synth;

namespace Tute.AssetGen.Sound;

/// The five sounds of the game.
public static class SoundBank
{
    /// A card snapping over: a short papery swish and a soft low tap.
    public static float[] Flip()
    {
        var s = Buffer(0.16);
        var noise = new NoiseBand(11);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // The band's centre climbs from 1500 towards 3200 Hz over the buffer, and the envelope
            // closes at 0.142 s, before the end. Next advances a filter, so it must run once per
            // sample, in order.
            double swish = noise.Next(1500 + 1700 * t / 0.16, 1.2) * Envelope(t, 0.012, 0.02, 0.11);
            // The pitch is the slope of the phase, 150 - 400t Hz, so the tap falls from 150 to
            // about 86 Hz.
            double tap = Sin(Math.PI * 2 * (150 * t - 200 * t * t)) * Exp(-t * 60) * 0.5;
            s[i] = (float)(swish * 1.3 + tap);
        }
        // Filtering lowers the peak, so it has to come before Finish sets the final level.
        LowPass(s, 6000);
        return Finish(s, 0.7f);
    }

    /// The shuffle display: the deck splits, forty cards riffle back together one by one, and the deck is squared.
    public static float[] Shuffle()
    {
        var s = Buffer(3.0);
        var slide = new NoiseBand(21);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // Subtracting the start time works because Envelope gives 0 for negative times; the
            // split sounds from 0.02 to 0.57 s and the squaring from 2.3 to 2.86 s.
            double split = Envelope(t - 0.02, 0.08, 0.22, 0.25);
            double square = Envelope(t - 2.3, 0.06, 0.3, 0.2);
            s[i] = (float)(slide.Next(1800, 0.9) * (split * 0.45 + square * 0.35));
        }
        var rng = new Rng(22);
        for (int k = 0; k < 40; k++)
        {
            // Flaps start 25 ms apart, from 0.825 to 1.8 s; the jitter of at most 4 ms cannot swap
            // two of them. The generator is drawn in a fixed order, so an extra draw would change
            // every later card.
            double start = 0.825 + 0.025 * k + rng.NextSigned() * 0.004;
            Flap(s, start, 0.6 + 0.4 * rng.NextDouble(), 1500 + 1300 * rng.NextDouble(), 23UL + (ulong)k);
        }
        Flap(s, 2.78, 1.4, 1200, 99);
        LowPass(s, 5000);
        return Finish(s, 0.75f);
    }

    /// <summary>
    /// Adds a 35 ms burst of band-passed noise at start, which must not be negative since only the
    /// buffer's end is checked.
    /// </summary>
    static void Flap(float[] s, double start, double gain, double bright, ulong seed)
    {
        var n = new NoiseBand(seed);
        int i0 = (int)(start * Rate);
        int len = (int)(0.035 * Rate);
        for (int j = 0; j < len && i0 + j < s.Length; j++)
        {
            double t = j / (double)Rate;
            // Rises over a third of a millisecond, then decays to under 1% by the end of the
            // burst, so stopping there leaves no marked step.
            double env = Exp(-t * 140) * Math.Min(1, t * 3000);
            s[i0 + j] += (float)(n.Next(bright, 1.8) * env * gain * 1.6);
        }
    }

    /// A bright major chord sung on "ah", a little over one and a half seconds.
    public static float[] Halleluja()
    {
        var s = Buffer(1.7);
        // MIDI note numbers of a C major chord. Entries are staggered by 18 ms, so the sixth voice
        // begins at 0.09 s.
        double[] notes = [60, 64, 67, 72, 76, 79];
        double[] gains = [0.8, 0.7, 0.7, 0.8, 0.55, 0.45];
        for (int n = 0; n < notes.Length; n++)
            Voice(s, 0.0 + n * 0.018, 1.2, 0.45, Midi(notes[n]), gains[n], 31UL + (ulong)n);
        return Finish(s, 0.78f);
    }

    /// The tute: a brass call rising through the chord, then the full chord held with the choir.
    public static float[] Magnificat()
    {
        var s = Buffer(3.4);
        (double at, double len, double note)[] call =
        [
            (0.00, 0.16, 67), (0.17, 0.16, 72), (0.34, 0.16, 76), (0.51, 0.42, 79),
            (0.95, 0.14, 76), (1.10, 2.0, 79),
        ];
        // The last note of the call starts at 1.10 s together with the held chord and the second
        // drum stroke; move all three together.
        foreach (var (at, len, note) in call)
            Brass(s, at, len, Midi(note), 0.9);
        foreach (double note in new double[] { 60, 64, 67, 72 })
            Brass(s, 1.10, 2.0, Midi(note), 0.45);
        double[] choir = [48, 60, 64, 67, 72, 76];
        for (int n = 0; n < choir.Length; n++)
            Voice(s, 1.05 + n * 0.012, 1.7, 0.6, Midi(choir[n]), 0.5, 51UL + (ulong)n);
        Drum(s, 0.0, 0.6);
        Drum(s, 1.10, 1.0);
        return Finish(s, 0.8f);
    }

    /// A short soft click for buttons.
    public static float[] Click()
    {
        var s = Buffer(0.06);
        var n = new NoiseBand(71);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double tone = Sin(Math.PI * 2 * 1250 * t) * Exp(-t * 90);
            double tick = n.Next(4000, 1.2) * Exp(-t * 400);
            s[i] = (float)(tone * 0.8 + tick * 0.6);
        }
        return Finish(s, 0.6f);
    }

    /// A choir voice on "ah": harmonics shaped by the vowel's formants, three slightly detuned singers.
    static void Voice(float[] s, double start, double hold, double release, double f0, double gain, ulong seed)
    {
        var rng = new Rng(seed);
        double[] formants = [800, 1150, 2900];
        double[] fGain = [1.0, 0.5, 0.18];
        double[] fWidth = [90, 110, 160];
        int i0 = (int)(start * Rate);
        int len = (int)((0.14 + hold + release) * Rate);
        for (int singer = 0; singer < 3; singer++)
        {
            // The singers sit about 7 cents below, at and above the pitch, each with a small
            // random shift, which gives the beating of a group.
            double detune = Exp((singer - 1) * 0.004 + rng.NextSigned() * 0.001);
            double vibPhase = rng.NextDouble() * 6.28;
            double vibRate = 5.2 + rng.NextDouble() * 0.8;
            // Harmonics stop near 5000 Hz or at 30: note 60, about 262 Hz, gets 19, while note 48
            // reaches the cap.
            int harmonics = (int)Math.Min(30, 5000 / f0);
            var amps = new double[harmonics + 1];
            for (int h = 1; h <= harmonics; h++)
            {
                double fh = f0 * h, a = 0;
                for (int k = 0; k < 3; k++)
                {
                    // Distance from the formant in widths: at the centre a harmonic gets the full
                    // gain, one width away half of it.
                    double d = (fh - formants[k]) / fWidth[k];
                    a += fGain[k] / (1 + d * d);
                }
                amps[h] = a / h + 0.02 / h;
            }
            double phase = 0;
            for (int j = 0; j < len && i0 + j < s.Length; j++)
            {
                double t = j / (double)Rate;
                double vib = 1 + 0.004 * Sin(vibRate * 2 * Math.PI * t + vibPhase) * Math.Min(1, t * 2);
                // Phase is accumulated step by step so that vibrato bends the pitch without jumps
                // in the wave.
                phase += 2 * Math.PI * f0 * detune * vib / Rate;
                double v = 0;
                for (int h = 1; h <= harmonics; h++) v += amps[h] * Sin(phase * h);
                double env = Envelope(t, 0.14, hold, release);
                s[i0 + j] += (float)(v * env * gain * 0.33);
            }
        }
    }

    /// A brass note: rich harmonics that open up as the note starts.
    static void Brass(float[] s, double start, double len, double f0, double gain)
    {
        int i0 = (int)(start * Rate);
        int n = (int)((len + 0.25) * Rate);
        int harmonics = (int)Math.Min(14, 7000 / f0);
        double phase = 0;
        for (int j = 0; j < n && i0 + j < s.Length; j++)
        {
            double t = j / (double)Rate;
            // The attack is taken out of the hold, so the release starts at len; Max covers notes
            // shorter than the attack.
            double env = Envelope(t, 0.03, Math.Max(0, len - 0.03), 0.25);
            double bright = 0.35 + 0.65 * Math.Min(1, t / 0.08);
            phase += 2 * Math.PI * f0 * (1 + 0.003 * Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t)) / Rate;
            double v = 0, roll = 1;
            for (int h = 1; h <= harmonics; h++)
            {
                v += roll * Sin(phase * h) / h;
                // As bright goes from 0.35 to 1 in the first 80 ms, this factor grows from about
                // 0.67 to 0.9 and the upper harmonics come in.
                roll *= 0.55 + 0.35 * bright;
            }
            s[i0 + j] += (float)(v * env * gain * 0.35);
        }
    }

    /// A soft timpani stroke under the fanfare.
    static void Drum(float[] s, double start, double gain)
    {
        int i0 = (int)(start * Rate);
        int n = (int)(1.4 * Rate);
        var noise = new NoiseBand(81);
        for (int j = 0; j < n && i0 + j < s.Length; j++)
        {
            double t = j / (double)Rate;
            // The pitch sinks as 98 - 16t Hz, and the last factor fades the final quarter second
            // to zero so the cut does not click.
            double body = Sin(2 * Math.PI * (98 * t - 8 * t * t)) * Exp(-t * 4.5) * Math.Min(1, (1.4 - t) * 4);
            double skin = noise.Next(300, 1.5) * Exp(-t * 30) * 0.4;
            s[i0 + j] += (float)((body + skin) * gain * 0.5 * Math.Min(1, t * 200));
        }
    }
}
