namespace Kelvo.Desktop.Tests;

/// <summary>
/// Tests that bound how long the program takes run on their own, after the rest of this assembly: beside the
/// publish test's ReadyToRun compile, which takes every core, a signal can wait seconds for the program's main thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedRuns
{
    public const string Name = "Timed program runs";
}
