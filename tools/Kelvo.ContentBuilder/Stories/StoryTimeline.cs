using SkiaSharp;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>Where a figure is and how visible at one moment, in scene coordinates (feet at <see cref="Feet"/>).</summary>
public sealed record FigureState(Figure Figure, SKPoint Feet, float Opacity);

/// <summary>What the picture shows at one moment: the line being read and every figure's state, back to front.</summary>
/// <remarks><see cref="Weather"/> is how strongly the setting's rain or snow still falls (1 until a line stops it).</remarks>
public sealed record SceneMoment(double Seconds, int CurrentLine, IReadOnlyList<FigureState> Figures, float Weather = 1);

/// <summary>
/// Plays a scene against the narration: a figure fades in when the line that brings it begins, moves while the
/// line that moves it is read, and fades out when a line takes it away. Line 0 is the title.
/// </summary>
public static class StoryTimeline
{
    public const double FadeSeconds = 0.6;

    /// <summary>A move lasts as long as its line is read, less half the pause before the next line.</summary>
    public const double PauseSeconds = 0.9;

    const double LastMoveSeconds = 2.4;

    /// <param name="starts">When each line starts: the title first, then the text lines.</param>
    public static SceneMoment At(Scene scene, double[] starts, double seconds)
    {
        var current = 0;
        while (current + 1 < starts.Length && starts[current + 1] <= seconds) current++;
        var places = new Dictionary<string, SKPoint>(StringComparer.Ordinal);
        var states = new List<FigureState>();
        foreach (var figure in Order(scene.Figures))
        {
            var (feet, moving) = Place(scene, figure, starts, seconds);
            if (figure.Bearing == Bearing.Hop && moving)
                feet.Y -= MathF.Abs(MathF.Sin((float)seconds * 7)) * figure.Size * 0.22f;
            if (figure.Bearing == Bearing.Bob)
                feet.Y += MathF.Sin((float)seconds * 2.2f + figure.X * 0.01f) * figure.Size * 0.06f;
            if (figure.Carrier is { } carrier)
                feet = new SKPoint(places[carrier].X + feet.X, places[carrier].Y + feet.Y);
            places[figure.Name] = feet;
            states.Add(new FigureState(figure, feet, Opacity(scene, figure, starts, seconds)));
        }
        // Drawn in the order the scene lists them, whatever order the carriers needed.
        var order = scene.Figures.Select((f, i) => (f.Name, i)).ToDictionary(p => p.Name, p => p.i);
        var weather = 1f;
        foreach (var stop in scene.Events.Where(e => e.Hides && e.Figure is "rain" or "snowfall"))
            weather = Math.Min(weather, 1 - Fade(starts[stop.Line], seconds));
        return new SceneMoment(seconds, current, states.OrderBy(s => order[s.Figure.Name]).ToList(), weather);
    }

    /// <summary>The picture of a chapter or cover: the scene as it stands when every line has been read.</summary>
    public static SceneMoment End(Scene scene, int lineCount)
    {
        var starts = Enumerable.Range(0, lineCount + 1).Select(i => i * 10.0).ToArray();
        return At(scene, starts, starts[^1] + 100);
    }

    static float Opacity(Scene scene, Figure figure, double[] starts, double seconds)
    {
        var opacity = Fade(starts[figure.From], seconds);
        if (figure.From == 0) opacity = 1;
        foreach (var hide in scene.Events.Where(e => e.Figure == figure.Name && e.Hides))
            opacity = Math.Min(opacity, 1 - Fade(starts[hide.Line], seconds));
        return opacity;
    }

    static float Fade(double start, double seconds) => (float)Math.Clamp((seconds - start) / FadeSeconds, 0, 1);

    static (SKPoint Feet, bool Moving) Place(Scene scene, Figure figure, double[] starts, double seconds)
    {
        var at = new SKPoint(figure.X, figure.Y);
        var moving = false;
        foreach (var move in scene.Events.Where(e => e.Figure == figure.Name && !e.Hides).OrderBy(e => e.Line))
        {
            var start = starts[move.Line];
            var length = move.Line + 1 < starts.Length ? starts[move.Line + 1] - start - PauseSeconds / 2 : LastMoveSeconds;
            var progress = (float)Math.Clamp((seconds - start) / Math.Max(0.5, length), 0, 1);
            moving |= progress is > 0 and < 1;
            var eased = progress * progress * (3 - 2 * progress);
            at = new SKPoint(at.X + (move.ToX!.Value - at.X) * eased, at.Y + (move.ToY!.Value - at.Y) * eased);
        }
        return (at, moving);
    }

    /// <summary>Carriers before the figures they carry.</summary>
    static IEnumerable<Figure> Order(IReadOnlyList<Figure> figures)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var left = figures.ToList();
        while (left.Count > 0)
        {
            var ready = left.Where(f => f.Carrier is null || done.Contains(f.Carrier)).ToList();
            if (ready.Count == 0) throw new FormatException($"The figures {string.Join(", ", left.Select(f => f.Name))} ride on each other in a circle.");
            foreach (var f in ready)
            {
                done.Add(f.Name);
                left.Remove(f);
                yield return f;
            }
        }
    }
}
