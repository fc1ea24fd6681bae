using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Tute.Bench.MatchBenchmarks).Assembly).Run(args);
