using System.Globalization;
using System.Xml;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// The learning server's LearnHistory reply: the characters each completed learning day taught (oldest first) and
/// how many learned characters hold each score from 0 to 10.
/// </summary>
public sealed record LearningHistory(IReadOnlyList<(int Day, int Count)> Days, IReadOnlyList<int> PerPoint)
{
    public const int TopScore = 10;

    public int Learned => Days.Sum(d => d.Count);

    /// <summary>Reads a reply; none when it is absent, unreadable or refused (a server that lacks the command refuses it).</summary>
    public static LearningHistory? TryRead(string? replyText)
    {
        var reply = LessonDocuments.TryParse(replyText);
        if (!LessonDocuments.IsSuccess(reply) || reply!.SelectSingleNode("root/Learned") is null) return null;
        var days = reply.SelectNodes("root/Learned/Day")!.OfType<XmlElement>()
            .Select(d => (LessonDocuments.IntAttribute(d, "day"), Math.Max(0, LessonDocuments.IntAttribute(d, "count"))))
            .ToList();
        var perPoint = new int[TopScore + 1];
        foreach (var score in reply.SelectNodes("root/Scores/Score")!.OfType<XmlElement>())
        {
            var point = LessonDocuments.IntAttribute(score, "point");
            if (point is >= 0 and <= TopScore) perPoint[point] = Math.Max(0, LessonDocuments.IntAttribute(score, "count"));
        }
        return new LearningHistory(days, perPoint);
    }
}

/// <summary>One bar of a chart: the label under it, its value and its colour.</summary>
public readonly record struct ChartBar(string Label, int Value, UiColor Color);

/// <summary>
/// Bar charts drawn from the toolkit's graphs and texts, so they stay crisp at any window size: grid lines with
/// their values on the left, one rounded bar per value with the figure above it and its label below.
/// Elements: "Img_Bar" + i, "Text_Value" + i, "Text_Label" + i for bar i.
/// </summary>
public static class LearnProgressChart
{
    private const float ValueSpace = 32, LabelSpace = 34, AxisSpace = 56, TextSize = 24;
    /// <summary>A generous share of the font size that a digit or a Latin letter takes, with the gap beside it.</summary>
    private const float DigitWidth = 0.62f;
    private const float MinimumBar = 4;
    private static readonly UiColor Ink = UiColor.Parse("#3A2E2A");
    private static readonly UiColor LightInk = UiColor.Parse("#6E5F58");
    private static readonly UiColor Grid = UiColor.Parse("#E8DDD0");

    public static readonly UiColor DayColor = UiColor.Parse("#FF8A3D");

    /// <summary>Scores below 5 in orange, up to 7 in sky blue, the well-known ones in green.</summary>
    public static UiColor ScoreColor(int point) =>
        UiColor.Parse(point < 5 ? "#FFB74D" : point < 8 ? "#4FC3F7" : "#7CCF5A");

    /// <summary>Replaces what <paramref name="area"/> shows by the bars; <paramref name="slots"/> bars fit across at least.</summary>
    public static void Draw(UiComponent area, IReadOnlyList<ChartBar> bars, int slots, string emptyText)
    {
        area.RemoveChildren(dispose: true);
        var top = NiceTop(bars.Count == 0 ? 0 : bars.Max(b => b.Value));
        float left = AxisSpace, right = area.Width - 8, plotTop = ValueSpace, plotBottom = area.Height - LabelSpace;
        var plotHeight = plotBottom - plotTop;

        foreach (var value in new[] { 0, top / 2, top }.Distinct())
        {
            var y = plotBottom - plotHeight * value / top;
            area.AddChild(Rect(left, y - 1, right - left, 2, Grid));
            area.AddChild(Text(0, y - 16, left - 10, 32, Number(value), LightInk, HorizontalAlign.Right));
        }

        if (bars.All(b => b.Value == 0))
            area.AddChild(Text(left, plotTop, right - left, plotHeight, emptyText, LightInk, HorizontalAlign.Center, "Text_Empty"));

        var slot = (right - left) / Math.Max(slots, bars.Count);
        var width = Math.Min(slot * 0.62f, 64);
        // Labels too wide for their slot would run together: then only every n-th is shown, the newest always.
        var labelWidth = bars.Count == 0 ? 0 : bars.Max(b => b.Label.Length) * TextSize * DigitWidth;
        var labelEvery = (int)Math.Ceiling(labelWidth / slot);
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var x = left + slot * i;
            // A small figure beside a large one still gets a bar one can see.
            var height = bar.Value > 0 ? Math.Max(MinimumBar, plotHeight * bar.Value / top) : 0;
            var graph = Rect(x + (slot - width) / 2, plotBottom - height, width, height, bar.Color, Math.Min(8, Math.Min(width, height) / 2));
            graph.Name = "Img_Bar" + i;
            area.AddChild(graph);
            area.AddChild(Text(x, plotBottom - height - ValueSpace, slot, ValueSpace, bar.Value > 0 ? Number(bar.Value) : "", Ink,
                HorizontalAlign.Center, "Text_Value" + i));
            var label = (bars.Count - 1 - i) % Math.Max(1, labelEvery) == 0 ? bar.Label : "";
            area.AddChild(Text(x - slot, plotBottom + 2, slot * 3, LabelSpace, label, LightInk, HorizontalAlign.Center, "Text_Label" + i));
        }
    }

    /// <summary>The smallest of 2, 4, 6, 8, 10, 20, 40… at or above <paramref name="max"/>, so the middle grid line is a whole number.</summary>
    public static int NiceTop(int max)
    {
        for (var step = 1; ; step *= 10)
            foreach (var m in new[] { 2, 4, 6, 8, 10 })
                if (m * step >= max) return m * step;
    }

    private static UiGraph Rect(float x, float y, float width, float height, UiColor fill, float radius = 0)
    {
        var graph = new UiGraph { Touchable = false };
        graph.SetPosition(x, y);
        if (radius > 0) graph.DrawRoundRect(width, height, radius, fill);
        else graph.DrawRect(width, height, 0, fill, fill);
        return graph;
    }

    private static UiTextField Text(float x, float y, float width, float height, string text, UiColor color,
        HorizontalAlign align, string name = "")
    {
        var field = new UiTextField
        {
            Name = name, Text = text, FontSize = TextSize, Color = color, Align = align,
            VerticalAlign = VerticalAlign.Middle, SingleLine = true, AutoSize = TextAutoSize.None, Touchable = false,
        };
        field.SetPosition(x, y);
        field.SetSize(width, height);
        return field;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
