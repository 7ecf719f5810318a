using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvo.Bench;

/// <summary>
/// Process start to the login screen drawn, and the sign-in tap to the home screen drawn, of the real desktop
/// program with its embedded servers: runs the screenshot tour on a fresh data folder several times (under the
/// display that is set, e.g. xvfb-run) and reports the medians of the times the program logs.
/// <code>xvfb-run -a dotnet run -c Release --project bench/Kelvo.Bench -- desktop-startup src/Kelvo.Desktop/bin/Release/net10.0/Kelvo.Desktop.dll 7</code>
/// </summary>
public static partial class DesktopStartup
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) throw new ArgumentException("desktop-startup needs the path of Kelvo.Desktop.dll");
        var program = Path.GetFullPath(args[0]);
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var login = new List<double>();
        var home = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-startup-" + Guid.NewGuid().ToString("N"));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { program, "--data", Path.Combine(folder, "data"), "--screenshots", Path.Combine(folder, "shots") })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            var text = output.Result + errors.Result;
            if (process.ExitCode != 0) throw new InvalidOperationException($"run {i + 1} failed:\n{text}");
            login.Add(Milliseconds(LoginDrawn(), text));
            home.Add(Milliseconds(HomeDrawn(), text));
            Directory.Delete(folder, recursive: true);
            Console.WriteLine($"run {i + 1}: login screen {login[^1]:0} ms, sign-in tap to home {home[^1]:0} ms");
        }
        Console.WriteLine($"median of {runs}: process start to login screen drawn {Median(login):0} ms; sign-in tap to home screen drawn {Median(home):0} ms");
        return 0;
    }

    private static double Milliseconds(Regex pattern, string text) =>
        double.Parse(pattern.Match(text) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException($"no timing {pattern} in:\n{text}"), CultureInfo.InvariantCulture);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    [GeneratedRegex(@"login screen drawn (\d+) ms")]
    private static partial Regex LoginDrawn();

    [GeneratedRegex(@"sign-in tap to home screen drawn: (\d+) ms")]
    private static partial Regex HomeDrawn();
}
