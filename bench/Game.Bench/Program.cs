using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(TapTree.Game.Bench.FrameworkBenchmarks).Assembly).Run(args);
