/*
 * Draws one frame of a lesson video at a time, from the lesson's script and the moment the voice
 * has reached. Draw clears the canvas and hands over to one page method according to the segment's
 * page; that method compares the segment's part, sound and index with what it lays out to find
 * what is being said now. Text goes through DrawText or DrawReading, which colour the current
 * item, while tiles, chips and cards take the band colour themselves. Nothing is remembered
 * between frames, so they can be drawn in any order; the typeface is shared by the fonts made here
 * and is not disposed here.
 */
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// The 1280×720 pictures of a lesson video: the title page with the lesson's sounds, a page per sound (the sound
/// large with its tones, a face whose mouth makes it, the cue phrase, a character spelled out), the characters
/// to read, and praise. Whatever is being said is drawn in red on a yellow band.
/// </summary>
public sealed class LessonScene(SKTypeface font)
{
    /// <summary>
    /// The layout numbers below are absolute positions on this 1280 by 720 surface, many of them
    /// not derived from these constants, so changing the size means revisiting the page methods
    /// too.
    /// </summary>
    public const int Width = 1280, Height = 720;
    /// <summary>
    /// Band serves both as the strip behind spoken text and as the fill of the current tile, chip
    /// or card, so the highlight looks the same on the different pages.
    /// </summary>
    static readonly SKColor Band = SKColor.Parse("#FFE39A"), SoftInk = SKColor.Parse("#5E4F47"), Paper = SKColors.White;

    /// <summary>What is said at one moment: the segment and how far through it (0 to 1) the voice has come.</summary>
    /// <param name="Examples">How many sounds, from the first, have a character spelled with them.</param>
    /// <param name="Review">How many lesson characters the reading page holds.</param>
    public sealed record Moment(Segment Segment, float Progress, double Seconds, int Examples, int Review);

    public void Draw(SKCanvas canvas, LessonScript script, Moment moment)
    {
        // Covers whatever the canvas held before, so one canvas can be reused from frame to frame.
        canvas.Clear(Look.Cream);
        var segment = moment.Segment;
        switch (segment.Page)
        {
            case LessonPage.Title: DrawTitle(canvas, script, segment); break;
            case LessonPage.Sound: DrawSound(canvas, script, moment); break;
            case LessonPage.Review: DrawReview(canvas, script, segment, moment.Review); break;
            // A page value without a case above lands here as well, so a new page needs its own
            // case.
            default: DrawEnd(canvas, moment); break;
        }
    }

    /// <summary>
    /// Title page: the lesson title on a card, with one tile per sound below it; the title lights
    /// up while it is said, then the tile whose index the segment names.
    /// </summary>
    void DrawTitle(SKCanvas canvas, LessonScript script, Segment segment)
    {
        var card = new SKRect(120, 70, Width - 120, Height - 70);
        Look.DrawCard(canvas, card, 36, Paper, Look.Orange);
        using var titleFont = new SKFont(font, 96);
        DrawText(canvas, script.Title, card.MidX, 230, titleFont, segment.Part == SpokenPart.Title);
        using var subtitle = new SKFont(font, 40);
        using var soft = Look.Fill(SoftInk);
        Look.DrawCentred(canvas, "学拼音", card.MidX, 310, subtitle, soft);

        var count = script.Sounds.Count;
        // Up to four tiles are large: four take 4 × 190 + 3 × 24 = 832 of the card's 1040 units.
        // From five on they are small, and six take 6 × 140 + 5 × 18 = 930.
        var size = count <= 4 ? 190f : 140f;
        var gap = count <= 4 ? 24f : 18f;
        // The row is centred as a whole: half of all tiles plus the gaps between them lies left of
        // the card's middle.
        var left = card.MidX - (count * size + (count - 1) * gap) / 2;
        using var soundFont = new SKFont(font, count <= 4 ? 96 : 72);
        for (var s = 0; s < count; s++)
        {
            var tile = new SKRect(left + s * (size + gap), 370, left + s * (size + gap) + size, 370 + size);
            var current = segment.Part == SpokenPart.Name && segment.Sound == s;
            Look.DrawCard(canvas, tile, 28, current ? Band : Look.Cream, current ? Look.Berry : Look.Sky);
            // A long sound in a small tile is set smaller, so it keeps a margin.
            var text = script.Sounds[s].Sound;
            // The text may fill 78% of the tile and is never enlarged. In a 140 tile that is 109.2
            // units, so a sound measuring 150 at size 72 is set at about 52.
            using var fitted = new SKFont(font, soundFont.Size * Math.Min(1, size * 0.78f / soundFont.MeasureText(text)));
            DrawText(canvas, text, tile.MidX, tile.MidY + fitted.Size * 0.3f, fitted, current, band: false);
        }
    }

