using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>One line of the read-along as shown: each character with its pinyin above it.</summary>
public sealed record ShownLine(IReadOnlyList<(string Character, string Pinyin)> Characters)
{
    public string Text => string.Concat(Characters.Select(c => c.Character));
}

/// <summary>
/// The 1280×720 read-along picture: a drawn landscape above, in which each thing appears when the story names
/// it, and below it a reading card with the line being read large and highlighted, with pinyin, between the
/// line before and the line after.
/// </summary>
public sealed class StoryScene(SKTypeface font)
{
    public const int Width = 1280, Height = 720;
    const float Horizon = 440;
    static readonly SKPoint Nest = new(318, 206), Bank = new(860, 352);

    /// <summary>What the picture shows at one moment.</summary>
    public sealed record Moment(
        double Seconds,
        int CurrentLine,
        IReadOnlyDictionary<Scenery, float> Shown,
        float BirdFlight);

    /// <param name="lines">Line 0 is the title, read first; the story's lines follow.</param>
    public void Draw(SKCanvas canvas, IReadOnlyList<ShownLine> lines, Moment moment)
    {
        DrawSky(canvas, moment.Seconds);
        float Opacity(Scenery s) => moment.Shown.TryGetValue(s, out var o) ? o : 0;
        if (Opacity(Scenery.Sun) > 0) DrawSun(canvas, moment.Seconds, Opacity(Scenery.Sun));
        DrawHills(canvas, Opacity(Scenery.Hill));
        if (Opacity(Scenery.River) > 0) DrawRiver(canvas, moment.Seconds, Opacity(Scenery.River));
        if (Opacity(Scenery.Flowers) > 0) DrawFlowers(canvas, Opacity(Scenery.Flowers));
        if (Opacity(Scenery.Tree) > 0) DrawTree(canvas, Opacity(Scenery.Tree));
        if (Opacity(Scenery.Fish) > 0) DrawFish(canvas, moment.Seconds, Opacity(Scenery.Fish));
        if (Opacity(Scenery.Bird) > 0) DrawBird(canvas, moment.Seconds, moment.BirdFlight, Opacity(Scenery.Bird));
        DrawReadingCard(canvas, lines, moment.CurrentLine);
    }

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
        var widths = line.Characters.Select(c => Math.Max(large.MeasureText(c.Character), pinyinFont.MeasureText(c.Pinyin)) + gap).ToList();
        var left = card.MidX - widths.Sum() / 2;
        var baseline = card.Top + 170;
        using (var band = Look.Fill(new SKColor(0xFF, 0xE3, 0x9A, 0xC0)))
            canvas.DrawRoundRect(new SKRect(left - 24, baseline - 104, left + widths.Sum() + 24, baseline + 20), 22, 22, band);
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

