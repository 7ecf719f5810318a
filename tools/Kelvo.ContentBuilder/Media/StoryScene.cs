/*
 * Draws one frame of the read-along video from a list of lines and a Moment. Draw paints from back
 * to front, with sky, sun, hills, flowers, tree, house, rabbits and butterfly first and the
 * reading card last, so the order of its calls decides what covers what. The scene keeps no state
 * between frames: clouds, hops and wing beats are computed from the moment's seconds, and the
 * longer movements from its progress values. The same lines and moment therefore give the same
 * picture, whichever frame came before.
 */
using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>One line of the read-along as shown: each character with its pinyin above it.</summary>
public sealed record ShownLine(IReadOnlyList<(string Character, string Pinyin)> Characters)
{
    /// <summary>
    /// Joins the characters without their pinyin; the reading card uses it for the smaller lines
    /// before and after the current one.
    /// </summary>
    public string Text => string.Concat(Characters.Select(c => c.Character));
}

/// <summary>
/// The 1280×720 read-along picture: a drawn meadow above, in which each thing appears when the story brings it
/// and the rabbit and the butterfly move as the story tells, and below it a reading card with the line being read large and highlighted, with pinyin, between the
/// line before and the line after.
/// </summary>
public sealed class StoryScene(SKTypeface font)
{
    public const int Width = 1280, Height = 720;
    /// <summary>
    /// The meadow and the sky are painted down to 20 below this height, to y 460, while the card
    /// starts at y 452, so the card covers the seam.
    /// </summary>
    const float Horizon = 440;
    /// <summary>
    /// Both points are where the little rabbit's feet stand. The tree's trunk is centred on x 1040,
    /// so the rabbit stops 110 to the left of it.
    /// </summary>
    static readonly SKPoint Home = new(350, 392), UnderTree = new(930, 396);

    /// <summary>What the picture shows at one moment: how visible each thing is and how far each movement has come.</summary>
    public sealed record Moment(
        double Seconds,
        int CurrentLine,
        IReadOnlyDictionary<Scenery, float> Shown,
        IReadOnlyDictionary<Motion, float> Motions);

    /// <param name="lines">Line 0 is the title, read first; the story's lines follow.</param>
    public void Draw(SKCanvas canvas, IReadOnlyList<ShownLine> lines, Moment moment)
    {
        // A thing missing from the dictionary counts as invisible, and a missing motion below as
        // not yet begun, so a Moment need list only what has started.
        float Opacity(Scenery s) => moment.Shown.TryGetValue(s, out var o) ? o : 0;
        float Progress(Motion m) => moment.Motions.TryGetValue(m, out var p) ? p : 0;
        var t = moment.Seconds;

        DrawSky(canvas, t);
        if (Opacity(Scenery.Sun) > 0) DrawSun(canvas, t, Opacity(Scenery.Sun));
        // Called without a check, unlike its neighbours, because the meadow must be there in each
        // frame; the opacity affects the distant hill alone.
        DrawHills(canvas, Opacity(Scenery.Hill));
        if (Opacity(Scenery.Flowers) > 0) DrawFlowers(canvas, Opacity(Scenery.Flowers));
        if (Opacity(Scenery.Tree) > 0) DrawTree(canvas, Opacity(Scenery.Tree));
        if (Opacity(Scenery.House) > 0) DrawHouse(canvas, Opacity(Scenery.House));
        // The mother is the same drawing at 1.35 times the size, fixed at x 218 and in the sitting
        // pose.
        if (Opacity(Scenery.Mother) > 0) DrawRabbit(canvas, new SKPoint(218, 400), 1.35f, 0, Opacity(Scenery.Mother));

        // The little rabbit hops from home to the tree while it chases the butterfly.
        var chase = Ease(Progress(Motion.Chase));
        // Halfway through the chase, Ease(0.5) is 0.5 and the feet are at (640, 394), the middle
        // of the two points.
        var rabbit = Lerp(Home, UnderTree, chase);
        // Tests the raw progress, so the rabbit sits both before the chase starts and once it
        // reaches 1.
        var hopping = Progress(Motion.Chase) is > 0 and < 1;
        // The absolute sine keeps the rabbit from sinking below the ground. It repeats every π/7
        // seconds, a little over two hops a second, each up to 26 pixels high.
        var hop = hopping ? MathF.Abs(MathF.Sin((float)t * 7)) * 26 : 0;
        if (Opacity(Scenery.Rabbit) > 0) DrawRabbit(canvas, new SKPoint(rabbit.X, rabbit.Y - hop), 1, hopping ? 1 : 0, Opacity(Scenery.Rabbit));
        // Placed from the rabbit's position without the hop, so the bubble follows it sideways but
        // does not bounce.
        if (Opacity(Scenery.Question) > 0) DrawQuestion(canvas, new SKPoint(rabbit.X + 10, rabbit.Y - 150), Opacity(Scenery.Question));

        // The butterfly flutters ahead of the rabbit, then away over the tree.
        var ahead = new SKPoint(rabbit.X + 120, 300 + 18 * MathF.Sin((float)t * 3));
        var away = Ease(Progress(Motion.ButterflyLeaves));
        // The target is 80 pixels beyond the right edge, more than the 30 pixels a wing can reach,
        // so the butterfly has left the picture by the time drawing stops at 1. The start moves
        // with the rabbit, which keeps the path free of jumps.
        var butterfly = Lerp(ahead, new SKPoint(Width + 80, 40), away);
        if (Opacity(Scenery.Butterfly) > 0 && away < 1) DrawButterfly(canvas, butterfly, t, Opacity(Scenery.Butterfly));

        DrawReadingCard(canvas, lines, moment.CurrentLine);
    }