    void DrawSound(SKCanvas canvas, LessonScript script, Moment moment)
    {
        var segment = moment.Segment;
        var cue = script.Sounds[segment.Sound];
        // The strip ends at 92, above the two cards that start at 116.
        DrawSoundStrip(canvas, script, segment.Sound);

        // Left: the sound, its tones and a character spelled with it.
        var left = new SKRect(50, 116, 650, 690);
        Look.DrawCard(canvas, left, 32, Paper, Look.Orange);
        // Examples are matched to sounds by position, and the count in the moment is tested first,
        // so a sound past it gets no example and the script's list is not read for it.
        var example = segment.Sound < moment.Examples ? script.Examples[segment.Sound] : null;
        // Without a spelled character below, the sound and its tones sit in the middle of the card.
        var lift = example is null ? (cue.IsInitial ? -90 : -60) : 0;
        using var big = new SKFont(font, cue.Sound.Length <= 2 ? 220 : cue.Sound.Length == 3 ? 170 : 140);
        // The lift is zero or negative and is subtracted, so it moves text down: without an
        // example the baseline goes from 340 to 430 for an initial and to 400 for a final, whose
        // tones go from 480 to 576.
        DrawText(canvas, cue.Sound, left.MidX, 340 - lift, big, segment.Part == SpokenPart.Name);
        // Initials carry no tone, so the row of four is left out and the example below may start
        // higher.
        if (!cue.IsInitial)
        {
            using var toneFont = new SKFont(font, cue.Sound.Length switch { <= 2 => 80, 3 => 64, _ => 52 });
            // Four equal columns inside a margin of 30 on both sides: (600 - 60) / 4 = 135 wide,
            // with centres at 147.5, 282.5, 417.5 and 552.5.
            var step = (left.Width - 60) / 4;
            // The segment's index counts tones from zero while WithTone takes 1 to 4, so index 2
            // lights the third tone.
            for (var t = 0; t < 4; t++)
                DrawText(canvas, cue.WithTone(t + 1), left.Left + 30 + step * (t + 0.5f), 480 - lift * 1.6f, toneFont, segment.Part == SpokenPart.Tone && segment.Index == t);
        }
        if (example is not null)
            DrawExample(canvas, example, new SKRect(left.Left + 24, cue.IsInitial ? 420 : 530, left.Right - 24, 670), segment);

        // Right: the face making the sound, and the cue phrase.
        var right = new SKRect(680, 116, 1230, 690);
        Look.DrawCard(canvas, right, 32, Paper, Look.Sky);
        // The mouth moves with the voice while the sound or one of its tones is said; during other
        // parts it rests at the end of the glide.
        var glide = segment.Part is SpokenPart.Name or SpokenPart.Tone ? moment.Progress : 1;
        // A sound with a single shape has nothing to glide between, so it is given the end
        // position throughout.
        var pose = MouthPose.Along(cue.Shapes, cue.Shapes.Count > 1 ? glide : 1);
        // Falls to 0 when the phrase or the example is being read, unlike the glide, which then
        // stays at 1.
        var speaking = segment.Part is SpokenPart.Name or SpokenPart.Tone ? moment.Progress : 0;
        MouthPainter.DrawFace(canvas, new SKPoint(right.MidX, 300), 145, pose, cue.Air, cue.Nose, speaking);
        DrawShapeHints(canvas, cue, new SKPoint(right.MidX, 494));
        DrawReading(canvas, cue.PhraseCharacters(), right.MidX, 640, 54, segment.Part == SpokenPart.Phrase);
    }

