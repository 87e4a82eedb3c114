// Tests that run the executable as a child process share nothing and run side by side; tests that use the engine
// in this process (its scenes, time, assets, storage and console are class-wide) share one collection and run one at a time.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

namespace Jellyfall.Tests;

/// <summary>The test classes that drive the engine or the command line inside the test process.</summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "in-process engine";
}
