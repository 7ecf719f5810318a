using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Kelvo.Platform;
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Bench;

/// <summary>
/// The UI toolkit on a 500-element screen (100 cards of a background, a picture-less image, a character, a pinyin
/// line and a button; a list of 50 items is part of it): building it from its package, laying it out after every
/// text changed, hit-testing 100 points, and one whole frame of the static screen, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MedianConfig))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PlatformUiBenchmark
{
    private sealed class MedianConfig : ManualConfig
    {
        public MedianConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }

    private string _folder = "";
    private HeadlessPlatform _h = null!;
    private UiComponent _screen = null!;
    private UiTextField[] _texts = [];
    private (float X, float Y)[] _points = [];
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "Bench"));
        File.WriteAllText(Path.Combine(_folder, "Bench", "package.xml"), PackageXml());
        _h = HeadlessPlatform.Create();
        _h.Engine.Packages.AssetsFolder = _folder;
        _h.Engine.Packages.AddPackage("Bench");
        _screen = Build();
        _h.Engine.Root.AddChild(_screen);
        _h.Driver.StepFrames(2);
        _texts = Descendants(_screen).OfType<UiTextField>().ToArray();
        var rng = new Random(7);
        _points = Enumerable.Range(0, 100).Select(_ => ((float)rng.NextDouble() * 1280, (float)rng.NextDouble() * 720)).ToArray();
        var count = Descendants(_screen).Count();
        if (count < 500) throw new InvalidOperationException($"The screen has only {count} elements.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static IEnumerable<UiElement> Descendants(UiComponent c)
    {
        foreach (var child in c.Children)
        {
            yield return child;
            if (child is UiComponent sub) foreach (var d in Descendants(sub)) yield return d;
        }
    }

    private static string PackageXml()
    {
        var sb = new StringBuilder("""
            <package name="Bench">
              <component name="Card" width="120" height="64">
                <graph name="bg" width="120" height="64" shape="roundrect" radius="16" fill="#FFFFFF"/>
                <image name="Img_Icon" x="4" y="4" width="24" height="24"/>
                <text name="Text_Zi" x="30" y="4" width="40" height="40" text="学" size="32"/>
                <text name="Text_PinYin" x="70" y="4" width="46" height="20" text="[color=#FF0000]xué[/color]" size="16"/>
                <button name="Btn_Go" x="70" y="30" width="46" height="30">
                  <text name="title" width="46" height="30" text="go" align="center" valign="middle"/>
                </button>
              </component>
              <component name="Item" kind="button" width="200" height="40">
                <text name="Text_Zi" width="200" height="40" text="字"/>
              </component>
              <component name="Screen" width="1280" height="720">
                <graph name="Bg" width="1280" height="720" fill="#FFF8E7" relation="size"/>
                <list name="List_Zi" x="1060" y="0" width="200" height="720" item="Item" items="50"/>

            """);
        for (var i = 0; i < 80; i++)
            sb.Append($"    <component name=\"Com_Card{i}\" src=\"Card\" x=\"{i % 8 * 130}\" y=\"{i / 8 * 70}\"/>\n");
        sb.Append("  </component>\n</package>\n");
        return sb.ToString();
    }

    private UiComponent Build() => (UiComponent)_h.Engine.Packages.CreateObject("Bench", "Screen");

    /// <summary>Creates the screen from its package and lays it out once.</summary>
    [Benchmark]
    public UiComponent BuildScreen()
    {
        var s = Build();
        _h.Engine.Root.AddChild(s);
        _h.Engine.Frame();
        s.Dispose();
        return s;
    }

    /// <summary>Changes every text of the screen, then runs the layout of one frame.</summary>
    [Benchmark]
    public void LayoutAfterTextChanges()
    {
        var t = (_flip++ & 1) == 0 ? "习" : "学";
        foreach (var f in _texts) f.Text = t;
        _h.Engine.Frame();
    }

    /// <summary>100 hit tests at random points of the screen.</summary>
    [Benchmark]
    public int HitTest100()
    {
        var n = 0;
        foreach (var (x, y) in _points)
            if (_h.Engine.Root.HitTestAt(x, y) != null) n++;
        return n;
    }

    /// <summary>One whole frame of the static screen: input, ticks, tasks, timers, animations, layout.</summary>
    [Benchmark]
    public void SteadyStateFrame() => _h.Engine.Frame();
}