    static void DrawSky(SKCanvas canvas, double seconds)
    {
        canvas.Clear(Look.Cream);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Horizon),
                [SKColor.Parse("#9EDCF7"), SKColor.Parse("#E8F7FD")], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Horizon + 20, sky);
        }
        using var cloud = Look.Fill(SKColors.White.WithAlpha(0xE6));
        foreach (var (x, y, size, speed) in new[] { (180f, 80f, 1f, 9f), (640f, 130f, 0.8f, 6f), (1000f, 60f, 0.7f, 11f) })
        {
            var cx = (float)((x + seconds * speed) % (Width + 200)) - 100;
            canvas.DrawOval(new SKRect(cx - 60 * size, y - 18 * size, cx + 60 * size, y + 18 * size), cloud);
            canvas.DrawCircle(cx - 18 * size, y - 18 * size, 26 * size, cloud);
            canvas.DrawCircle(cx + 20 * size, y - 14 * size, 20 * size, cloud);
        }
    }

    static void DrawSun(SKCanvas canvas, double seconds, float opacity)
    {
        var centre = new SKPoint(1120, 96);
        using var rays = Look.Line(Look.Orange.WithAlpha((byte)(200 * opacity)), 8);
        var turn = (float)(seconds * 0.25);
        for (var i = 0; i < 12; i++)
        {
            var angle = turn + i * MathF.PI / 6;
            canvas.DrawLine(centre.X + 62 * MathF.Cos(angle), centre.Y + 62 * MathF.Sin(angle),
                centre.X + 84 * MathF.Cos(angle), centre.Y + 84 * MathF.Sin(angle), rays);
        }
        using var disc = Look.Fill(SKColor.Parse("#FFB347").WithAlpha((byte)(255 * opacity)));
        canvas.DrawCircle(centre, 50, disc);
        using var face = Look.Line(Look.Ink.WithAlpha((byte)(200 * opacity)), 4);
        canvas.DrawCircle(centre.X - 16, centre.Y - 8, 2, face);
        canvas.DrawCircle(centre.X + 16, centre.Y - 8, 2, face);
        canvas.DrawArc(new SKRect(centre.X - 18, centre.Y - 8, centre.X + 18, centre.Y + 22), 20, 140, false, face);
    }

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

    static void DrawRiver(SKCanvas canvas, double seconds, float opacity)
    {
        using var water = Look.Fill(Look.Sky.WithAlpha((byte)(255 * opacity)));
        using var river = Shape(b =>
        {
            b.MoveTo(700, Horizon + 20);
            b.CubicTo(760, Horizon - 20, 900, Horizon - 40, Width, Horizon - 50);
            b.LineTo(Width, Horizon + 20);
            b.Close();
        });
        canvas.DrawPath(river, water);
        using var ripple = Look.Line(SKColors.White.WithAlpha((byte)(170 * opacity)), 4);
        var shift = (float)(Math.Sin(seconds * 2) * 10);
        canvas.DrawLine(900 + shift, Horizon - 8, 960 + shift, Horizon - 8, ripple);
        canvas.DrawLine(1080 - shift, Horizon + 4, 1150 - shift, Horizon + 4, ripple);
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
            using var petal = Look.Fill(petals[i % petals.Length].WithAlpha((byte)(255 * opacity)));
            for (var k = 0; k < 5; k++)
            {
                var a = k * 2 * MathF.PI / 5;
                canvas.DrawCircle(x + 9 * MathF.Cos(a), y + 9 * MathF.Sin(a), 7, petal);
            }
            canvas.DrawCircle(x, y, 6, heart);
        }
    }

    static void DrawTree(SKCanvas canvas, float opacity)
    {
        using var trunk = Look.Fill(SKColor.Parse("#8D6E63").WithAlpha((byte)(255 * opacity)));
        canvas.DrawRoundRect(new SKRect(296, 220, 340, Horizon - 10), 10, 10, trunk);
        using var leaves = Look.Fill(SKColor.Parse("#5DBB63").WithAlpha((byte)(255 * opacity)));
        foreach (var (x, y, r) in new[] { (318f, 170f, 92f), (248f, 218f, 62f), (392f, 214f, 66f), (318f, 108f, 64f) })
            canvas.DrawCircle(x, y, r, leaves);
        using var fruit = Look.Fill(Look.Berry.WithAlpha((byte)(220 * opacity)));
        foreach (var (x, y) in new[] { (270f, 160f), (360f, 132f), (380f, 236f), (300f, 250f) })
            canvas.DrawCircle(x, y, 8, fruit);
    }

    static void DrawBird(SKCanvas canvas, double seconds, float flight, float opacity)
    {
        // Eased flight from the tree to the river bank, with a hop of an arc on the way.
        var t = flight * flight * (3 - 2 * flight);
        var x = Nest.X + (Bank.X - Nest.X) * t;
        var y = Nest.Y + (Bank.Y - Nest.Y) * t - 120 * MathF.Sin(MathF.PI * t) + 4 * (float)Math.Sin(seconds * 3);
        var flying = flight is > 0 and < 1;
        var alpha = (byte)(255 * opacity);
        using var body = Look.Fill(SKColor.Parse("#FFCA28").WithAlpha(alpha));
        using var wing = Look.Fill(Look.Orange.WithAlpha(alpha));
        using var beak = Look.Fill(SKColor.Parse("#F57C00").WithAlpha(alpha));
        using var eye = Look.Fill(Look.Ink.WithAlpha(alpha));
        canvas.DrawOval(new SKRect(x - 30, y - 22, x + 30, y + 22), body);
        canvas.DrawCircle(x + 24, y - 18, 16, body);
        var lift = flying ? (float)Math.Sin(seconds * 18) * 14 : 0;
        using (var wingPath = Shape(b =>
        {
            b.MoveTo(x - 14, y - 2);
            b.QuadTo(x - 4, y - 30 - lift, x + 14, y - 4);
            b.Close();
        }))
            canvas.DrawPath(wingPath, wing);
        using (var beakPath = Shape(b =>
        {
            b.MoveTo(x + 38, y - 22);
            b.LineTo(x + 52, y - 16);
            b.LineTo(x + 38, y - 11);
            b.Close();
        }))
            canvas.DrawPath(beakPath, beak);
        canvas.DrawCircle(x + 28, y - 22, 3.5f, eye);
    }

    static void DrawFish(SKCanvas canvas, double seconds, float opacity)
    {
        var x = 1010f;
        var y = Horizon - 14 + 8 * (float)Math.Sin(seconds * 2.2);
        var alpha = (byte)(255 * opacity);
        using var body = Look.Fill(Look.Orange.WithAlpha(alpha));
        canvas.DrawOval(new SKRect(x - 34, y - 18, x + 34, y + 18), body);
        using (var tail = Shape(b =>
        {
            b.MoveTo(x + 28, y);
            b.LineTo(x + 56, y - 18);
            b.LineTo(x + 56, y + 18);
            b.Close();
        }))
            canvas.DrawPath(tail, body);
        using var eye = Look.Fill(Look.Ink.WithAlpha(alpha));
        canvas.DrawCircle(x - 18, y - 5, 3.5f, eye);
        using var bubble = Look.Line(SKColors.White.WithAlpha((byte)(200 * opacity)), 3);
        var rise = (float)(seconds * 30 % 60);
        canvas.DrawCircle(x - 44, y - 20 - rise, 6, bubble);
    }

    static SKPath Shape(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }
}