    /// <summary>
    /// Lays out a sum such as g + u + ā → guā and then the character. The items are collected
    /// first, because the row can only be scaled and centred once its full width is known.
    /// </summary>
    void DrawExample(SKCanvas canvas, ShownCharacter example, SKRect area, Segment segment)
    {
        using var band = Look.Fill(Look.Cream);
        canvas.DrawRoundRect(area, 24, 24, band);
        var pieces = example.PieceList;
        var items = new List<(string Text, float Size, bool Current, bool IsSign)>();
        // A syllable of one piece would only repeat itself before the arrow, so it shows just the
        // syllable and the character.
        if (pieces.Count > 1)
        {
            for (var p = 0; p < pieces.Count; p++)
            {
                if (p > 0) items.Add(("+", 44, false, true));
                // The index counts pieces, not items, so the plus signs between them do not shift
                // the highlight.
                items.Add((pieces[p], 52, segment.Part == SpokenPart.ExamplePiece && segment.Index == p, false));
            }
            items.Add(("→", 44, false, true));
        }
        // The syllable and the character light up together, as one segment speaks for both.
        items.Add((example.Syllable, 52, segment.Part == SpokenPart.ExampleWhole, false));
        items.Add((example.Character, 96, segment.Part == SpokenPart.ExampleWhole, false));

        // Three pieces and a long syllable need more room than the card has: the row shrinks to fit.
        const float gap = 34;
        // Inside this method Width means this function, not the picture's width. Each item brings
        // its own gap, which leaves half a gap on either side of its text.
        float Width(float scale) => items.Sum(i => { using var f = new SKFont(font, i.Size * scale); return f.MeasureText(i.Text) + gap * scale; });
        // The area is 552 wide and keeps 40 free, so a row measuring 640 is scaled by 512 / 640 =
        // 0.8; a shorter row keeps its size.
        var fit = Math.Min(1, (area.Width - 40) / Width(1));
        var x = area.MidX - Width(fit) / 2;
        var baseline = area.MidY + 22 * fit;
        using var sign = Look.Fill(SoftInk);
        foreach (var item in items)
        {
            using var itemFont = new SKFont(font, item.Size * fit);
            var width = itemFont.MeasureText(item.Text) + gap * fit;
            var centre = x + width / 2;
            // The size test uses the unscaled 96, so it holds however far the row shrinks, and it
            // keeps a smaller item with the same text from being taken for the character.
            var isCharacter = item.Text == example.Character && item.Size > 90;
            if (item.IsSign) Look.DrawCentred(canvas, item.Text, centre, baseline, itemFont, sign);
            else DrawText(canvas, item.Text, centre, baseline + (isCharacter ? 10 * fit : 0), itemFont, item.Current);
            x += width;
        }
    }

    /// <summary>Under the face: the shapes a glide passes through, and whether breath or the nose joins in.</summary>
    void DrawShapeHints(SKCanvas canvas, SoundCue cue, SKPoint centre)
    {
        var labels = new List<string>();
        if (cue.Air) labels.Add("送气");
        if (cue.Nose) labels.Add("鼻音");
        using var labelFont = new SKFont(font, 30);
        using var arrowFont = new SKFont(font, 36);
        using var ink = Look.Fill(SoftInk);
        // Each part holds its width and a delayed drawing step, so the row can be centred before
        // anything is painted. The steps use the fonts and paint declared above and must therefore
        // run before this method returns.
        var parts = new List<(float Width, Action<float> Draw)>();
        if (cue.Shapes.Count > 1)
        {
            for (var i = 0; i < cue.Shapes.Count; i++)
            {
                // Read now rather than inside the step: the steps run after the loop, when i has
                // already reached the number of shapes.
                var shape = cue.Shapes[i];
                if (i > 0) parts.Add((44, x => Look.DrawCentred(canvas, "→", x, centre.Y + 12, arrowFont, ink)));
                // The disc is 80 across, which leaves 8 free on each side of its 96.
                parts.Add((96, x =>
                {
                    using var disc = Look.Fill(SKColor.Parse("#FFEBDD"));
                    canvas.DrawCircle(x, centre.Y, 40, disc);
                    MouthPainter.DrawMouth(canvas, new SKPoint(x, centre.Y), MouthPose.Of(shape), 0.36f);
                }));
            }
        }
        foreach (var label in labels)
        {
            var width = labelFont.MeasureText(label) + 36;
            // The extra 12 is space between chips, 6 on either side; the chip itself is drawn with
            // the narrower width.
            parts.Add((width + 12, x =>
            {
                var chip = new SKRect(x - width / 2, centre.Y - 26, x + width / 2, centre.Y + 26);
                using var fill = Look.Fill(label == "送气" ? SKColor.Parse("#DFF3FC") : SKColor.Parse("#FFE6D4"));
                canvas.DrawRoundRect(chip, 24, 24, fill);
                Look.DrawCentred(canvas, label, x, centre.Y + 11, labelFont, ink);
            }));
        }
        var left = centre.X - parts.Sum(p => p.Width) / 2;
        foreach (var (width, draw) in parts)
        {
            // Steps take the centre of their part, while left tracks its edge.
            draw(left + width / 2);
            left += width;
        }
    }

