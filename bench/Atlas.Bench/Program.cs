using Atlas.Bench;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

FrameCounts.Print();

// A short job: each iteration is a whole pass over the 4,096 images, so few iterations are enough.
var config = DefaultConfig.Instance.AddJob(Job.Default
    .WithLaunchCount(1)
    .WithWarmupCount(2)
    .WithIterationCount(10)
    .WithInvocationCount(1)
    .WithUnrollFactor(1));
BenchmarkRunner.Run<AtlasBenchmarks>(config, args);
