using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvo.Bench;

/// <summary>
/// Peak resident memory over the whole screenshot tour, for several builds of the desktop program beside the minimal
/// Raylib-cs window, in one run: the programs take turns, each on a fresh data folder with the repository's content
/// pack, under the display that is set, and the medians are reported with their ratio to the window and the load
/// average. Give the build to compare against first, e.g. a copy of main's Release output:
/// <code>
/// dotnet build -c Release bench/Kelvo.Bench.MinimalWindow
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- tour-memory 5 /tmp/main-build/Kelvo.Desktop.dll src/Kelvo.Desktop/bin/Release/net10.0/Kelvo.Desktop.dll
/// </code>
/// Each run also prints the program's own account of the peak (managed heap, media caches, textures).
/// </summary>
public static partial class TourMemory
{
    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var runs))
            throw new ArgumentException("tour-memory needs the number of runs and the path of at least one Kelvo.Desktop program");
        var peer = MinimalWindow.Path();
        var content = ContentFolder();
        var programs = args[1..].Select(Path.GetFullPath).ToList();
        var peak = programs.ToDictionary(p => p, _ => new List<double>());
        var windowPeak = new List<double>();
        Console.WriteLine($"load average at the start: {DesktopStartup.LoadAverage()}");
        for (var i = 0; i < runs; i++)
        {
            windowPeak.Add(DesktopStartup.Milliseconds(WindowPeak(), MinimalWindow.Run(peer)));
            foreach (var program in programs)
            {
                var folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-tour-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var text = DesktopStartup.RunProgram(program, measureMemory: true, "--content", content,
                        "--data", Path.Combine(folder, "data"), "--screenshots", Path.Combine(folder, "shots"));
                    peak[program].Add(DesktopStartup.Milliseconds(MaxResident(), text) / 1024);
                    var account = OwnAccount().Match(text);
                    Console.WriteLine($"run {i + 1}: {Name(program)} peak {peak[program][^1]:0} MiB" + (account.Success ? $" ({account.Groups[1].Value})" : ""));
                }
                finally
                {
                    if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                }
            }
            Console.WriteLine($"run {i + 1}: minimal window peak {windowPeak[^1]:0} MiB");
        }
        var window = DesktopStartup.Median(windowPeak);
        Console.WriteLine($"median of {runs}: minimal Raylib-cs window peak {window:0} MiB; load average at the end: {DesktopStartup.LoadAverage()}");
        foreach (var p in programs)
            Console.WriteLine($"  {Name(p)}: peak over the tour {DesktopStartup.Median(peak[p]):0} MiB = {DesktopStartup.Median(peak[p]) / window:F2}× the window " +
                              $"(range {peak[p].Min():0}–{peak[p].Max():0})");
        return 0;
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content", "KV")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content pack was not found above the benchmark");
    }

    private static string Name(string program) => Path.GetRelativePath(Environment.CurrentDirectory, program);

    [GeneratedRegex(@"peak RSS (\d+) MiB")]
    private static partial Regex WindowPeak();

    [GeneratedRegex(@"maxresident (\d+) KiB")]
    private static partial Regex MaxResident();

    [GeneratedRegex(@"peak resident memory over the tour: \d+ MiB; (.*)")]
    private static partial Regex OwnAccount();
}
