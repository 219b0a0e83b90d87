/*
 * Runs the window or allocation measurement when its flag and argument count match, returning that
 * exit code; other command lines go to BenchmarkDotNet's switcher.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

if (args.Length is 2 or 3 && args[0] == "--window-fps")
    return TapTree.Game.Bench.WindowFps.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args.Length == 3 && args[2] == "uncapped");
if (args.Length == 2 && args[0] == "--frame-allocations")
    return TapTree.Game.Bench.FrameAllocations.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
BenchmarkSwitcher.FromAssembly(typeof(TapTree.Game.Bench.FrameworkBenchmarks).Assembly).Run(args);
return 0;
