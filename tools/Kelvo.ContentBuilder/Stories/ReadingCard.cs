using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>
/// The reading card under a read-along picture (the story chapters, the idioms): the line being read large and
/// highlighted with its pinyin, between the line before and the line after.
/// </summary>
public sealed class ReadingCard(SKTypeface font)
{
    /// <param name="current">The line being read; line 0, the title, is set larger and in red.</param>
    public void Draw(SKCanvas canvas, IReadOnlyList<ShownLine> lines, int current)
    {
        var card = new SKRect(60, 452, StoryScene.Width - 60, StoryScene.Height - 14);
        Look.DrawCard(canvas, card, 28, Look.Cream, Look.Orange);
        using var small = new SKFont(font, 32);
        using var faint = Look.Fill(Look.LightInk.WithAlpha(0xB0));
        if (current > 0)
            Look.DrawCentred(canvas, lines[current - 1].Text, card.MidX, card.Top + 40, small, faint);
        if (current + 1 < lines.Count)
            Look.DrawCentred(canvas, lines[current + 1].Text, card.MidX, card.Bottom - 18, small, faint);

        var line = lines[current];
        using var large = new SKFont(font, current == 0 ? 76 : 64);
        using var pinyinFont = new SKFont(font, 26);
        var gap = 6f;
        List<float> Widths() => line.Characters.Select(c => Math.Max(large.MeasureText(c.Character), pinyinFont.MeasureText(c.Pinyin)) + gap).ToList();
        var widths = Widths();
        // A long line with long syllables is set smaller rather than run off the card.
        var room = card.Width - 80;
        if (widths.Sum() > room)
        {
            var shrink = room / widths.Sum();
            large.Size *= shrink;
            pinyinFont.Size *= shrink;
            gap *= shrink;
            widths = Widths();
        }
        var left = card.MidX - widths.Sum() / 2;
        var baseline = card.Top + 170;
        using (var highlight = Look.Fill(new SKColor(0xFF, 0xE3, 0x9A, 0xC0)))
            canvas.DrawRoundRect(new SKRect(left - 24, baseline - 104, left + widths.Sum() + 24, baseline + 20), 22, 22, highlight);
        using var ink = Look.Fill(current == 0 ? Look.Berry : Look.Ink);
        using var pinyinPaint = Look.Fill(Look.LightInk);
        for (var i = 0; i < line.Characters.Count; i++)
        {
            var (character, pinyin) = line.Characters[i];
            var centre = left + widths[i] / 2;
            if (pinyin.Length > 0) Look.DrawCentred(canvas, pinyin, centre, baseline - 72, pinyinFont, pinyinPaint);
            Look.DrawCentred(canvas, character, centre, baseline, large, ink);
            left += widths[i];
        }
    }
}
