namespace Kelvo.Server.Tests;

/// <summary>
/// A test class whose servers run on the store it is given: each such class is abstract and has one sealed
/// class per store ("…OnSqlite", "…OnPostgres"), so every test runs against both.
/// </summary>
public abstract class StoreTests(Store store)
{
    protected Store Store { get; } = store;

    protected Task<Harness> StartAsync(ManualClock? clock = null) => Harness.StartAsync(clock, Store);
}
