using System.Diagnostics;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// Runs the built program as its own process, on the display that is set or on an Xvfb of the test run's own,
/// with ALSA's null device in place of a sound card.
/// </summary>
public sealed class ProgramRun : IDisposable
{
    // One Xvfb for every program the tests start: an Xvfb per test, started and killed while others start, could
    // be handed a display number whose last server was still going away.
    private static readonly Lazy<string> SharedXvfb = new(() =>
    {
        var (process, name) = StartXvfb();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (!process.HasExited) process.Kill();
        };
        return name;
    });

    public ProgramRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvo-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "asound.conf"), "pcm.!default { type null }\n");
    }

    public string Folder { get; }

    /// <summary>The program to run: a .dll runs through dotnet, anything else directly. Default: the one built
    /// beside the tests.</summary>
    public string ProgramPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Kelvo.Desktop.dll");

    /// <summary>The folder the program starts in; default the test's own.</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>The DISPLAY the program gets instead of the test's one; empty starts it with no DISPLAY at all.</summary>
    public string? DisplayOverride { get; init; }

    public (int ExitCode, string Output) Run(TimeSpan limit, params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {limit}: {output.Result}{errors.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Starts the program and leaves it running, gathering its output; the caller ends it.</summary>
    public RunningProgram Start(params string[] args) => new(Process.Start(StartInfo(args))!);

    private ProcessStartInfo StartInfo(string[] args)
    {
        var throughDotnet = ProgramPath.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(throughDotnet ? "dotnet" : ProgramPath)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = WorkingDirectory ?? "",
        };
        if (throughDotnet) start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (DisplayOverride == "") start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = DisplayOverride ?? Display();
        start.Environment["ALSA_CONFIG_PATH"] = Path.Combine(Folder, "asound.conf");
        return start;
    }

    /// <summary>The display that is set, or the test run's Xvfb, started on first use.</summary>
    private static string Display()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(current) ? SharedXvfb.Value : current;
    }

    private static (Process, string) StartXvfb()
    {
        // -displayfd lets Xvfb pick a free display and tell us which.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -noreset: the server would otherwise reset each time the last program leaves, and a program connecting during
        // that reset fails to open the display.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb reported no display");
        }
        return (process, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
