using BenchmarkDotNet.Running;

// "analyze-times N" and "decision-times N" report percentiles over many positions; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "analyze-times") return Tute.Bench.Ai.AnalyzeTimes.Run(args.Length > 1 ? int.Parse(args[1]) : 2000);
BenchmarkSwitcher.FromAssembly(typeof(Tute.Bench.MatchBenchmarks).Assembly).Run(args);
return 0;