    void DrawSoundStrip(SKCanvas canvas, LessonScript script, int current)
    {
        using var chipFont = new SKFont(font, 36);
        var title = new SKRect(50, 24, 200, 92);
        Look.DrawCard(canvas, title, 22, Look.Orange);
        using var white = Look.Fill(SKColors.White);
        Look.DrawCentred(canvas, script.Title, title.MidX, title.MidY + 13, chipFont, white);
        var x = 230f;
        for (var s = 0; s < script.Sounds.Count; s++)
        {
            var text = script.Sounds[s].Sound;
            // Short sounds share a minimum width of 84; a text measuring 60 gets a chip of 100,
            // and the next one starts 114 further on.
            var width = Math.Max(84, chipFont.MeasureText(text) + 40);
            var chip = new SKRect(x, 28, x + width, 88);
            var isCurrent = s == current;
            Look.DrawCard(canvas, chip, 22, isCurrent ? Band : Paper, isCurrent ? Look.Berry : null);
            using var ink = Look.Fill(isCurrent ? Look.Berry : SoftInk);
            Look.DrawCentred(canvas, text, chip.MidX, chip.MidY + 12, chipFont, ink);
            x += width + 14;
        }
    }

    void DrawReview(SKCanvas canvas, LessonScript script, Segment segment, int count)
    {
        using var headFont = new SKFont(font, 56);
        DrawText(canvas, LessonScript.ReviewTitle, Width / 2f, 92, headFont, segment.Part == SpokenPart.ReviewTitle);
        var characters = script.ReviewCharacters(count);
        // Rounds up to full rows of four: 4 characters give 1 row, 5 to 8 give 2.
        var rows = (characters.Count + 3) / 4;
        const float cardWidth = 240, cardHeight = 250, gap = 30;
        // A single row is set lower, nearer the middle of the page; two rows starting at 140 end
        // at 670.
        var top = rows == 1 ? 250f : 140f;
        for (var i = 0; i < characters.Count; i++)
        {
            var row = i / 4;
            // A last row that is not full is centred by itself: of 6 characters the second row
            // holds 2, is 510 wide and starts at 385.
            var inRow = Math.Min(4, characters.Count - row * 4);
            var left = Width / 2f - (inRow * cardWidth + (inRow - 1) * gap) / 2 + (i % 4) * (cardWidth + gap);
            var card = new SKRect(left, top + row * (cardHeight + gap), left + cardWidth, top + row * (cardHeight + gap) + cardHeight);
            // The index alone decides which card lights up; the part being spoken is not looked at
            // here.
            var current = i == segment.Index;
            Look.DrawCard(canvas, card, 28, current ? Band : Paper, current ? Look.Berry : Look.Sky);
            using var pinyinFont = new SKFont(font, 44);
            using var characterFont = new SKFont(font, 130);
            DrawText(canvas, characters[i].Syllable, card.MidX, card.Top + 66, pinyinFont, current, band: false);
            DrawText(canvas, characters[i].Character, card.MidX, card.Bottom - 40, characterFont, current, band: false);
        }
    }

