using System.Diagnostics;
using System.Globalization;
using Tute.Ai;
using Tute.Rules;

namespace Tute.Bench.Ai;

/// <summary>
/// Whole matches for three or four between the searching level with chosen settings and another
/// level: "multi-sparring PLAYERS MATCHES SEED THREADS OPPONENT [worlds=N] [lookahead=0|1] [oworlds=N] [surprise=X] [tries=N] [maxwork=N] [double=X] [margin=X] [minworlds=N] [osurprise=X] [olookahead=0|1] [detect=0|1] [odetect=0|1] [prior=X] [threshold=X] [agree=X] [dworlds=N]".
/// detect=0 weighs the worlds by every opponent's plays without judging first whether they play like the designed computer.
/// An opponent at Hard keeps the level's own settings (oworlds sets its worlds, osurprise its weighing of worlds: 1 weighs none). Prints matches and
/// deals won with 95% intervals.
/// </summary>
public static class MultiSparring
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var form = (TuteForm)int.Parse(args[0], inv);
        int matches = int.Parse(args[1], inv), seed = int.Parse(args[2], inv), threads = int.Parse(args[3], inv);
        if (!CpuLevels.TryParse(args[4], out var opponent)) throw new ArgumentException("unknown level " + args[4]);
        int? worlds = null, otherWorlds = null;
        var settings = new List<Action<MultiSearch>>();
        var otherSettings = new List<Action<MultiSearch>>();
        foreach (var a in args[5..])
        {
            var kv = a.Split('=', 2);
            double x = double.Parse(kv[1], inv);
            switch (kv[0])
            {
                case "worlds": worlds = (int)x; break;
                case "oworlds": otherWorlds = (int)x; break;
                case "lookahead": settings.Add(s => s.Lookahead = x != 0); break;
                case "surprise": settings.Add(s => s.Surprise = x); break;
                case "tries": settings.Add(s => s.Tries = (int)x); break;
                case "maxwork": settings.Add(s => s.MaxWork = (long)x); break;
                case "double": settings.Add(s => s.DoubleGame = x); break;
                case "margin": settings.Add(s => s.Margin = x); break;
                case "minworlds": settings.Add(s => s.MinWorlds = (int)x); break;
                case "osurprise": otherSettings.Add(s => s.Surprise = x); break;
                case "olookahead": otherSettings.Add(s => s.Lookahead = x != 0); break;
                case "detect": settings.Add(s => { if (x == 0) s.Detector = null; }); break;
                case "odetect": otherSettings.Add(s => { if (x == 0) s.Detector = null; }); break;
                case "prior": settings.Add(s => { if (s.Detector != null) s.Detector.PriorLogOdds = x; }); break;
                case "threshold": settings.Add(s => { if (s.Detector != null) s.Detector.Threshold = x; }); break;
                case "agree": settings.Add(s => { if (s.Detector != null) s.Detector.Agree = x; }); break;
                case "dworlds": settings.Add(s => { if (s.Detector != null) s.Detector.Worlds = (int)x; }); break;
                default: throw new ArgumentException("unknown setting " + a);
            }
        }
        var tuning = new MultiMatches.Tuning(worlds, otherWorlds, s => { foreach (var set in settings) set(s); },
            s => { foreach (var set in otherSettings) set(s); });
        var clock = Stopwatch.StartNew();
        var r = MultiMatches.PlayParallel(form, CpuLevel.Hard, opponent, matches, seed, threads, tuning: tuning);
        Console.WriteLine($"[{string.Join(' ', args[5..])}] " + MultiMatches.Report(form, CpuLevel.Hard, opponent, r)
            + string.Create(inv, $", {clock.Elapsed.TotalSeconds:F0} s"));
        return r.IllegalMoves == 0 ? 0 : 1;
    }
}
