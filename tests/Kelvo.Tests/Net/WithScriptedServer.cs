using Kelvo.Tests.Shell;

namespace Kelvo.Tests.Net;

/// <summary>Tests of the app's host object with all four server addresses pointed at one scripted server.</summary>
public abstract class WithScriptedServer : IAsyncLifetime
{
    protected readonly AppHarness app = new();
    protected readonly ScriptedHttpServer server = new();

    public virtual Task InitializeAsync()
    {
        app.UseServer(server.BaseAddress);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        app.Dispose();
        await server.DisposeAsync();
    }
}
