/*
 * Paints the backdrop of a story scene onto the caller's canvas. Draw reads the place and extras
 * of the Setting, then works from back to front: sky, stars or clouds, ground, the place's own
 * scenery and last the weather, so later layers cover earlier ones; a room takes a path of its
 * own. Nothing is kept between calls and nothing is random: positions come from loop indices and
 * the time passed in, so frames agree with each other. Shape builds the curved outlines here and
 * for StoryArt.
 */
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Stories;

/// <summary>
/// Draws the settings behind the figures in scene coordinates: 1280 wide, the ground ending at y 440, the sky
/// reaching up to <c>top</c> (0 in the videos, above it in the taller pictures). Rain and snow fall and stars
/// twinkle with the time; everything else stands still, which keeps the videos small.
/// </summary>
public static class SettingPainter
{
    /// <summary>
    /// Sky, stars, rain and snowfall work out their height from Bottom - top. Horizons, trees and
    /// houses stand at literal y values, so changing Bottom alone would not move them.
    /// </summary>
    public const float Width = 1280, Bottom = 440;

    /// <param name="weather">How strongly rain or snow falls, 0 to 1.</param>
    public static void Draw(SKCanvas canvas, Setting setting, double seconds, float top, float weather = 1)
    {
        var place = setting.Place;
        var night = place == "night" || setting.Has("night");
        var dusk = setting.Has("dusk");
        // A room has no outdoor layers, so it returns before sky, ground and weather; of the
        // extras, night alone changes it.
        if (place == "room")
        {
            DrawRoom(canvas, top, night);
            return;
        }
        // The first match wins: night, dusk, snow, plain day. The place "snow" with the extra
        // "dusk" gets the orange sky, while its ground stays white.
        DrawSky(canvas, top, night ? ("#1B2452", "#3E4C86") : dusk ? ("#FF9E6B", "#FFE2B0") : place == "snow" || setting.Has("snow") ? ("#BFD9EE", "#EEF5FB") : ("#8FD3F5", "#E6F6FD"));
        if (night || setting.Has("stars")) DrawStars(canvas, top, seconds, night ? 1f : 0.6f);
        if (!night) DrawClouds(canvas, top, place == "sky" ? 6 : 3, dusk);

        var autumn = setting.Has("autumn");
        var snowy = place == "snow" || setting.Has("snow");
        // Ground colours rank differently from the sky: snow, autumn, then night. A snowy night
        // thus has white ground under a dark sky.
        var grass = snowy ? SKColor.Parse("#F7FBFF") : autumn ? SKColor.Parse("#C9B458") : night ? SKColor.Parse("#3F7A5A") : Look.Grass;
        var far = snowy ? SKColor.Parse("#DCE9F5") : autumn ? SKColor.Parse("#D9A441") : night ? SKColor.Parse("#33654B") : SKColor.Parse("#9ADB7E");
        // Lays the ground. Horizon 410 leaves a low strip of land under a tall sky; sea and field
        // bring their own colours.
        switch (place)
        {
            case "sky":
                DrawHills(canvas, far, grass, 410);
                break;
            case "sea":
                DrawSea(canvas, seconds);
                break;
            case "field":
                DrawField(canvas, autumn, night);
                break;
            default:
                DrawHills(canvas, far, grass, 330);
                break;
        }
        // Runs after the ground, because this scenery stands on the hills drawn at 330. A place
        // without a case here is already complete.
        switch (place)
        {
            case "forest": DrawForest(canvas, autumn, snowy, night); break;
            case "orchard": DrawOrchard(canvas, autumn); break;
            case "garden": DrawGardenBorder(canvas); break;
            case "pond": DrawPond(canvas, night); break;
            case "river": DrawRiver(canvas, night); break;
            case "village": DrawVillage(canvas, night); break;
        }
        // Zero skips drops and flakes even when the setting has them; values up to 1 scale their
        // opacity, not their number.
        if (weather <= 0) return;
        if (setting.Has("rain")) DrawRain(canvas, top, seconds, weather);
        if (setting.Has("snowfall")) DrawSnowfall(canvas, top, seconds, weather);
    }

    static SKColor C(string hex) => SKColor.Parse(hex);

