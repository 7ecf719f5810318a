using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelvo.Desktop.Tests;

/// <summary>A started program whose output lines are gathered as they come; disposing it kills what is still running.</summary>
public sealed class RunningProgram : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly ManualResetEventSlim loginDrawn = new();

    public RunningProgram(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            Output.Enqueue(line);
            if (line.Contains("login screen drawn")) loginDrawn.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Output.Enqueue(line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public ConcurrentQueue<string> Output { get; } = new();

    /// <summary>Everything printed so far, for a failure message.</summary>
    public string Log => string.Join('\n', Output);

    public bool WaitForLoginDrawn(TimeSpan limit) => loginDrawn.Wait(limit);

    /// <summary>Sends a POSIX signal to the program.</summary>
    public void Signal(int signal)
    {
        if (kill(Process.Id, signal) != 0) throw new InvalidOperationException($"kill({Process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
        loginDrawn.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
