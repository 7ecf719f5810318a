using System.Diagnostics;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// Runs the built program as its own process, on the display that is set or on a private Xvfb, with ALSA's null
/// device in place of a sound card.
/// </summary>
public sealed class ProgramRun : IDisposable
{
    private readonly Process? xvfb;
    private readonly string display;

    public ProgramRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kelvo-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(current)) (xvfb, display) = StartXvfb();
        else display = current;
        File.WriteAllText(Path.Combine(Folder, "asound.conf"), "pcm.!default { type null }\n");
    }

    public string Folder { get; }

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

    /// <summary>Starts the program and leaves it running; the caller reads its output lines and ends it.</summary>
    public Process Start(params string[] args) => Process.Start(StartInfo(args))!;

    private ProcessStartInfo StartInfo(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelvo.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["ALSA_CONFIG_PATH"] = Path.Combine(Folder, "asound.conf");
        return start;
    }

    private static (Process, string) StartXvfb()
    {
        // -displayfd lets Xvfb pick a free display and tell us which.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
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
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb?.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
