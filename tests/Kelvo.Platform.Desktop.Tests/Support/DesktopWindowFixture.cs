using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Prefs;

namespace Kelvo.Platform.Desktop.Tests.Support;

/// <summary>
/// One real window for all window tests (Raylib allows one per process), on a thread of its own because the GL
/// context belongs to the thread that made it. Starts a private Xvfb when no display is set, so a plain
/// <c>dotnet test</c> works; the audio device is ALSA's null device, so the device code runs without a sound card.
/// </summary>
public sealed class DesktopWindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly Process? _xvfb;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"kelvo-window-{Environment.ProcessId}");
    private DesktopHost? _host;
    private Exception? _startError;

    public DesktopWindowFixture()
    {
        Directory.CreateDirectory(_folder);
        Log.AddSink(LogLines);
        // A private Xvfb even when a display is set: other test processes open their windows on a shared display,
        // and the real mouse and keyboard events of the input tests must reach this window alone.
        _xvfb = StartXvfb(required: string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
        var alsa = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        SetNativeEnvironment("ALSA_CONFIG_PATH", alsa);

        var started = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                _host = DesktopHost.Open(new DesktopHostOptions
                {
                    TargetFps = 0,
                    FontPath = TestFonts.KaiPath,
                    Preferences = new MemoryPreferences(),
                    Random = new Random(7),
                });
            }
            catch (Exception e)
            {
                _startError = e;
            }
            started.Set();
            foreach (var action in _work.GetConsumingEnumerable()) action();
            _host?.Dispose();
        }) { IsBackground = true, Name = "Kelvo window" };
        _thread.Start();
        started.Wait();
        if (_startError != null) throw new InvalidOperationException("The test window could not be opened.", _startError);
    }

    /// <summary>Every log line since the window opened.</summary>
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>A scratch folder for files the tests write.</summary>
    public string Folder => _folder;

    /// <summary>Runs <paramref name="action"/> on the window thread and waits for it.</summary>
    public T Run<T>(Func<DesktopHost, T> action)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try { done.SetResult(action(_host!)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="action"/> on the window thread and waits for it.</summary>
    public void Run(Action<DesktopHost> action) => Run(h =>
    {
        action(h);
        return 0;
    });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(20));
        Log.RemoveSink(LogLines);
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
        if (Environment.GetEnvironmentVariable("KELVO_KEEP_TEST_FILES") == null)
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static Process? StartXvfb(bool required)
    {
        // -displayfd lets Xvfb pick a free display and tell us which on its standard output.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        Process xvfb;
        try
        {
            xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception) when (!required)
        {
            return null; // no Xvfb here: use the display that is set
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not report a display.");
        }
        SetNativeEnvironment("DISPLAY", ":" + line.Result.Trim());
        return xvfb;
    }

    /// <summary>GLFW and ALSA read the process environment through libc, which .NET's own copy does not reach.</summary>
    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed.");
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}

[CollectionDefinition(Name)]
public sealed class DesktopWindowCollection : ICollectionFixture<DesktopWindowFixture>
{
    public const string Name = "Desktop window";
}