    /// <summary>
    /// Smooth start and stop for a progress from 0 to 1: 0.25 gives about 0.16, 0.5 gives 0.5, and
    /// the slope is zero at both ends. The input is not clamped.
    /// </summary>
    static float Ease(float x) => x * x * (3 - 2 * x);
    static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>
    /// The current index must lie within the lines. The title has no line above it and the last
    /// line none below, so those places stay empty.
    /// </summary>
    void DrawReadingCard(SKCanvas canvas, IReadOnlyList<ShownLine> lines, int current)
    {
        var card = new SKRect(60, 452, Width - 60, Height - 14);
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
        const float gap = 6;
        // Each column is as wide as the wider of the character and its pinyin, plus the gap, so
        // long syllables do not run into each other. A character 64 wide under pinyin 70 wide gets
        // a column of 76.
        var widths = line.Characters.Select(c => Math.Max(large.MeasureText(c.Character), pinyinFont.MeasureText(c.Pinyin)) + gap).ToList();
        var left = card.MidX - widths.Sum() / 2;
        var baseline = card.Top + 170;
        // The band is drawn before the loop, both to lie behind the text and because the loop
        // moves left along. It spans from 104 above the baseline to 20 below, which takes in the
        // pinyin at 72 above.
        using (var band = Look.Fill(new SKColor(0xFF, 0xE3, 0x9A, 0xC0)))
            canvas.DrawRoundRect(new SKRect(left - 24, baseline - 104, left + widths.Sum() + 24, baseline + 20), 22, 22, band);
        using var ink = Look.Fill(current == 0 ? Look.Berry : Look.Ink);
        using var pinyinPaint = Look.Fill(Look.LightInk);
        for (var i = 0; i < line.Characters.Count; i++)
        {
            var (character, pinyin) = line.Characters[i];
            // Character and pinyin share the column's centre, so they stay aligned whichever of
            // them is wider.
            var centre = left + widths[i] / 2;
            // A character with empty pinyin keeps its column and place in the row but gets nothing
            // above it.
            if (pinyin.Length > 0) Look.DrawCentred(canvas, pinyin, centre, baseline - 72, pinyinFont, pinyinPaint);
            Look.DrawCentred(canvas, character, centre, baseline, large, ink);
            left += widths[i];
        }
    }

