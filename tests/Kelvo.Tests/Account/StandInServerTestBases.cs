namespace Kelvo.Tests.Account;

/// <summary>Tests that get the stand-in servers started afresh for each test and stopped after it.</summary>
public abstract class WithStandInServers : IAsyncLifetime
{
    protected StandInServers servers = null!;

    /// <summary>The content pack the servers serve; none is the repository's.</summary>
    protected virtual string? ContentDirectory => null;

    public virtual async Task InitializeAsync() => servers = await StandInServers.StartAsync(ContentDirectory);

    public virtual async Task DisposeAsync() => await servers.DisposeAsync();
}

/// <summary>Tests that start on the home screen of a fresh guest who closed the phone binding screen.</summary>
public abstract class AsGuestAtHome : WithStandInServers
{
    protected KelvoSession app = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        app = new KelvoSession(servers);
        app.SignInAsGuest();
        app.SkipPhoneBinding();
    }

    public override async Task DisposeAsync()
    {
        app.Dispose();
        await base.DisposeAsync();
    }
}
