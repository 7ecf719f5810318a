/*
 * Draws the PNG frames that the long-form quiz packages play as feedback. Success and Failure each
 * pass a drawing callback to Draw, which owns the surface, sets the scale, runs the callback and
 * encodes the result. The frame number, 0 to Count - 1, drives the motion; colours come from the
 * QuizLook passed in. QuizBundle.Zip stores the frames.
 */
using SkiaSharp;

namespace Kelvo.ContentBuilder.Quizzes;

/// <summary>
/// The frames of the long-form feedback movie clips, drawn in the day group's colours: a bouncing star for a
/// right answer, a small rain cloud for a wrong one.
/// </summary>
public static class QuizFrames
{
    public const int Size = 112;
    // The shapes are laid out on a 160-unit square and scaled down to the frame.
    private const float Design = 160;
    /// <summary>
    /// Shared by the zip entries, the movie's frame list and the wrap of the raindrops, so these
    /// stay in step.
    /// </summary>
    public const int Count = 3;

    public static byte[] Success(QuizLook look, int frame) => Draw(canvas =>
    {
        // Frames 0, 1 and 2 draw at 0.8, 0.9 and 1.0. The origin moves to the centre first, so the
        // star grows about its middle.
        var scale = 0.8f + 0.1f * frame;
        canvas.Translate(Design / 2, Design / 2);
        canvas.Scale(scale);
        using var star = StarPath(5, 66, 30);
        using var fill = Paint(SKColor.Parse(look.Accent));
        using var rim = Stroke(SKColor.Parse(look.Deep), 6);
        canvas.DrawPath(star, fill);
        canvas.DrawPath(star, rim);
        using var ink = Paint(SKColor.Parse(QuizLook.Ink));
        canvas.DrawCircle(-14, -6, 6, ink);
        canvas.DrawCircle(14, -6, 6, ink);
        using var smile = Stroke(SKColor.Parse(QuizLook.Ink), 5);
        // Skia measures angles clockwise from the right, so 20° to 160° is the lower part of the
        // oval, a smile. Failure starts at 200° and gets the upper part, a frown.
        canvas.DrawArc(new SKRect(-16, -6, 16, 20), 20, 140, false, smile);
        using var sparkle = Paint(SKColor.Parse("#FFD54F"));
        // The sparkles drift outwards by 0, 4 and 8 units. At full scale the left one reaches -77,
        // still inside the edge at -80.
        var offset = 8 * frame;
        canvas.DrawCircle(-62 - offset / 2f, -50, 7, sparkle);
        canvas.DrawCircle(60 + offset / 2f, -44, 5, sparkle);
        canvas.DrawCircle(52, 56 + offset / 2f, 6, sparkle);
    });

    public static byte[] Failure(QuizLook look, int frame) => Draw(canvas =>
    {
        canvas.Translate(Design / 2, Design / 2 - 12);
        using var cloud = Paint(SKColor.Parse(look.Soft));
        using var rim = Stroke(SKColor.Parse(look.Deep), 5);
        // The rims first, then the fills over them, leave one outline around the whole cloud.
        void Puffs(SKPaint paint)
        {
            canvas.DrawCircle(-30, 4, 28, paint);
            canvas.DrawCircle(4, -14, 34, paint);
            canvas.DrawCircle(36, 6, 26, paint);
            canvas.DrawRoundRect(new SKRect(-56, 0, 60, 30), 14, 14, paint);
        }
        Puffs(rim);
        Puffs(cloud);
        using var ink = Paint(SKColor.Parse(QuizLook.Ink));
        canvas.DrawCircle(-12, 2, 5, ink);
        canvas.DrawCircle(18, 2, 5, ink);
        using var mouth = Stroke(SKColor.Parse(QuizLook.Ink), 4);
        canvas.DrawArc(new SKRect(-6, 12, 14, 24), 200, 140, false, mouth);
        using var drop = Paint(SKColor.Parse("#4FC3F7"));
        // Each drop falls 10 units a frame and wraps to the top: the offsets are 0, 10, 20 in
        // frame 0, then 10, 20, 0, then 20, 0, 10, so the loop has no jump after the last frame.
        for (var i = 0; i < 3; i++)
            canvas.DrawOval(new SKRect(-34 + 30 * i, 44 + 10 * ((frame + i) % Count), -26 + 30 * i, 58 + 10 * ((frame + i) % Count)), drop);
    });

    private static byte[] Draw(Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        // 112 / 160 = 0.7, a float division because Design is a float. It must precede the
        // callback, which draws in design units.
        surface.Canvas.Scale(Size / Design);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// Corners alternate between the outer and inner radius, starting straight up. With 5 points
    /// there are 10 corners 36° apart: "0,-66", then "17.63,-24.27". Invariant formatting matters,
    /// as a decimal comma would clash with the comma between coordinates.
    /// </summary>
    private static SKPath StarPath(int points, float outer, float inner)
    {
        var corners = Enumerable.Range(0, points * 2).Select(i =>
        {
            var radius = i % 2 == 0 ? outer : inner;
            var angle = Math.PI * i / points - Math.PI / 2;
            return FormattableString.Invariant($"{radius * Math.Cos(angle):0.##},{radius * Math.Sin(angle):0.##}");
        });
        return SKPath.ParseSvgPathData("M" + string.Join(" L", corners) + " Z");
    }

    /// <summary>
    /// The caller owns the paint and disposes it, here and in Stroke.
    /// </summary>
    private static SKPaint Paint(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
}
