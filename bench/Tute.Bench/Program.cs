using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "game-socket-flood") return Tute.Bench.GameSocketFlood.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Tute.Bench.MatchBenchmarks).Assembly).Run(args);
return 0;
