using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "game-socket-flood") return Tute.Bench.GameSocketFlood.Run(args[1..]);
// "analyze-times N" and "decision-times DEALS [LEVEL [OPPONENT]]" report percentiles over many positions; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "decision-times")
    return Tute.Bench.Ai.DecisionTimes.Run(args.Length > 2 && Tute.Ai.CpuLevels.TryParse(args[2], out var level) ? level : Tute.Ai.CpuLevel.Expert,
        args.Length > 1 ? int.Parse(args[1]) : 200, args.Length > 3 ? args[3] : "designed");
if (args.Length > 0 && args[0] == "sparring") return Tute.Bench.Sparring.Duplicate.Run(args[1..]);
// "detection LEVEL OPPONENT MATCHES": how soon a level takes the other side for the designed computer.
if (args.Length > 0 && args[0] == "detection") return Tute.Bench.Ai.Detection.Run(args[1..]);
// "multi-decision-times DEALS LEVEL PLAYERS [MAXWORK]": the same for three or four (MAXWORK 0: no bound on a decision's work).
if (args.Length > 3 && args[0] == "multi-decision-times" && Tute.Ai.CpuLevels.TryParse(args[2], out var multiLevel))
    return Tute.Bench.Ai.MultiDecisionTimes.Run((Tute.Rules.TuteForm)int.Parse(args[3]), multiLevel, int.Parse(args[1]),
        args.Length > 4 ? long.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : null);
if (args.Length > 5 && args[0] == "multi-sparring") return Tute.Bench.Ai.MultiSparring.Run(args[1..]);
// "search-speed DEALS [WORLDS [DEPTH]]": the sampling searcher's time and work on fixed positions, with a checksum of its choices.
if (args.Length > 0 && args[0] == "search-speed") return Tute.Bench.Ai.SearchSpeed.Run(args[1..]);
if (args.Length > 0 && args[0] == "analyze-times") return Tute.Bench.Ai.AnalyzeTimes.Run(args.Length > 1 ? int.Parse(args[1]) : 2000);
BenchmarkSwitcher.FromAssembly(typeof(Tute.Bench.MatchBenchmarks).Assembly).Run(args);
return 0;
