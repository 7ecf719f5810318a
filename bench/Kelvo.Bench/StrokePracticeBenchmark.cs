using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvo.Learn.Strokes;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.UI;

namespace Kelvo.Bench;

/// <summary>The committed strokes of a character, found from wherever BenchmarkDotNet builds the benchmark process.</summary>
internal static class StrokeFiles
{
    public static CharacterStrokes Load(int id)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "KV", CharacterStrokes.LibraryPath(id.ToString()));
            if (File.Exists(file)) return CharacterStrokes.Parse(File.ReadAllText(file));
        }
        throw new FileNotFoundException($"No stroke file of {id} above {AppContext.BaseDirectory}");
    }

    /// <summary>A shaky hand's version of a median, <paramref name="count"/> points as a pointer reports them.</summary>
    public static (float X, float Y)[] Hand(StrokeShape stroke, int count)
    {
        var points = new (float X, float Y)[count];
        StrokePath.Resample(stroke.Median, points);
        for (var k = 0; k < count; k++) points[k] = (points[k].X + 18 * MathF.Sin(k * 0.4f), points[k].Y + 12 * MathF.Cos(k * 0.3f));
        return points;
    }
}

/// <summary>
/// Judging one drawn stroke when the pointer lifts (goal ≤ 1 ms): each stroke of 木 drawn by a shaky hand as 60
/// pointer points, and one long stroke of 300 points (a slow child on a fast mouse).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StrokeJudgeBenchmark
{
    private StrokeShape[] _strokes = [];
    private (float X, float Y)[][] _hands = [];
    private (float X, float Y)[] _long = [];

    [GlobalSetup]
    public void Setup()
    {
        _strokes = [.. StrokeFiles.Load(14).Strokes];
        _hands = [.. _strokes.Select(s => StrokeFiles.Hand(s, 60))];
        _long = StrokeFiles.Hand(_strokes[1], 300);
    }

    [Benchmark]
    public int JudgeEachStrokeOfTree()
    {
        var right = 0;
        for (var i = 0; i < _strokes.Length; i++)
            if (StrokeJudge.Judge(_hands[i], _strokes[i]).IsRight) right++;
        return right;
    }

    [Benchmark]
    public bool JudgeOneStrokeOf300Points() => StrokeJudge.Judge(_long, _strokes[1]).IsRight;
}

/// <summary>
/// The practice's 田字格 in the real window with the pack's busiest character (21 strokes, 296 outline corners),
/// half of it written, a hint playing and the child's ink growing by a point every frame, as while writing: the
/// drawing alone and the whole frame (goal: well inside 16.7 ms). Run under Xvfb like the other desktop benchmarks.
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 200)]
public class DesktopStrokePracticeBenchmark
{
    private DesktopHost _host = null!;
    private StrokePad _pad = null!;
    private (float X, float Y)[] _hand = [];
    private int _frame;

    [GlobalSetup]
    public void Open()
    {
        _host = DesktopBench.Open();
        var character = StrokeFiles.Load(412);
        var area = new UiComponent { X = 360, Y = 126, Width = 560, Height = 560 };
        _host.Engine.Root.AddChild(new UiGraph { Width = 1280, Height = 720, FillColor = new UiColor(0xFF, 0xF8, 0xE7) });
        _host.Engine.Root.AddChild(area);
        _pad = new StrokePad(area, character);
        for (var i = 0; i < character.Strokes.Count / 2; i++) _pad.Fill(i);
        var next = character.Strokes[character.Strokes.Count / 2];
        _pad.PlaceStartDot(next.Median[0]);
        _pad.ShowHint(StrokePath.Head(next.Median, 0.6f));
        _hand = StrokeFiles.Hand(next, 120);
        _host.RunFrame();
    }

    [IterationSetup]
    public void GrowInk() => _pad.ShowInk(_hand[..(2 + _frame++ % (_hand.Length - 2))], StrokePad.Ink);

    [Benchmark]
    public void DrawOnly() => _host.Renderer.DrawOnly(_host.Engine.Root);

    [Benchmark]
    public void WholeFrame() => _host.RunFrame();

    [GlobalCleanup]
    public void Close() => _host.Dispose();
}