    static void DrawSky(SKCanvas canvas, double seconds)
    {
        // Wipes the whole canvas, so nothing of an earlier frame remains, and gives the colour
        // seen around the reading card.
        canvas.Clear(Look.Cream);
        using (var sky = new SKPaint())
        {
            // The gradient ends at the horizon while the rectangle goes 20 further; Clamp fills
            // that strip with the last colour.
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Horizon),
                [SKColor.Parse("#9EDCF7"), SKColor.Parse("#E8F7FD")], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Horizon + 20, sky);
        }
        using var cloud = Look.Fill(SKColors.White.WithAlpha(0xE6));
        foreach (var (x, y, size, speed) in new[] { (180f, 80f, 1f, 9f), (640f, 130f, 0.8f, 6f), (1000f, 60f, 0.7f, 11f) })
        {
            // The remainder wraps each cloud from 100 beyond the right edge to 100 beyond the left
            // one, so the jump is out of sight. The first cloud starts at x 80; after 145 seconds
            // 180 + 1305 = 1485 wraps to 5, which puts it at -95.
            var cx = (float)((x + seconds * speed) % (Width + 200)) - 100;
            canvas.DrawOval(new SKRect(cx - 60 * size, y - 18 * size, cx + 60 * size, y + 18 * size), cloud);
            canvas.DrawCircle(cx - 18 * size, y - 18 * size, 26 * size, cloud);
            canvas.DrawCircle(cx + 20 * size, y - 14 * size, 20 * size, cloud);
        }
    }

    static void DrawSun(SKCanvas canvas, double seconds, float opacity)
    {
        var centre = new SKPoint(790, 92);
        using var rays = Look.Line(Look.Orange.WithAlpha((byte)(200 * opacity)), 8);
        // A quarter radian a second, so the ring of rays takes about 25 seconds for a full turn.
        var turn = (float)(seconds * 0.25);
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart. They run from 62 to 84 from the centre, which leaves
            // a gap around the disc of radius 50.
            var angle = turn + i * MathF.PI / 6;
            canvas.DrawLine(centre.X + 62 * MathF.Cos(angle), centre.Y + 62 * MathF.Sin(angle),
                centre.X + 84 * MathF.Cos(angle), centre.Y + 84 * MathF.Sin(angle), rays);
        }
        using var disc = Look.Fill(SKColor.Parse("#FFB347").WithAlpha((byte)(255 * opacity)));
        canvas.DrawCircle(centre, 50, disc);
        using var face = Look.Line(Look.Ink.WithAlpha((byte)(200 * opacity)), 4);
        canvas.DrawCircle(centre.X - 16, centre.Y - 8, 2, face);
        canvas.DrawCircle(centre.X + 16, centre.Y - 8, 2, face);
        // Skia measures angles clockwise from the right, so 20 to 160 degrees runs through the
        // bottom of the oval and makes a smile; false leaves it an open curve without lines to the
        // centre.
        canvas.DrawArc(new SKRect(centre.X - 18, centre.Y - 8, centre.X + 18, centre.Y + 22), 20, 140, false, face);
    }

    /// <summary>
    /// The distant hill fades in with its opacity, and the meadow is painted after it so that the
    /// grass covers its foot.
    /// </summary>
    static void DrawHills(SKCanvas canvas, float mountain)
    {
        if (mountain > 0)
        {
            using var far = Look.Fill(SKColor.Parse("#8FD17A").WithAlpha((byte)(255 * mountain)));
            using var path = Shape(b =>
            {
                b.MoveTo(0, Horizon - 60);
                b.CubicTo(140, Horizon - 250, 330, Horizon - 270, 520, Horizon - 70);
                b.LineTo(520, Horizon + 20);
                b.LineTo(0, Horizon + 20);
                b.Close();
            });
            canvas.DrawPath(path, far);
        }
        using var ground = Look.Fill(Look.Grass);
        using var meadow = Shape(b =>
        {
            b.MoveTo(0, Horizon - 40);
            b.CubicTo(300, Horizon - 80, 700, Horizon - 20, Width, Horizon - 60);
            b.LineTo(Width, Horizon + 20);
            b.LineTo(0, Horizon + 20);
            b.Close();
        });
        canvas.DrawPath(meadow, ground);
    }

    static void DrawFlowers(SKCanvas canvas, float opacity)
    {
        var petals = new[] { Look.Berry, SKColor.Parse("#FFD54F"), SKColor.Parse("#BA68C8") };
        var spots = new[] { (560f, 400f), (620f, 412f), (700f, 396f), (760f, 410f), (480f, 414f) };
        using var stem = Look.Line(SKColor.Parse("#4E9A3A").WithAlpha((byte)(255 * opacity)), 4);
        using var heart = Look.Fill(SKColor.Parse("#FFF3C4").WithAlpha((byte)(255 * opacity)));
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, y) = spots[i];
            canvas.DrawLine(x, y, x, y + 26, stem);
            // The three colours repeat over the five flowers, so the fourth and fifth take the
            // first and second colour again.
            using var petal = Look.Fill(petals[i % petals.Length].WithAlpha((byte)(255 * opacity)));
            for (var k = 0; k < 5; k++)
            {
                // Five petals, 72 degrees apart, on a circle of radius 9; the heart is drawn last
                // to cover where they meet.
                var a = k * 2 * MathF.PI / 5;
                canvas.DrawCircle(x + 9 * MathF.Cos(a), y + 9 * MathF.Sin(a), 7, petal);
            }
            canvas.DrawCircle(x, y, 6, heart);
        }
    }

    static void DrawTree(SKCanvas canvas, float opacity)
    {
        // Drawn about a trunk at x 318, moved to the right-hand side of the meadow.
        canvas.Save();
        // Moves the trunk's centre from x 318 to 1040. The Save and Restore around it keep the
        // shift from reaching whatever is drawn next.
        canvas.Translate(722, 0);
        using var trunk = Look.Fill(SKColor.Parse("#8D6E63").WithAlpha((byte)(255 * opacity)));
        canvas.DrawRoundRect(new SKRect(296, 220, 340, Horizon - 10), 10, 10, trunk);
        using var leaves = Look.Fill(SKColor.Parse("#5DBB63").WithAlpha((byte)(255 * opacity)));
        foreach (var (x, y, r) in new[] { (318f, 170f, 92f), (248f, 218f, 62f), (392f, 214f, 66f), (318f, 108f, 64f) })
            canvas.DrawCircle(x, y, r, leaves);
        using var fruit = Look.Fill(Look.Berry.WithAlpha((byte)(220 * opacity)));
        foreach (var (x, y) in new[] { (270f, 160f), (360f, 132f), (380f, 236f), (300f, 250f) })
            canvas.DrawCircle(x, y, 8, fruit);
        canvas.Restore();
    }

    static void DrawHouse(SKCanvas canvas, float opacity)
    {
        // Expects an opacity from 0 to 1; the cast drops the fraction, so 0.5 gives 127.
        var alpha = (byte)(255 * opacity);
        using var wall = Look.Fill(SKColor.Parse("#FFE0B2").WithAlpha(alpha));
        canvas.DrawRoundRect(new SKRect(60, 300, 180, 410), 10, 10, wall);
        using var roof = Look.Fill(Look.Berry.WithAlpha(alpha));
        using (var path = Shape(b =>
        {
            // The roof reaches 16 beyond the wall on either side, and its lower edge at 308
            // overlaps the wall's top at 300, so no gap shows between them.
            b.MoveTo(44, 308);
            b.LineTo(120, 236);
            b.LineTo(196, 308);
            b.Close();
        }))
            canvas.DrawPath(path, roof);
        using var door = Look.Fill(SKColor.Parse("#8D6E63").WithAlpha(alpha));
        canvas.DrawRoundRect(new SKRect(102, 344, 138, 410), 18, 18, door);
        using var window = Look.Fill(Look.Sky.WithAlpha(alpha));
        canvas.DrawRect(new SKRect(146, 326, 170, 350), window);
    }

    /// <summary>A white rabbit sitting (pose 0) or mid-hop (pose 1), standing on <paramref name="feet"/>.</summary>
    static void DrawRabbit(SKCanvas canvas, SKPoint feet, float scale, int pose, float opacity)
    {
        var alpha = (byte)(255 * opacity);
        canvas.Save();
        // The shift comes before the scaling, so the feet become the origin and the rabbit grows
        // upwards from them. In the other order the position would be scaled as well, and the
        // mother would stand elsewhere.
        canvas.Translate(feet.X, feet.Y);
        canvas.Scale(scale);
        using var fur = Look.Fill(SKColors.White.WithAlpha(alpha));
        using var outline = Look.Line(SKColor.Parse("#B8A99A").WithAlpha(alpha), 2.5f);
        using var pink = Look.Fill(SKColor.Parse("#F8BBD0").WithAlpha(alpha));
        using var eye = Look.Fill(Look.Ink.WithAlpha(alpha));
        // In mid-hop the tops of the ears and body rise by 8, while the head and the lower edges
        // keep their places.
        var stretch = pose == 1 ? 8 : 0;
        // Ears, body, head: drawn back to front, each with a soft outline so white shows on the grass.
        foreach (var dx in new[] { -10f, 10f })
        {
            var ear = new SKRect(dx - 7, -112 - stretch, dx + 7, -62);
            canvas.DrawOval(ear, fur);
            canvas.DrawOval(ear, outline);
            canvas.DrawOval(new SKRect(dx - 3, -104 - stretch, dx + 3, -68), pink);
        }
        var body = new SKRect(-30, -48 - stretch, 30, 0);
        canvas.DrawOval(body, fur);
        canvas.DrawOval(body, outline);
        canvas.DrawCircle(0, -62, 22, fur);
        canvas.DrawCircle(0, -62, 22, outline);
        canvas.DrawCircle(-8, -66, 3, eye);
        canvas.DrawCircle(8, -66, 3, eye);
        canvas.DrawCircle(0, -56, 3, pink);
        canvas.DrawCircle(-28, -16, 8, fur);
        canvas.DrawCircle(-28, -16, 8, outline);
        canvas.Restore();
    }

    static void DrawButterfly(SKCanvas canvas, SKPoint centre, double seconds, float opacity)
    {
        var alpha = (byte)(255 * opacity);
        // The factor swings between 0.35 and 1, so a wing is 10.5 to 30 wide and never folds away
        // entirely.
        var flap = 0.35f + 0.65f * MathF.Abs(MathF.Cos((float)seconds * 9));
        using var upper = Look.Fill(Look.Orange.WithAlpha(alpha));
        using var lower = Look.Fill(SKColor.Parse("#BA68C8").WithAlpha(alpha));
        using var body = Look.Line(Look.Ink.WithAlpha(alpha), 4);
        foreach (var side in new[] { -1f, 1f })
        {
            // The inner edge of each wing stays at the body and only the outer edge moves, which
            // makes the change of width look like flapping.
            canvas.DrawOval(new SKRect(centre.X + (side < 0 ? -30 * flap : 0), centre.Y - 26, centre.X + (side < 0 ? 0 : 30 * flap), centre.Y), upper);
            canvas.DrawOval(new SKRect(centre.X + (side < 0 ? -20 * flap : 0), centre.Y - 2, centre.X + (side < 0 ? 0 : 20 * flap), centre.Y + 18), lower);
        }
        canvas.DrawLine(centre.X, centre.Y - 22, centre.X, centre.Y + 16, body);
    }

    /// <summary>
    /// The centre is that of the bubble; the small circle below and to the left leads down towards
    /// the rabbit. It is an instance method because the mark needs the scene's font.
    /// </summary>
    void DrawQuestion(SKCanvas canvas, SKPoint centre, float opacity)
    {
        var alpha = (byte)(255 * opacity);
        using var bubble = Look.Fill(SKColors.White.WithAlpha(alpha));
        canvas.DrawCircle(centre, 34, bubble);
        canvas.DrawCircle(centre.X - 22, centre.Y + 40, 8, bubble);
        using var mark = Look.Fill(Look.Berry.WithAlpha(alpha));
        using var markFont = new SKFont(font, 48);
        Look.DrawCentred(canvas, "?", centre.X, centre.Y + 16, markFont, mark);
    }

    /// <summary>
    /// Runs the drawing steps on a temporary builder and detaches the finished path, which outlives
    /// the builder. The caller owns the path and must dispose of it.
    /// </summary>
    static SKPath Shape(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }
}
