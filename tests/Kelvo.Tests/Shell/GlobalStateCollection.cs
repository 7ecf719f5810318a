namespace Kelvo.Tests;

/// <summary>
/// Tests that use the app's process-wide state (GlobalData's fields, the reply store, the media caches,
/// the audio manager) run one after another in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "App global state";
}
