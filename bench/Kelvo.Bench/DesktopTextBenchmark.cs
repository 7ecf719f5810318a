using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvo.Platform;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;

namespace Kelvo.Bench;

/// <summary>Opens the real desktop window (run under Xvfb: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c
/// Release --project bench/Kelvo.Bench -- --filter '*Desktop*'</c>).</summary>
internal static class DesktopBench
{
    public static DesktopHost Open() => DesktopHost.Open(new DesktopHostOptions
    {
        TargetFps = 0,
        FontPath = FindFont(),
        OpenAudioDevice = false,
        Preferences = new MemoryPreferences(),
    });

    /// <summary>The bundled font, found from wherever BenchmarkDotNet builds the benchmark process.</summary>
    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Kelvo", "Assets", "Fonts", "KelvoKai-Regular.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The bundled Kai font was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Common characters in code point order, skipping any the font lacks.</summary>
    public static string Characters(int from, int count, Kelvo.Platform.Desktop.Text.FontFace face)
    {
        var sb = new System.Text.StringBuilder();
        for (var c = from; sb.Length < count && c <= 0x9FFF; c++)
            if (face.Metrics.HasGlyph(c)) sb.Append((char)c);
        return sb.ToString();
    }
}

/// <summary>
/// The first draw of 200 CJK glyphs that are not yet in the atlas: rasterising them at 48 px, packing them into a
/// page, uploading the page and drawing. Each iteration starts from an empty atlas.
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30)]
public class DesktopFirstGlyphsBenchmark
{
    private DesktopHost _host = null!;
    private UiTextField _field = null!;
    private int _round;

    [GlobalSetup]
    public void Open()
    {
        _host = DesktopBench.Open();
        _field = new UiTextField { Width = 1200, Height = 700, FontSize = 48 };
        _host.Engine.Root.AddChild(_field);
    }

    [IterationSetup]
    public void FreshGlyphs()
    {
        _host.Renderer.Atlas.Clear();
        // Different characters every round, so nothing is warm below the atlas either.
        _field.Text = DesktopBench.Characters(0x4E00 + (_round++ % 40) * 400, 200, _host.Fonts.Default);
        _field.EnsureLayout();
    }

    [Benchmark]
    public int FirstDrawOf200Glyphs()
    {
        _host.Renderer.DrawOnly(_host.Engine.Root);
        return _host.Renderer.Atlas.GlyphCount;
    }

    [GlobalCleanup]
    public void Close() => _host.Dispose();
}

/// <summary>
/// A warm screen of 300 text elements (four characters each, in colour markup every third one): the CPU cost of a
/// whole engine frame (input, layout, draw, present) and of the drawing alone.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class DesktopWarmTextScreenBenchmark
{
    private DesktopHost _host = null!;

    [GlobalSetup]
    public void Open()
    {
        _host = DesktopBench.Open();
        var words = DesktopBench.Characters(0x4E00, 1200, _host.Fonts.Default);
        for (var i = 0; i < 300; i++)
        {
            var word = words.Substring(i * 4, 4);
            _host.Engine.Root.AddChild(new UiTextField
            {
                Text = i % 3 == 0 ? $"[color=#E53935]{word[..2]}[/color]{word[2..]}" : word,
                X = i % 15 * 84,
                Y = i / 15 * 36,
                Width = 84,
                Height = 36,
                FontSize = 28,
            });
        }
        for (var i = 0; i < 10; i++) _host.RunFrame();
    }

    [Benchmark]
    public void WholeFrame() => _host.RunFrame();

    [Benchmark]
    public void DrawOnly() => _host.Renderer.DrawOnly(_host.Engine.Root);

    [GlobalCleanup]
    public void Close() => _host.Dispose();
}