    static void DrawSky(SKCanvas canvas, float top, (string Top, string Bottom) colours)
    {
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, Bottom), [C(colours.Top), C(colours.Bottom)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, top, Width, Bottom - top, sky);
    }

    static void DrawClouds(SKCanvas canvas, float top, int count, bool dusk)
    {
        using var cloud = Look.Fill((dusk ? C("#FFF1DE") : SKColors.White).WithAlpha(0xE0));
        for (var i = 0; i < count; i++)
        {
            var size = 0.7f + (i * 37 % 10) / 20f;
            var y = top * 0.5f + 50 + (i * 53 % 140);
            // Wraps the centres into -120 to 1400, so a cloud can hang over either edge: index 3
            // lands at 1290, just past the right side, and index 4 wraps round to 200.
            var cx = (i * 430 + 120) % (Width + 240) - 120f;
            canvas.DrawOval(new SKRect(cx - 64 * size, y - 18 * size, cx + 64 * size, y + 18 * size), cloud);
            canvas.DrawCircle(cx - 18 * size, y - 16 * size, 26 * size, cloud);
            canvas.DrawCircle(cx + 22 * size, y - 12 * size, 20 * size, cloud);
        }
    }

    static void DrawStars(SKCanvas canvas, float top, double seconds, float strength)
    {
        for (var i = 0; i < 46; i++)
        {
            var x = (i * 197 + 40) % Width;
            // With top 0 the remainder runs from 0 to 279, so no star centre lies below y 289;
            // hills drawn later cover those behind them. The span must be at least 1, since an
            // integer remainder by zero throws.
            var y = top + (i * 89 % (int)(Bottom - top - 160)) + 10;
            // Swings between 0.1 and 1, so a star dims but does not go out. The phase i * 1.3
            // keeps the stars from blinking together.
            var twinkle = 0.55f + 0.45f * MathF.Sin((float)seconds * 1.7f + i * 1.3f);
            using var star = Look.Fill(C("#FFF6C8").WithAlpha((byte)(230 * strength * twinkle)));
            canvas.DrawCircle(x, y, 1.6f + i % 3, star);
        }
    }

    /// <summary>
    /// Draws the far hills first so that the meadow overlaps their foot. The curves do not reach
    /// their control points: with horizon 330 the crests come to about y 241 and 232, though the
    /// controls lie at 210 and 200.
    /// </summary>
    static void DrawHills(SKCanvas canvas, SKColor far, SKColor near, float horizon)
    {
        using (var back = Look.Fill(far))
        using (var path = Shape(b =>
        {
            b.MoveTo(0, horizon);
            b.CubicTo(200, horizon - 120, 420, horizon - 110, 640, horizon - 20);
            b.CubicTo(820, horizon - 130, 1080, horizon - 120, Width, horizon - 10);
            b.LineTo(Width, Bottom);
            b.LineTo(0, Bottom);
            b.Close();
        }))
            canvas.DrawPath(path, back);
        using var ground = Look.Fill(near);
        using var meadow = Shape(b =>
        {
            b.MoveTo(0, horizon + 30);
            b.CubicTo(320, horizon - 10, 760, horizon + 50, Width, horizon + 10);
            b.LineTo(Width, Bottom);
            b.LineTo(0, Bottom);
            b.Close();
        });
        canvas.DrawPath(meadow, ground);
    }

    static void DrawSea(SKCanvas canvas, double seconds)
    {
        using var water = new SKPaint();
        water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 300), new SKPoint(0, Bottom), [C("#3BA3D9"), C("#1F6FB2")], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 300, Width, Bottom - 300, water);
        using var foam = Look.Line(SKColors.White.WithAlpha(0xB0), 4);
        for (var row = 0; row < 4; row++)
        {
            var y = 322 + row * 30;
            // Rows drift right at 10 to 22 units a second. The shift wraps at 120, the distance
            // between waves, and each row starts 120 left of the picture, so the jump back is
            // invisible: in the first row, 12 seconds give 120, which is 0 again.
            var shift = (float)(seconds * (10 + row * 4) % 120);
            for (var x = -120f + shift; x < Width; x += 120)
                canvas.DrawArc(new SKRect(x, y - 8, x + 50, y + 8), 200, 140, false, foam);
        }
        using var sand = Look.Fill(C("#F3D9A4"));
        using var beach = Shape(b =>
        {
            b.MoveTo(0, 410);
            b.CubicTo(120, 400, 220, 420, 300, Bottom);
            b.LineTo(0, Bottom);
            b.Close();
        });
        // The beach comes last because it has to hide water and foam in the lower left corner.
        canvas.DrawPath(beach, sand);
    }

    static void DrawField(SKCanvas canvas, bool autumn, bool night)
    {
        using (var far = Look.Fill(night ? C("#274A3B") : C("#A5DB85")))
        using (var path = Shape(b =>
        {
            b.MoveTo(0, 320);
            b.CubicTo(300, 270, 800, 300, Width, 300);
            b.LineTo(Width, Bottom);
            b.LineTo(0, Bottom);
            b.Close();
        }))
            canvas.DrawPath(path, far);
        using var soil = Look.Fill(autumn ? C("#E0B24F") : night ? C("#3C5A3A") : C("#8CC863"));
        canvas.DrawRect(0, 330, Width, Bottom - 330, soil);
        using var furrow = Look.Line((autumn ? C("#C4913A") : night ? C("#2E4A2E") : C("#6FAE4B")).WithAlpha(0xC0), 5);
        // Spacing 60 at the top and 190 at the bottom makes the furrows fan out towards the
        // viewer: i = 3 runs from x 820 to 1210, while i = 4 ends outside the picture at 1400.
        for (var i = -6; i <= 6; i++)
            canvas.DrawLine(640 + i * 60, 332, 640 + i * 190, Bottom, furrow);
    }

    /// <summary>
    /// Trunk, three crown circles and a light spot all scale with h, and the crown's top is 0.85 h
    /// above baseY: h = 210 reaches y 166.5. The trees keep to the sides and leave about x 385 to
    /// 903 open.
    /// </summary>
    static void DrawForest(SKCanvas canvas, bool autumn, bool snowy, bool night)
    {
        var leaves = snowy ? C("#5E8C6A") : autumn ? C("#D9822B") : night ? C("#1F3F2F") : C("#4FA35A");
        var light = snowy ? SKColors.White : autumn ? C("#F0B347") : night ? C("#2A5240") : C("#6CC06F");
        using var trunk = Look.Fill(night ? C("#4A3A33") : C("#8D6E63"));
        using var crown = Look.Fill(leaves);
        using var shine = Look.Fill(light.WithAlpha(0xC0));
        foreach (var (x, h) in new[] { (60f, 210f), (190f, 170f), (1090f, 190f), (1220f, 230f), (330f, 140f), (960f, 150f) })
        {
            var baseY = 345f;
            canvas.DrawRect(x - 9, baseY - h * 0.35f, 18, h * 0.35f + 6, trunk);
            canvas.DrawCircle(x, baseY - h * 0.55f, h * 0.3f, crown);
            canvas.DrawCircle(x - h * 0.16f, baseY - h * 0.42f, h * 0.22f, crown);
            canvas.DrawCircle(x + h * 0.17f, baseY - h * 0.44f, h * 0.22f, crown);
            canvas.DrawCircle(x - h * 0.08f, baseY - h * 0.66f, h * 0.1f, shine);
        }
    }

    static void DrawOrchard(SKCanvas canvas, bool autumn)
    {
        using var trunk = Look.Fill(C("#8D6E63"));
        using var crown = Look.Fill(autumn ? C("#7FAF45") : C("#5DBB63"));
        using var fruit = Look.Fill(autumn ? C("#E53935") : C("#FF8A80"));
        foreach (var x in new[] { 90f, 260f, 1030f, 1200f })
        {
            // The trunk starts at y 300, inside the crown painted next, which hides the joint.
            canvas.DrawRect(x - 8, 300, 16, 50, trunk);
            canvas.DrawCircle(x, 280, 52, crown);
            foreach (var (dx, dy) in new[] { (-22f, -10f), (18f, -24f), (26f, 8f), (-8f, 16f) })
                canvas.DrawCircle(x + dx, 280 + dy, 6, fruit);
        }
    }

    static void DrawGardenBorder(SKCanvas canvas)
    {
        var colours = new[] { Look.Berry, C("#FFD54F"), C("#BA68C8"), C("#FF8A65"), C("#F06292") };
        using var stem = Look.Line(C("#4E9A3A"), 3);
        using var heart = Look.Fill(C("#FFF3C4"));
        for (var i = 0; i < 26; i++)
        {
            var x = 20 + i * 49f;
            // Heights repeat after three flowers (352, 358, 364) and colours after five, so the
            // same pair returns after fifteen.
            var y = 352 + (i * 7 % 3) * 6;
            canvas.DrawLine(x, y, x, y + 22, stem);
            using var petal = Look.Fill(colours[i % colours.Length]);
            for (var k = 0; k < 5; k++)
            {
                var a = k * 2 * MathF.PI / 5;
                canvas.DrawCircle(x + 8 * MathF.Cos(a), y + 8 * MathF.Sin(a), 6, petal);
            }
            canvas.DrawCircle(x, y, 5, heart);
        }
    }

    static void DrawPond(SKCanvas canvas, bool night)
    {
        // The oval reaches down to y 520, past the ground's end, so its widest part, at y 425,
        // lies near the lower edge. Antialiasing is switched on by hand because a plain SKPaint
        // leaves curved edges jagged.
        using var water = new SKPaint { IsAntialias = true };
        water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 330), new SKPoint(0, Bottom),
            night ? [C("#2B4C7E"), C("#1C3358")] : [C("#7FD0F0"), C("#3E9FD6")], SKShaderTileMode.Clamp);
        canvas.DrawOval(new SKRect(120, 330, 1200, 520), water);
        using var ripple = Look.Line(SKColors.White.WithAlpha(0x70), 3);
        foreach (var (x, y) in new[] { (300f, 372f), (980f, 392f), (640f, 360f) })
            canvas.DrawOval(new SKRect(x - 40, y - 6, x + 40, y + 6), ripple);
        using var pad = Look.Fill(night ? C("#2F6B45") : C("#4CAF50"));
        foreach (var (x, y) in new[] { (230f, 408f), (1080f, 418f), (420f, 352f) })
            canvas.DrawOval(new SKRect(x - 34, y - 10, x + 34, y + 10), pad);
    }

    static void DrawRiver(SKCanvas canvas, bool night)
    {
        using var water = new SKPaint { IsAntialias = true };
        water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 330), new SKPoint(0, Bottom),
            night ? [C("#2B4C7E"), C("#1C3358")] : [C("#8AD6F2"), C("#3D9BD3")], SKShaderTileMode.Clamp);
        // Goes down the right bank and back up the left. The width grows from 100 at y 330 to 620
        // at Bottom, which gives the river depth.
        using var river = Shape(b =>
        {
            b.MoveTo(600, 330);
            b.LineTo(700, 330);
            b.CubicTo(760, 370, 900, 400, 960, Bottom);
            b.LineTo(340, Bottom);
            b.CubicTo(420, 400, 560, 370, 600, 330);
            b.Close();
        });
        canvas.DrawPath(river, water);
        using var ripple = Look.Line(SKColors.White.WithAlpha(0x80), 3);
        foreach (var (x, y, w) in new[] { (650f, 350f, 30f), (560f, 392f, 50f), (760f, 410f, 56f), (640f, 428f, 70f) })
            canvas.DrawLine(x - w / 2, y, x + w / 2, y, ripple);
    }

    static void DrawVillage(SKCanvas canvas, bool night)
    {
        // Each pair is a house's centre and wall width. The roof juts out 12 on both sides and
        // overlaps the wall by 4: x 110 with width 110 gives a wall from 55 to 165 and a roof from
        // 43 to 177.
        foreach (var (x, w) in new[] { (110f, 110f), (300f, 90f), (1000f, 100f), (1180f, 120f) })
        {
            using var wall = Look.Fill(night ? C("#6D5F7A") : C("#FFE0B2"));
            using var roof = Look.Fill(night ? C("#7A2E3A") : C("#D84343"));
            using var window = Look.Fill(night ? C("#FFD966") : C("#81D4FA"));
            canvas.DrawRect(x - w / 2, 290, w, 60, wall);
            using (var path = Shape(b =>
            {
                b.MoveTo(x - w / 2 - 12, 294);
                b.LineTo(x, 250);
                b.LineTo(x + w / 2 + 12, 294);
                b.Close();
            }))
                canvas.DrawPath(path, roof);
            canvas.DrawRect(x - 12, 306, 24, 20, window);
        }
    }

    /// <summary>
    /// Wall and floor meet at y 360, and the window is painted over the wall. Math.Max(top, 0)
    /// holds the window at y 50 to 230 when top is negative, so in a taller picture just bare wall
    /// is added above it.
    /// </summary>
    static void DrawRoom(SKCanvas canvas, float top, bool night)
    {
        using (var wall = Look.Fill(C("#FFF1D6"))) canvas.DrawRect(0, top, Width, 360 - top, wall);
        using (var stripe = Look.Fill(C("#FBE3B8")))
            for (var x = 0f; x < Width; x += 80) canvas.DrawRect(x, top, 36, 360 - top, stripe);
        using (var floor = Look.Fill(C("#D7A86E"))) canvas.DrawRect(0, 360, Width, Bottom - 360, floor);
        using (var board = Look.Line(C("#B9874F"), 3))
            for (var y = 380f; y < Bottom; y += 22) canvas.DrawLine(0, y, Width, y, board);
        // A window onto the sky, top right.
        var window = new SKRect(940, Math.Max(top, 0) + 50, 1200, Math.Max(top, 0) + 230);
        // The frame is a filled plate 12 larger on each side; the glass covers its middle and
        // leaves the rim, and the bars follow so that the glass does not hide them.
        using (var frame = Look.Fill(C("#A1887F"))) canvas.DrawRoundRect(Inflate(window, 12), 10, 10, frame);
        using (var glass = new SKPaint())
        {
            glass.Shader = SKShader.CreateLinearGradient(new SKPoint(0, window.Top), new SKPoint(0, window.Bottom),
                night ? [C("#1B2452"), C("#3E4C86")] : [C("#8FD3F5"), C("#E6F6FD")], SKShaderTileMode.Clamp);
            canvas.DrawRect(window, glass);
        }
        using (var bar = Look.Line(C("#A1887F"), 8))
        {
            canvas.DrawLine(window.MidX, window.Top, window.MidX, window.Bottom, bar);
            canvas.DrawLine(window.Left, window.MidY, window.Right, window.MidY, bar);
        }
    }

    static SKRect Inflate(SKRect r, float by) => new(r.Left - by, r.Top - by, r.Right + by, r.Bottom + by);

    static void DrawRain(SKCanvas canvas, float top, double seconds, float strength)
    {
        // 0xA0 is 160, so strength 0.5 gives alpha 80. Strength stays within 0 to 1 so that the
        // product fits a byte.
        using var drop = Look.Line(C("#5C8DB8").WithAlpha((byte)(0xA0 * strength)), 3);
        var height = Bottom - top;
        for (var i = 0; i < 32; i++)
        {
            var x = (i * 149 + 30) % Width;
            // A drop falls 420 units a second and starts again at top after the full height. With
            // top 0, drop 0 is at y 420 after one second and at 840 % 440 = 400 after two.
            var y = top + (float)((i * 71 + seconds * 420) % height);
            canvas.DrawLine(x, y, x - 6, y + 22, drop);
        }
    }

    static void DrawSnowfall(SKCanvas canvas, float top, double seconds, float strength)
    {
        using var flake = Look.Fill(SKColors.White.WithAlpha((byte)(0xE8 * strength)));
        var height = Bottom - top;
        for (var i = 0; i < 36; i++)
        {
            // The sine sways a flake up to 10 units to either side, with the index as phase so
            // that neighbours do not swing in step.
            var x = (i * 173 + 20) % Width + 10 * MathF.Sin((float)seconds + i);
            var y = top + (float)((i * 83 + seconds * 45) % height);
            canvas.DrawCircle(x, y, 3 + i % 3, flake);
        }
    }

    /// <summary>
    /// Runs the caller's commands on a fresh builder and hands the finished path over. The caller
    /// owns the path and must dispose it; the builder is disposed on return, so draw must not keep
    /// it.
    /// </summary>
    public static SKPath Shape(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }
}
