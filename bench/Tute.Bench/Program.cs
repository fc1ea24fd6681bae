using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tute.Bench -- --filter '*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Tute.Bench.Foundation.CardFrameBenchmarks).Assembly).Run(args);