    void DrawEnd(SKCanvas canvas, Moment moment)
    {
        using var praiseFont = new SKFont(font, 150);
        DrawText(canvas, LessonScript.Praise, Width / 2f, 420, praiseFont, true, band: false);
        // The stars grow from 60% to full size during the first half of the praise and then stay:
        // at progress 0.25 the factor is 0.8, so a radius of 60 is drawn as 48.
        var grow = 0.6f + 0.4f * Math.Min(1, moment.Progress * 2);
        foreach (var (x, y, r) in new[] { (300f, 220f, 60f), (980f, 220f, 60f), (220f, 520f, 44f), (1060f, 520f, 44f), (640f, 600f, 40f) })
            DrawStar(canvas, new SKPoint(x, y), r * grow);
    }

    static void DrawStar(SKCanvas canvas, SKPoint centre, float radius)
    {
        using var path = MouthPainter.PathOf(b =>
        {
            for (var i = 0; i < 10; i++)
            {
                // Ten corners 36 degrees apart, starting straight up because y grows downwards;
                // even ones lie on the full radius and odd ones on 45% of it, which gives five
                // points.
                var angle = -MathF.PI / 2 + i * MathF.PI / 5;
                var r = i % 2 == 0 ? radius : radius * 0.45f;
                var point = new SKPoint(centre.X + r * MathF.Cos(angle), centre.Y + r * MathF.Sin(angle));
                if (i == 0) b.MoveTo(point); else b.LineTo(point);
            }
            b.Close();
        });
        using var fill = Look.Fill(SKColor.Parse("#FFC83D"));
        canvas.DrawPath(path, fill);
        // Stroked after the fill, so the outline is not covered by it.
        using var line = Look.Line(Look.Orange, 4);
        canvas.DrawPath(path, line);
    }

    /// <summary>A line of characters with their pinyin above, the whole highlighted while it is said.</summary>
    void DrawReading(SKCanvas canvas, IReadOnlyList<(string Character, string Pinyin)> line, float centreX, float baseline, float size, bool current)
    {
        using var characterFont = new SKFont(font, size);
        using var pinyinFont = new SKFont(font, 26);
        const float gap = 8;
        // A column is as wide as the wider of character and pinyin, so long pinyin pushes its
        // neighbours apart instead of running into them.
        var widths = line.Select(c => Math.Max(characterFont.MeasureText(c.Character), pinyinFont.MeasureText(c.Pinyin)) + gap).ToList();
        var left = centreX - widths.Sum() / 2;
        if (current)
        {
            using var band = Look.Fill(Band);
            // Reaches high enough to take in the pinyin: for size 54 on baseline 640 it runs from
            // 540 to 656, with the pinyin's baseline at 578. It is painted before the text, which
            // would otherwise be hidden.
            canvas.DrawRoundRect(new SKRect(left - 18, baseline - size - 46, left + widths.Sum() + 18, baseline + 16), 20, 20, band);
        }
        using var ink = Look.Fill(current ? Look.Berry : Look.Ink);
        using var pinyinInk = Look.Fill(current ? Look.Berry : SoftInk);
        for (var i = 0; i < line.Count; i++)
        {
            var centre = left + widths[i] / 2;
            // A character without pinyin still takes up its column, so the others stay in line.
            if (line[i].Pinyin.Length > 0) Look.DrawCentred(canvas, line[i].Pinyin, centre, baseline - size - 8, pinyinFont, pinyinInk);
            Look.DrawCentred(canvas, line[i].Character, centre, baseline, characterFont, ink);
            left += widths[i];
        }
    }

    /// <summary>Text centred on <paramref name="centreX"/>; the current item in red, on a yellow band unless its box shows it.</summary>
    static void DrawText(SKCanvas canvas, string text, float centreX, float baseline, SKFont font, bool current, bool band = true)
    {
        // Callers that colour the surrounding box switch the band off, and the text then only
        // turns red.
        if (current && band)
        {
            var width = font.MeasureText(text);
            using var fill = Look.Fill(Band);
            // The band follows the font size: at size 100 it reaches 82 above the baseline and 22
            // below it, with 16 to spare on each side of the text.
            canvas.DrawRoundRect(new SKRect(centreX - width / 2 - 16, baseline - font.Size * 0.82f, centreX + width / 2 + 16, baseline + font.Size * 0.22f), 18, 18, fill);
        }
        using var ink = Look.Fill(current ? Look.Berry : Look.Ink);
        Look.DrawCentred(canvas, text, centreX, baseline, font, ink);
    }
}
