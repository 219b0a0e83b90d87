/*
 * Hands the command line to BenchmarkDotNet, which selects among this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(TapTree.Engine.Bench.FrameBenchmark).Assembly).Run(args);
