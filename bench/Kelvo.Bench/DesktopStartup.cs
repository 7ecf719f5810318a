using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvo.Bench;

/// <summary>
/// Process start to the login screen drawn (and the sign-in tap to the home screen drawn) of the real desktop
/// program with its embedded servers, beside a minimal Raylib-cs window drawing its first frame
/// (<c>bench/Kelvo.Bench.MinimalWindow</c>), in one run: the programs take turns, each run on a fresh data folder
/// under the display that is set (e.g. xvfb-run), and the medians are reported with their ratio to the window.
/// A program is a Kelvo.Desktop.dll (run through dotnet) or a published Kelvo.Desktop executable; give several to
/// compare builds. Each program runs under /usr/bin/time, so the peak resident memory over the whole tour is
/// reported too, beside the window's own peak, and the machine's load average before and after. After each tour the
/// program starts once more on the tour's data folder, whose guest then signs in by itself, and the time to its
/// home screen is reported (builds that log it).
/// <code>
/// dotnet build -c Release bench/Kelvo.Bench.MinimalWindow
/// dotnet publish src/Kelvo.Desktop -p:PublishProfile=linux-x64
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- desktop-startup 9 artifacts/kelvo-linux-x64/Kelvo.Desktop src/Kelvo.Desktop/bin/Release/net10.0/Kelvo.Desktop.dll
/// </code>
/// </summary>
public static partial class DesktopStartup
{
    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var runs))
            throw new ArgumentException("desktop-startup needs the number of runs and the path of at least one Kelvo.Desktop program");
        var peer = MinimalWindow.Path();
        var programs = args[1..].Select(System.IO.Path.GetFullPath).ToList();
        var login = programs.ToDictionary(p => p, _ => new List<double>());
        var home = programs.ToDictionary(p => p, _ => new List<double>());
        var peak = programs.ToDictionary(p => p, _ => new List<double>());
        var returning = programs.ToDictionary(p => p, _ => new List<double>());
        var window = new List<double>();
        var windowPeak = new List<double>();
        // The machine may be shared: its load goes beside the figures, which are only comparable at a like load.
        Console.WriteLine($"load average at the start: {LoadAverage()}");
        for (var i = 0; i < runs; i++)
        {
            var windowRun = MinimalWindow.Run(peer);
            window.Add(Milliseconds(WindowDrawn(), windowRun));
            windowPeak.Add(Milliseconds(WindowPeak(), windowRun));
            foreach (var program in programs)
            {
                var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kelvo-bench-startup-" + Guid.NewGuid().ToString("N"));
                var text = RunProgram(program, measureMemory: true, "--data", System.IO.Path.Combine(folder, "data"), "--screenshots", System.IO.Path.Combine(folder, "shots"));
                login[program].Add(Milliseconds(LoginDrawn(), text));
                home[program].Add(Milliseconds(HomeDrawn(), text));
                peak[program].Add(Milliseconds(MaxResident(), text) / 1024);
                // The tour leaves its guest stored: the next start signs in by itself, as a returning child's does.
                if (ReturningHome(program, System.IO.Path.Combine(folder, "data")) is { } ms) returning[program].Add(ms);
                Directory.Delete(folder, recursive: true);
            }
            Console.WriteLine($"run {i + 1}: window {window[^1]:0} ms; " + string.Join("; ", programs.Select(p =>
                $"{Name(p)} login {login[p][^1]:0} ms, home {home[p][^1]:0} ms, peak {peak[p][^1]:0} MiB" +
                (returning[p].Count == i + 1 ? $", returning guest home {returning[p][^1]:0} ms" : ""))));
        }
        var windowMedian = Median(window);
        var windowPeakMedian = Median(windowPeak);
        Console.WriteLine($"load average at the end: {LoadAverage()}");
        Console.WriteLine($"median of {runs}: minimal Raylib-cs window drawn {windowMedian:0} ms after the process started, peak {windowPeakMedian:0} MiB");
        foreach (var p in programs)
            Console.WriteLine($"  {Name(p)}: login screen drawn {Median(login[p]):0} ms = {Median(login[p]) / windowMedian:F2}× the window; " +
                              $"sign-in tap to home {Median(home[p]):0} ms; peak over the tour {Median(peak[p]):0} MiB = {Median(peak[p]) / windowPeakMedian:F2}× the window; " +
                              (returning[p].Count > 0 ? $"a returning guest's home screen drawn {Median(returning[p]):0} ms after the process started" : "no home screen time logged (an older build)"));
        return 0;
    }

    /// <summary>
    /// Starts the program on a data folder with a stored guest and returns when it logged its home screen drawn
    /// (ms after the process started), then ends it; null when it never says so within 20 s (an older build).
    /// </summary>
    private static double? ReturningHome(string program, string dataFolder)
    {
        var throughDotnet = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(throughDotnet ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (throughDotnet) start.ArgumentList.Add(program);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(dataFolder);
        using var process = Process.Start(start)!;
        var seen = new TaskCompletionSource<double?>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) seen.TrySetResult(null);
            else if (HomeAfterStart().Match(e.Data) is { Success: true } m) seen.TrySetResult(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var result = seen.Task.Wait(TimeSpan.FromSeconds(20)) ? seen.Task.Result : null;
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return result;
    }

    /// <summary>The 1, 5 and 15 minute load averages, as /proc/loadavg gives them.</summary>
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>Runs a program to its end and returns what it wrote; a dll runs through dotnet.</summary>
    internal static string RunProgram(string program, bool measureMemory, params string[] args)
    {
        var throughDotnet = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(measureMemory ? "/usr/bin/time" : throughDotnet ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (measureMemory)
        {
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("maxresident %M KiB");
            start.ArgumentList.Add(throughDotnet ? "dotnet" : program);
        }
        if (throughDotnet) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var text = output.Result + errors.Result;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed:\n{text}");
        return text;
    }

    private static string Name(string program) => System.IO.Path.GetRelativePath(Environment.CurrentDirectory, program);

    internal static double Milliseconds(Regex pattern, string text) =>
        double.Parse(pattern.Match(text) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException($"no timing {pattern} in:\n{text}"), CultureInfo.InvariantCulture);

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    [GeneratedRegex(@"login screen drawn (\d+) ms")]
    private static partial Regex LoginDrawn();

    [GeneratedRegex(@"sign-in tap to home screen drawn: (\d+) ms")]
    private static partial Regex HomeDrawn();

    [GeneratedRegex(@"home screen drawn (\d+) ms after the process started")]
    private static partial Regex HomeAfterStart();

    [GeneratedRegex(@"window drawn (\d+) ms")]
    private static partial Regex WindowDrawn();

    [GeneratedRegex(@"peak RSS (\d+) MiB")]
    private static partial Regex WindowPeak();

    [GeneratedRegex(@"maxresident (\d+) KiB")]
    private static partial Regex MaxResident();
}

/// <summary>The peer program of the desktop benchmarks, <c>bench/Kelvo.Bench.MinimalWindow</c>, built in Release.</summary>
internal static class MinimalWindow
{
    public static string Path()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "bench", "Kelvo.Bench.MinimalWindow", "bin", "Release", "net10.0", "Kelvo.Bench.MinimalWindow.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build the peer first: dotnet build -c Release bench/Kelvo.Bench.MinimalWindow");
    }

    public static string Run(string peer, params string[] args) => DesktopStartup.RunProgram(peer, measureMemory: false, args);
}
