/*
 * Checks a scene description and paints it onto a Skia canvas from back to front. The
 * description's Faults reports bad names and bad thing lines as text, while Draw expects a valid
 * scene: a sky name without colours or a malformed thing makes it throw. Draw turns the scene's
 * own text into a seed and hands one Random through the drawing helpers, so the order in which
 * they take numbers is part of the picture. Land or room comes first, then weather, then the
 * things, each covering what was painted before it.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// A drawn scene as the hand-written scene lists describe it: the time of day, the land, the weather, and the
/// things in it, each "emoji x y height" (its bottom centre in the scene's pixels, a trailing "&lt;" turns it
/// round as in a mirror), e.g. "🪿 640 520 180 &lt;".
/// </summary>
public sealed record SceneSpec(
    [property: JsonPropertyName("sky")] string Sky,
    [property: JsonPropertyName("land")] IReadOnlyList<string> Land,
    [property: JsonPropertyName("weather")] string? Weather,
    [property: JsonPropertyName("things")] IReadOnlyList<string> Things)
{
    /// <summary>
    /// Each name needs a colour pair in SkyColours, or DrawSky throws when it looks the name up.
    /// Matching is ordinal, so "Day" is a fault.
    /// </summary>
    public static readonly IReadOnlySet<string> Skies = new HashSet<string>(StringComparer.Ordinal) { "day", "dawn", "dusk", "night", "grey" };

    /// <summary>
    /// The names may be combined, and their order in a scene does not change the layering, which
    /// DrawLandscape fixes. "grass" has no branch there because it is the ground left when snow,
    /// sand and autumn are absent; "room" replaces the landscape altogether.
    /// </summary>
    public static readonly IReadOnlySet<string> Lands = new HashSet<string>(StringComparer.Ordinal)
        { "mountains", "hills", "grass", "snow", "sand", "autumn", "river", "lake", "pond", "road", "forest", "wall", "waterfall", "room" };

    /// <summary>
    /// Each name has a case in DrawWeather. A name added only here would pass the check and paint
    /// nothing.
    /// </summary>
    public static readonly IReadOnlySet<string> Weathers = new HashSet<string>(StringComparer.Ordinal) { "rain", "snow", "mist", "wind" };

    /// <summary>One line of the stamp: everything that decides the picture.</summary>
    public override string ToString() => $"{Sky} [{string.Join(' ', Land)}] {Weather} [{string.Join(" | ", Things)}]";

    /// <summary>The faults of the description, each one line; the twemoji set checks that every emoji has a picture.</summary>
    public IEnumerable<string> Faults(Twemoji? pictures = null)
    {
        // This is an iterator, so no check runs until the caller enumerates the result, and one
        // pass reports all the faults rather than stopping at the first.
        if (!Skies.Contains(Sky)) yield return $"sky \"{Sky}\" is not one of {string.Join(", ", Skies)}";
        foreach (var land in Land.Where(l => !Lands.Contains(l))) yield return $"land \"{land}\" is not one of {string.Join(", ", Lands)}";
        // Null means no weather and passes; an empty string is not null and is reported.
        if (Weather is { } w && !Weathers.Contains(w)) yield return $"weather \"{w}\" is not one of {string.Join(", ", Weathers)}";
        foreach (var text in Things)
        {
            // C# does not allow yield return inside a try block that has a catch, so the message
            // is carried out in this variable and yielded afterwards.
            string? fault = null;
            try
            {
                // Draw uses the same parser, so a line that passes here also parses when the scene
                // is painted.
                var thing = SceneThing.Parse(text);
                // The returned file is not used; the call is made for the FormatException that
                // becomes a fault. Other exception types go through to the caller.
                if (pictures is not null) pictures.FileOf(thing.Emoji);
            }
            catch (FormatException e) { fault = e.Message; }
            if (fault is not null) yield return fault;
        }
    }
}

/// <summary>One thing of a scene: which picture, where it stands, how tall it is, whether it is turned round.</summary>
public sealed record SceneThing(string Emoji, float X, float Y, float Height, bool Turned)
{
    /// <summary>
    /// Turns "🪿 640 520 180 &lt;" into the picture 🪿 at x 640, y 520, 180 pixels tall and turned
    /// round. Without the last cell there are four cells and Turned is false.
    /// </summary>
    public static SceneThing Parse(string text)
    {
        var cells = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Five cells count only when the fifth is exactly "<". With "🪿 640 520 180 x" this is
        // false and the cell count is not 4, so the next check throws.
        var turned = cells.Length == 5 && cells[4] == "<";
        if (cells.Length != 4 && !turned)
            throw new FormatException($"\"{text}\" is not \"emoji x y height\" with an optional \"<\".");
        // The invariant culture makes "1.5" read the same on every machine, and "1,5" is refused.
        // Zero passes; negative numbers and NaN fail the comparison with 0.
        float Number(string cell) => float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value : throw new FormatException($"\"{cell}\" in \"{text}\" is not a number of pixels.");
        return new SceneThing(cells[0], Number(cells[1]), Number(cells[2]), Number(cells[3]), turned);
    }
}

/// <summary>
/// Paints scenes: a sky for the time of day, the land in layers (far mountains, hills, ground, water, a road, a
/// town wall, a row of trees, or a room with a window), the weather, then the things in the order listed. Any
/// randomness (stars, rain, snow) comes from a seed, so a scene is drawn the same every time.
/// </summary>
public sealed class SceneArt(Twemoji pictures)
{
    /// <summary>Paints <paramref name="scene"/> into a <paramref name="width"/>×<paramref name="height"/> area at the canvas origin.</summary>
    public void Draw(SKCanvas canvas, SceneSpec scene, float width, float height)
    {
        canvas.Save();
        // Many shapes deliberately run over the edges, such as outer peaks, rain and mist bands,
        // so the clip keeps them inside the scene's area. Save and Restore keep that clip from
        // outlasting the call.
        canvas.ClipRect(new SKRect(0, 0, width, height));
        var has = scene.Land.ToHashSet(StringComparer.Ordinal);
        // The ground line that the landscape is measured from: a height of 1000 puts it at y 580.
        var horizon = height * 0.58f;
        // The seed covers the whole description, so moving a single thing also changes the stars,
        // peaks and raindrops.
        var random = new Random(StableSeed(scene.ToString()));
        // A room wins over every other land in the list; the others are then not drawn.
        if (has.Contains("room"))
            DrawRoom(canvas, scene, width, height, random);
        else
            DrawLandscape(canvas, scene, has, width, height, horizon, random);
        // Painted before the things, so rain, snow and mist lie behind them.
        DrawWeather(canvas, scene.Weather, width, height, random);
        // List order is depth order: a later thing covers an earlier one where they overlap.
        foreach (var thing in scene.Things.Select(SceneThing.Parse))
            pictures.Draw(canvas, thing.Emoji, new SKPoint(thing.X, thing.Y), thing.Height, thing.Turned);
        canvas.Restore();
    }

    static readonly Dictionary<string, (SKColor Top, SKColor Bottom)> SkyColours = new()
    {
        ["day"] = (SKColor.Parse("#8ED3F5"), SKColor.Parse("#E6F6FD")),
        ["dawn"] = (SKColor.Parse("#F6C1D0"), SKColor.Parse("#FFF0D4")),
        ["dusk"] = (SKColor.Parse("#F58E6E"), SKColor.Parse("#FFD9A6")),
        ["night"] = (SKColor.Parse("#15213D"), SKColor.Parse("#3C5A8A")),
        ["grey"] = (SKColor.Parse("#A7B6C4"), SKColor.Parse("#DDE5EC")),
    };

    /// <summary>
    /// Fills either the landscape's sky or the room's window, so everything is measured from the
    /// area and not from the canvas. Only a night sky takes numbers from random.
    /// </summary>
    static void DrawSky(SKCanvas canvas, string sky, SKRect area, Random random)
    {
        var (top, bottom) = SkyColours[sky];
        using (var paint = new SKPaint())
        {
            // The gradient runs exactly from the area's top to its bottom, so a small window shows
            // the full range of colours too.
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, area.Top), new SKPoint(0, area.Bottom), [top, bottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(area, paint);
        }
        if (sky != "night") return;
        using var star = Look.Fill(SKColors.White.WithAlpha(0xC8));
        // Each star takes three numbers in the order x, y, radius. Centres stay in the upper 90%
        // of the area and radii run from 1 to 2.8 pixels.
        for (var i = 0; i < 60; i++)
            canvas.DrawCircle(area.Left + (float)random.NextDouble() * area.Width, area.Top + (float)random.NextDouble() * area.Height * 0.9f,
                1 + (float)random.NextDouble() * 1.8f, star);
    }

    /// <summary>
    /// Paints far to near. What stands on the horizon must come before the ground, which hides its
    /// lower edge, and water and road must come after the ground or they would be covered.
    /// </summary>
    void DrawLandscape(SKCanvas canvas, SceneSpec scene, HashSet<string> has, float width, float height, float horizon, Random random)
    {
        // The sky reaches 40 pixels below the horizon, so no gap can show along the line where the
        // ground begins.
        DrawSky(canvas, scene.Sky, new SKRect(0, 0, width, horizon + 40), random);
        var night = scene.Sky == "night";
        var snowy = has.Contains("snow");
        // The first match wins: a scene with both snow and autumn gets snowy ground. The hills
        // below test autumn first and turn orange in the same scene.
        var ground = has.Contains("snow") ? SKColor.Parse("#EEF3F8")
            : has.Contains("sand") ? SKColor.Parse("#E6C98E")
            : has.Contains("autumn") ? SKColor.Parse("#D9A84E")
            : Look.Grass;
        if (night) ground = Darken(ground, 0.55f);

        if (has.Contains("mountains"))
        {
            var far = night ? SKColor.Parse("#2E4468") : SKColor.Parse("#9DB7CF");
            var near = night ? SKColor.Parse("#263A59") : has.Contains("autumn") ? SKColor.Parse("#B9865A") : SKColor.Parse("#6F9FA8");
            // The far range is taller and has more peaks than the near one, which starts 6 pixels
            // lower and overlaps it. At height 1000 the far peaks rise between 273 and 420 pixels
            // above the horizon.
            DrawPeaks(canvas, width, horizon, height * 0.42f, far, snowy, random, 5);
            DrawPeaks(canvas, width, horizon + 6, height * 0.30f, near, snowy, random, 4);
        }
        if (has.Contains("hills"))
        {
            var hill = has.Contains("autumn") ? SKColor.Parse("#E0A458") : snowy ? SKColor.Parse("#DCE6EF") : SKColor.Parse("#9BD37E");
            if (night) hill = Darken(hill, 0.55f);
            using var paint = Look.Fill(hill);
            using var path = new SKPathBuilder();
            path.MoveTo(0, horizon + 10);
            path.CubicTo(width * 0.15f, horizon - height * 0.16f, width * 0.32f, horizon - height * 0.14f, width * 0.5f, horizon);
            path.CubicTo(width * 0.66f, horizon - height * 0.18f, width * 0.86f, horizon - height * 0.12f, width, horizon - 10);
            // The hills are closed 40 pixels below the horizon; the ground fill covers that
            // straight lower edge.
            path.LineTo(width, horizon + 40);
            path.LineTo(0, horizon + 40);
            path.Close();
            using (var shape = path.Detach()) canvas.DrawPath(shape, paint);
        }
        // These three stand in front of the mountains and reach a little below the horizon, where
        // the ground painted next cuts them off cleanly.
        if (has.Contains("waterfall")) DrawWaterfall(canvas, width, horizon, height, night);
        if (has.Contains("wall")) DrawTownWall(canvas, width, horizon, height, night);
        if (has.Contains("forest")) DrawTreeRow(canvas, width, horizon, height, night, has.Contains("autumn"), snowy, random);

        using (var paint = Look.Fill(ground))
            canvas.DrawRect(new SKRect(0, horizon, width, height), paint);

        // Lake, river and pond share these two colours. Lake and river go from light at the
        // horizon to dark near the viewer; the pond is dark with a light patch.
        var water = night ? SKColor.Parse("#2B4C7E") : SKColor.Parse("#6EC6EA");
        var waterLight = night ? SKColor.Parse("#4A6FA5") : SKColor.Parse("#B5E4F6");
        if (has.Contains("lake"))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, height), [waterLight, water], SKShaderTileMode.Clamp);
            // Stops at 93% of the height so a strip of ground remains as the near shore.
            canvas.DrawRect(new SKRect(0, horizon, width, height * 0.93f), paint);
            DrawRipples(canvas, width, horizon, height * 0.93f, night, random);
        }
        if (has.Contains("river"))
        {
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, height), [waterLight, water], SKShaderTileMode.Clamp);
            using var path = new SKPathBuilder();
            // Traced down the left bank, along the bottom edge and back up the right bank. The
            // width grows from 6% of the scene at the horizon to 54% at the bottom, which gives
            // the depth. The top spans 0.47 to 0.53, as do the waterfall and the town gate, so
            // they line up.
            path.MoveTo(width * 0.47f, horizon);
            path.CubicTo(width * 0.30f, horizon + height * 0.12f, width * 0.70f, horizon + height * 0.22f, width * 0.18f, height);
            path.LineTo(width * 0.72f, height);
            path.CubicTo(width * 0.95f, horizon + height * 0.22f, width * 0.42f, horizon + height * 0.12f, width * 0.53f, horizon);
            path.Close();
            using (var shape = path.Detach()) canvas.DrawPath(shape, paint);
        }
        if (has.Contains("pond"))
        {
            using var paint = Look.Fill(water);
            // Placed by fractions of the ground's depth, so the pond stays between horizon and
            // bottom edge: at height 1000 it runs from y 706 to 958.
            canvas.DrawOval(new SKRect(width * 0.22f, horizon + (height - horizon) * 0.30f, width * 0.78f, horizon + (height - horizon) * 0.90f), paint);
            using var shine = Look.Fill(waterLight);
            canvas.DrawOval(new SKRect(width * 0.30f, horizon + (height - horizon) * 0.40f, width * 0.60f, horizon + (height - horizon) * 0.60f), shine);
        }
        if (has.Contains("road"))
        {
            using var paint = Look.Fill(night ? SKColor.Parse("#5C5148") : SKColor.Parse("#D8C3A0"));
            using var path = new SKPathBuilder();
            // Painted last of the land, so the road crosses over any water. It widens from 3% of
            // the width at the horizon to 28% at the bottom.
            path.MoveTo(width * 0.60f, horizon);
            path.CubicTo(width * 0.50f, horizon + height * 0.15f, width * 0.80f, horizon + height * 0.25f, width * 0.62f, height);
            path.LineTo(width * 0.90f, height);
            path.CubicTo(width * 0.98f, horizon + height * 0.25f, width * 0.58f, horizon + height * 0.15f, width * 0.63f, horizon);
            path.Close();
            using (var shape = path.Detach()) canvas.DrawPath(shape, paint);
        }
    }

    static void DrawPeaks(SKCanvas canvas, float width, float baseY, float tallest, SKColor colour, bool snowCaps, Random random, int count)
    {
        using var paint = Look.Fill(colour);
        using var cap = Look.Fill(SKColors.White.WithAlpha(0xE8));
        // The first and last peaks are centred near the two edges, hence count - 1; count must be
        // at least 2. Five peaks over a width of 1000 stand 250 apart.
        var step = width / (count - 1);
        for (var i = 0; i < count; i++)
        {
            // Shifts the peak by up to a fifth of a step either way.
            var x = i * step + (float)(random.NextDouble() - 0.5) * step * 0.4f;
            var peak = tallest * (0.65f + 0.35f * (float)random.NextDouble());
            // Half the width of the foot is at least 0.75 of a step, and the shifts put neighbours
            // at most 1.4 steps apart, so their feet always overlap and leave no gap.
            var half = step * (0.75f + 0.2f * (float)random.NextDouble());
            using var path = new SKPathBuilder();
            path.MoveTo(x - half, baseY + 2);
            path.QuadTo(x - half * 0.25f, baseY - peak * 0.7f, x, baseY - peak);
            path.QuadTo(x + half * 0.25f, baseY - peak * 0.7f, x + half, baseY + 2);
            path.Close();
            using (var shape = path.Detach()) canvas.DrawPath(shape, paint);
            // The random numbers for this peak are already taken, so caps do not alter how many
            // are used.
            if (!snowCaps) continue;
            using var top = new SKPathBuilder();
            // The cap starts at 78% of the peak's height. The flank there is about 0.20 of half
            // from the middle, so 0.18 keeps the snow within the mountain.
            top.MoveTo(x - half * 0.18f, baseY - peak * 0.78f);
            top.LineTo(x, baseY - peak);
            top.LineTo(x + half * 0.18f, baseY - peak * 0.78f);
            top.QuadTo(x, baseY - peak * 0.72f, x - half * 0.18f, baseY - peak * 0.78f);
            top.Close();
            using (var shape = top.Detach()) canvas.DrawPath(shape, cap);
        }
    }

    /// <summary>A cliff in the middle with a white fall of water down its face into a foaming pool.</summary>
    static void DrawWaterfall(SKCanvas canvas, float width, float horizon, float height, bool night)
    {
        using var rock = Look.Fill(night ? SKColor.Parse("#2F3B4F") : SKColor.Parse("#7D8F7A"));
        using (var builder = new SKPathBuilder())
        {
            builder.MoveTo(width * 0.30f, horizon + 30);
            builder.LineTo(width * 0.38f, height * 0.16f);
            builder.LineTo(width * 0.50f, height * 0.08f);
            builder.LineTo(width * 0.62f, height * 0.14f);
            builder.LineTo(width * 0.70f, horizon + 30);
            builder.Close();
            using var shape = builder.Detach();
            canvas.DrawPath(shape, rock);
        }
        // Starts just below the cliff's upper edge, which lies at about 0.10 of the height here,
        // so the water has rock behind it all the way down.
        var fall = new SKRect(width * 0.47f, height * 0.11f, width * 0.53f, horizon + 20);
        using (var water = new SKPaint { IsAntialias = true })
        {
            // Both points have the same y, so the colours run across the fall, white in the middle
            // and bluish at the sides.
            water.Shader = SKShader.CreateLinearGradient(new SKPoint(fall.Left, 0), new SKPoint(fall.Right, 0),
                [SKColor.Parse("#CFEFFF"), SKColors.White, SKColor.Parse("#BFE6FA")], SKShaderTileMode.Clamp);
            canvas.DrawRect(fall, water);
        }
        using var streak = Look.Line(SKColor.Parse("#9ED7F2"), 3);
        // The spacing is in pixels, so a wider scene gets more streaks: at width 1920 the fall is
        // about 115 pixels wide and holds 8.
        for (var x = fall.Left + 8; x < fall.Right - 4; x += 14)
            canvas.DrawLine(x, fall.Top + 20, x, fall.Bottom - 10, streak);
        using var foam = Look.Fill(SKColors.White.WithAlpha(0xE0));
        foreach (var dx in new[] { -0.05f, -0.02f, 0.0f, 0.03f, 0.055f })
            canvas.DrawCircle(width * (0.5f + dx), horizon + 22, height * 0.03f, foam);
    }

    static void DrawTownWall(SKCanvas canvas, float width, float horizon, float height, bool night)
    {
        var stone = night ? SKColor.Parse("#4B4A5A") : SKColor.Parse("#B59B7C");
        using var paint = Look.Fill(stone);
        var top = horizon - height * 0.10f;
        canvas.DrawRect(new SKRect(width * 0.05f, top, width * 0.95f, horizon + 4), paint);
        var merlon = height * 0.025f;
        // Each merlon is 1.4 units wide with a gap of 1 unit. At height 1000 the unit is 25
        // pixels: 35 of stone, then 25 of sky.
        for (var x = width * 0.05f; x < width * 0.95f; x += merlon * 2.4f)
            canvas.DrawRect(new SKRect(x, top - merlon, x + merlon * 1.4f, top), paint);
        using var gate = Look.Fill(night ? SKColor.Parse("#2A2833") : SKColor.Parse("#6D5A48"));
        canvas.DrawRoundRect(new SKRect(width * 0.47f, horizon - height * 0.07f, width * 0.53f, horizon + 4), 20, 20, gate);
    }

    static void DrawTreeRow(SKCanvas canvas, float width, float horizon, float height, bool night, bool autumn, bool snowy, Random random)
    {
        var leaf = snowy ? SKColor.Parse("#E4ECF2") : autumn ? SKColor.Parse("#D9733B") : SKColor.Parse("#4FA45A");
        if (night) leaf = Darken(leaf, 0.55f);
        using var crown = Look.Fill(leaf);
        using var trunk = Look.Fill(night ? SKColor.Parse("#3B2F2A") : SKColor.Parse("#8D6E63"));
        var size = height * 0.07f;
        // The step is 1.5 to 2.5 times size and crowns have a radius of 0.8 to 1.2 times size, so
        // some crowns touch and others stand apart. The step comes from the height, which must be
        // above zero for the loop to reach the right edge.
        for (var x = size; x < width; x += size * (1.5f + (float)random.NextDouble()))
        {
            var r = size * (0.8f + 0.4f * (float)random.NextDouble());
            // The trunk reaches up to 1.2 r while the crown's lower edge is at 0.4 r, so the crown
            // painted next hides the trunk's top.
            canvas.DrawRect(new SKRect(x - r * 0.12f, horizon - r * 1.2f, x + r * 0.12f, horizon + 4), trunk);
            canvas.DrawCircle(x, horizon - r * 1.4f, r, crown);
        }
    }

    static void DrawRipples(SKCanvas canvas, float width, float top, float bottom, bool night, Random random)
    {
        using var line = Look.Line(SKColors.White.WithAlpha(night ? (byte)0x50 : (byte)0x90), 3);
        for (var i = 0; i < 18; i++)
        {
            var x = (float)random.NextDouble() * width;
            // Keeps ripples from 20 pixels below the far shore to 10 above the near one: a lake
            // from 580 to 930 has them between 600 and 920.
            var y = top + 20 + (float)random.NextDouble() * (bottom - top - 30);
            var length = 30 + (float)random.NextDouble() * 50;
            canvas.DrawLine(x, y, x + length, y, line);
        }
    }

    /// <summary>
    /// The order matters: the wall fills the whole area, the sky is painted over it as the window's
    /// view, the frame covers the edge of that sky, and the floor covers the wall from 74% of the
    /// height down.
    /// </summary>
    static void DrawRoom(SKCanvas canvas, SceneSpec scene, float width, float height, Random random)
    {
        var night = scene.Sky == "night";
        using (var wall = Look.Fill(night ? SKColor.Parse("#6B5B73") : SKColor.Parse("#F3DDB8")))
            canvas.DrawRect(new SKRect(0, 0, width, height), wall);
        var window = new SKRect(width * 0.58f, height * 0.10f, width * 0.90f, height * 0.52f);
        DrawSky(canvas, scene.Sky, window, random);
        using (var frame = Look.Line(SKColor.Parse("#8D6E63"), 14))
        {
            canvas.DrawRect(window, frame);
            canvas.DrawLine(window.MidX, window.Top, window.MidX, window.Bottom, frame);
        }
        using var floor = Look.Fill(night ? SKColor.Parse("#4A3B35") : SKColor.Parse("#C9A27A"));
        canvas.DrawRect(new SKRect(0, height * 0.74f, width, height), floor);
        if (!night) return;
        // Moonlight falls through the window onto the floor.
        using var light = Look.Fill(SKColors.White.WithAlpha(0x30));
        using var path = new SKPathBuilder();
        // The beam keeps the window's width at its sill and spreads to the left on its way down,
        // from 32% of the scene's width to 47% at the bottom edge.
        path.MoveTo(window.Left, window.Bottom);
        path.LineTo(window.Right, window.Bottom);
        path.LineTo(window.Right - width * 0.10f, height);
        path.LineTo(window.Left - width * 0.25f, height);
        path.Close();
        using (var shape = path.Detach()) canvas.DrawPath(shape, light);
    }

    /// <summary>
    /// Null matches no case, so a scene without weather leaves the canvas as it is. Mist takes no
    /// random numbers; the other three do.
    /// </summary>
    static void DrawWeather(SKCanvas canvas, string? weather, float width, float height, Random random)
    {
        switch (weather)
        {
            case "rain":
            {
                using var drop = Look.Line(SKColors.White.WithAlpha(0x9A), 2.5f);
                for (var i = 0; i < 90; i++)
                {
                    var x = (float)random.NextDouble() * width;
                    var y = (float)random.NextDouble() * height;
                    // Each drop slants 8 pixels left over a fall of 26.
                    canvas.DrawLine(x, y, x - 8, y + 26, drop);
                }
                break;
            }
            case "snow":
            {
                using var flake = Look.Fill(SKColors.White.WithAlpha(0xE0));
                for (var i = 0; i < 110; i++)
                    canvas.DrawCircle((float)random.NextDouble() * width, (float)random.NextDouble() * height, 2 + (float)random.NextDouble() * 4, flake);
                break;
            }
            case "mist":
            {
                using var band = Look.Fill(SKColors.White.WithAlpha(0x55));
                band.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
                // The bands stick out 40 pixels on both sides, more than their corner radius of
                // 30, so the rounded ends fall outside the clip and the mist seems to run on.
                foreach (var y in new[] { 0.42f, 0.55f, 0.68f })
                    canvas.DrawRoundRect(new SKRect(-40, height * y, width + 40, height * y + height * 0.06f), 30, 30, band);
                break;
            }
            case "wind":
            {
                using var gust = Look.Line(SKColors.White.WithAlpha(0xB0), 4);
                for (var i = 0; i < 6; i++)
                {
                    // Gusts start in the left 80% and the upper half, each a shallow wave 180
                    // pixels long.
                    var x = (float)random.NextDouble() * width * 0.8f;
                    var y = (float)random.NextDouble() * height * 0.5f;
                    using var path = new SKPathBuilder();
                    path.MoveTo(x, y);
                    path.CubicTo(x + 60, y - 20, x + 120, y + 20, x + 180, y);
                    using (var shape = path.Detach()) canvas.DrawPath(shape, gust);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Scales each channel by keep, which must lie between 0 and 1, and gives back some blue for a
    /// night tint. With keep 0.55, #D9A84E (217, 168, 78) becomes (119, 92, 56). Blue cannot pass
    /// 255 in that range, so the byte casts hold.
    /// </summary>
    static SKColor Darken(SKColor colour, float keep) =>
        new((byte)(colour.Red * keep), (byte)(colour.Green * keep), (byte)(colour.Blue * keep + 30 * (1 - keep)), colour.Alpha);

    /// <summary>A seed from the text itself; string.GetHashCode changes from run to run.</summary>
    static int StableSeed(string text)
    {
        // The multiplication is meant to wrap round, and the starting constant does not fit an int
        // without this block.
        unchecked
        {
            var hash = (int)2166136261;
            // Each UTF-16 unit is mixed in before the multiplication, so the same characters in
            // another order give another seed. The result may be negative, which Random accepts.
            foreach (var c in text) hash = (hash ^ c) * 16777619;
            return hash;
        }
    }
}
