using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Frame.Bench;

// The window pass needs a display and runs alone (see bench/README.md).
if (args.Length > 0 && args[0] == "--window") return WindowCheck.Run();
// The recycling list against every row built, on its own (see bench/README.md).
if (args.Length > 0 && args[0] == "--list") return ListCheck.Run();

IdleCheck.Print();
OverlayCheck.Print();

// A short job: a frame takes microseconds, so ten measured iterations of many frames each are enough.
var config = DefaultConfig.Instance.AddJob(Job.Default
    .WithLaunchCount(1)
    .WithWarmupCount(3)
    .WithIterationCount(10));
BenchmarkRunner.Run<FrameBenchmarks>(config, args);
BenchmarkRunner.Run<OverlayBenchmarks>(config, args);
return 0;
