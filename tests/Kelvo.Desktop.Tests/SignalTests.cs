using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kelvo.Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM end a running program cleanly: the loop ends, the window closes, the embedded
/// servers stop listening and the process exits with success.</summary>
[Collection(TimedRuns.Name)]
public sealed partial class SignalTests(ITestOutputHelper log) : IDisposable
{
    // On a quiet machine the program is gone in 0.3–0.7 s; the bound leaves room for a loaded test machine while
    // still telling "ends cleanly" from "keeps running".
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    private const int SIGINT = RunningProgram.SIGINT;
    private const int SIGTERM = RunningProgram.SIGTERM;

    private readonly ProgramRun program = new();

    public void Dispose() => program.Dispose();

    [Theory]
    [InlineData(SIGTERM, "asked to terminate (SIGTERM)")]
    [InlineData(SIGINT, "interrupted (Ctrl+C)")]
    public void A_signal_ends_the_program_cleanly_and_at_once(int signal, string logged)
    {
        using var run = program.Start("--data", Path.Combine(program.Folder, "data"));

        Assert.True(run.WaitForLoginDrawn(TimeSpan.FromMinutes(1)), "the login screen was never drawn:\n" + run.Log);
        var servers = run.Output.Select(l => ServersLine().Match(l)).FirstOrDefault(m => m.Success)?.Value;
        var ports = PortsRegex().Matches(servers ?? "").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.True(ports.Length == 2, "no embedded server addresses in the log:\n" + run.Log);
        Assert.All(ports, p => Assert.True(IsListening(p), $"port {p} is not listening before the signal"));

        var clock = Stopwatch.StartNew();
        run.Signal(signal);
        var exited = run.Process.WaitForExit(Limit);
        clock.Stop();
        log.WriteLine($"exited {clock.ElapsedMilliseconds} ms after the signal");

        Assert.True(exited, $"still running {Limit} after the signal:\n{run.Log}");
        run.Process.WaitForExit(); // drains the output
        Assert.Equal(0, run.Process.ExitCode);
        Assert.Contains(run.Output, l => l.Contains(logged));
        Assert.Contains(run.Output, l => l.Contains("embedded servers stopped"));
        Assert.All(ports, p => Assert.False(IsListening(p), $"port {p} still listens after the program exited"));
    }

    private static bool IsListening(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }


    [GeneratedRegex(@"embedded servers on .*")]
    private static partial Regex ServersLine();

    [GeneratedRegex(@"127\.0\.0\.1:(\d+)")]
    private static partial Regex PortsRegex();
}
