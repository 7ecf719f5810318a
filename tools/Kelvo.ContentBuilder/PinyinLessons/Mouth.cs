/*
 * Turns mouth shapes into a cartoon face drawn with SkiaSharp. MouthPose.Of gives a shape its
 * measurements, and Along blends neighbouring poses for a glide, using Towards for each step
 * between two shapes. The resulting pose goes to MouthPainter.DrawFace, which paints the face from
 * back to front and hands the mouth to DrawMouth and the breath or hum to DrawWaves. Poses are
 * measured in units of a face with radius 150, and the painter scales them to the real size.
 * Nothing is remembered between calls, so a frame depends only on its arguments and on what the
 * canvas already holds.
 */
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>The mouth shapes the lesson videos show; content/source/pinyin-sounds.tsv names them in lower case.</summary>
public enum MouthShape { Open, Round, Half, Smile, Pout, Whistle, Lips, Bite, Tip, Back, Flat, Teeth, Curl }

/// <summary>
/// Where the tongue sits. Positions cannot be blended, so a glide switches from one to the next,
/// and each has its own drawing in DrawMouth.
/// </summary>
public enum Tongue { Low, Tip, Back, Curl }

/// <summary>How open and how round the mouth is, how much of the teeth shows and where the tongue is.</summary>
public readonly record struct MouthPose(float Width, float Height, float Round, float Teeth, float LowerTeeth, float Lip, Tongue Tongue, bool BitesLip = false)
{
    /// <summary>
    /// Width, Height and Lip are lengths in face units; Round and the two teeth values are shares
    /// from 0 to 1. Lips has height 0, which DrawMouth paints as closed lips. A new shape needs its
    /// own row here, or it throws.
    /// </summary>
    public static MouthPose Of(MouthShape shape) => shape switch
    {
        MouthShape.Open => new(124, 116, 0.9f, 0.5f, 0, 12, Tongue.Low),
        MouthShape.Round => new(80, 84, 1, 0.2f, 0, 15, Tongue.Low),
        MouthShape.Half => new(128, 54, 0.6f, 0.45f, 0, 12, Tongue.Low),
        MouthShape.Smile => new(168, 34, 0.35f, 1, 1, 10, Tongue.Low),
        MouthShape.Pout => new(44, 44, 1, 0, 0, 20, Tongue.Low),
        MouthShape.Whistle => new(30, 30, 1, 0, 0, 22, Tongue.Low),
        MouthShape.Lips => new(132, 0, 0.5f, 0, 0, 14, Tongue.Low),
        MouthShape.Bite => new(136, 26, 0.4f, 1, 0, 12, Tongue.Low, BitesLip: true),
        MouthShape.Tip => new(116, 66, 0.7f, 0.6f, 0.3f, 12, Tongue.Tip),
        MouthShape.Back => new(116, 70, 0.8f, 0.5f, 0, 12, Tongue.Back),
        MouthShape.Flat => new(150, 30, 0.35f, 1, 1, 10, Tongue.Low),
        MouthShape.Teeth => new(140, 22, 0.35f, 1, 1, 10, Tongue.Tip),
        MouthShape.Curl => new(110, 72, 0.75f, 0.5f, 0, 12, Tongue.Curl),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>The pose part way (0 to 1) from this one to <paramref name="to"/>; the tongue moves at the middle.</summary>
    public MouthPose Towards(MouthPose to, float t)
    {
        // Does not limit t itself; Along passes an eased value between 0 and 1.
        float L(float a, float b) => a + (b - a) * t;
        return new(L(Width, to.Width), L(Height, to.Height), L(Round, to.Round), L(Teeth, to.Teeth), L(LowerTeeth, to.LowerTeeth),
            L(Lip, to.Lip), t < 0.5f ? Tongue : to.Tongue, t < 0.5f ? BitesLip : to.BitesLip);
    }

    /// <summary>The pose <paramref name="t"/> (0 to 1) of the way through a glide over <paramref name="shapes"/>.</summary>
    public static MouthPose Along(IReadOnlyList<MouthShape> shapes, float t)
    {
        // Needs at least one shape, since an empty list fails on indexing. A single shape is held
        // for the whole time.
        if (shapes.Count == 1 || t <= 0) return Of(shapes[0]);
        if (t >= 1) return Of(shapes[^1]);
        // Each step between neighbours gets an equal share of the time. With three shapes and t =
        // 0.75 the position is 1.5, so index is 1 and the pose is halfway from the second shape to
        // the third.
        var position = Math.Clamp(t, 0, 1) * (shapes.Count - 1);
        // Keeps index + 1 inside the list even if rounding lifts the position to the last shape.
        var index = Math.Min((int)position, shapes.Count - 2);
        return Of(shapes[index]).Towards(Of(shapes[index + 1]), Ease(position - index));
    }

    /// <summary>
    /// Slow at both ends, quick in the middle: 0.25 gives about 0.16, 0.5 gives 0.5. The mouth
    /// therefore settles briefly at each shape of a glide instead of turning abruptly.
    /// </summary>
    static float Ease(float x) => x * x * (3 - 2 * x);
}

/// <summary>A friendly face drawn from shapes, whose mouth shows how a sound is made.</summary>
public static class MouthPainter
{
    static readonly SKColor Skin = SKColor.Parse("#FFDDBF"), SkinLine = SKColor.Parse("#E2A983"), Cheek = SKColor.Parse("#FFB3A7"),
        LipColour = SKColor.Parse("#E35D5D"), Inside = SKColor.Parse("#7A2A2E"), TongueColour = SKColor.Parse("#F48FB1"), Air = SKColor.Parse("#4FC3F7");

    /// <param name="speaking">0 to 1: how far the current sound has come, for the air and the humming nose.</param>
    public static void DrawFace(SKCanvas canvas, SKPoint centre, float radius, MouthPose pose, bool air, bool nose, float speaking)
    {
        var scale = radius / 150f;
        using (var face = Look.Fill(Skin)) canvas.DrawCircle(centre, radius, face);
        using (var line = Look.Line(SkinLine, 5 * scale)) canvas.DrawCircle(centre, radius, line);
        using (var eye = Look.Fill(Look.Ink))
        using (var glint = Look.Fill(SKColors.White))
        {
            // The eyes mirror each other, but both glints shift to the right, as if lit from one
            // side.
            foreach (var side in new[] { -1f, 1f })
            {
                canvas.DrawCircle(centre.X + side * 52 * scale, centre.Y - 42 * scale, 12 * scale, eye);
                canvas.DrawCircle(centre.X + side * 52 * scale + 4 * scale, centre.Y - 46 * scale, 4 * scale, glint);
            }
        }
        using (var cheek = Look.Fill(Cheek.WithAlpha(0x90)))
        {
            canvas.DrawOval(new SKRect(centre.X - 112 * scale, centre.Y + 2 * scale, centre.X - 72 * scale, centre.Y + 26 * scale), cheek);
            canvas.DrawOval(new SKRect(centre.X + 72 * scale, centre.Y + 2 * scale, centre.X + 112 * scale, centre.Y + 26 * scale), cheek);
        }
        // Skia measures angles clockwise from the right, so 20 to 160 degrees is the underside of
        // the oval.
        using (var noseLine = Look.Line(SkinLine, 5 * scale))
            canvas.DrawArc(new SKRect(centre.X - 14 * scale, centre.Y - 8 * scale, centre.X + 14 * scale, centre.Y + 16 * scale), 20, 140, false, noseLine);
        if (nose)
            DrawWaves(canvas, new SKPoint(centre.X + 14 * scale, centre.Y + 4 * scale), scale * 0.7f, speaking, Look.Orange, 8);
        var mouth = new SKPoint(centre.X, centre.Y + 66 * scale);
        DrawMouth(canvas, mouth, pose, scale);
        // Starts beyond the lips, so the breath moves outwards as the pose widens: for Smile, 84 +
        // 10 + 12 = 106 units from the mouth's centre.
        if (air)
            DrawWaves(canvas, new SKPoint(mouth.X + (pose.Width / 2 + pose.Lip + 12) * scale, mouth.Y), scale, speaking, Air, 0);
    }

    public static void DrawMouth(SKCanvas canvas, SKPoint centre, MouthPose pose, float scale)
    {
        // Drawn a little smaller than the pose so the widest mouth stays inside the face.
        scale *= 0.86f;
        var w = pose.Width * scale;
        var h = Math.Max(pose.Height, 0) * scale;
        var lip = pose.Lip * scale;
        using var lips = Look.Fill(LipColour);
        // Both sides carry the same scale, so this means a pose height below 3. A glide out of
        // Lips stays closed until then, and tongue, teeth and bite are skipped.
        if (h < 3 * scale)
        {
            // Closed lips: two soft lips pressed together.
            var outer = new SKRect(centre.X - w / 2 - lip, centre.Y - lip, centre.X + w / 2 + lip, centre.Y + lip);
            canvas.DrawRoundRect(outer, lip, lip, lips);
            using var seam = Look.Line(Inside, 4 * scale);
            canvas.DrawLine(centre.X - w / 2, centre.Y, centre.X + w / 2, centre.Y, seam);
            return;
        }
        var inner = new SKRect(centre.X - w / 2, centre.Y - h / 2, centre.X + w / 2, centre.Y + h / 2);
        // Round 1 gives half the shorter side, a full curve; Round 0 gives a quarter. Smile, 34
        // high with Round 0.35, gets 5.95 + 5.525, about 11.5 units.
        var corner = pose.Round * Math.Min(w, h) / 2 + (1 - pose.Round) * Math.Min(w, h) / 4;
        // Adding the lip to both the rectangle and its corner radius keeps the lip equally thick
        // around the bends.
        var outerRect = SKRect.Inflate(inner, lip, lip);
        canvas.DrawRoundRect(outerRect, corner + lip, corner + lip, lips);
        using var inside = Look.Fill(Inside);
        canvas.DrawRoundRect(inner, corner, corner, inside);

        // Tongue and teeth are drawn larger than the opening and cut to it by this clip.
        canvas.Save();
        using (var clip = new SKRoundRect(inner, corner, corner))
            canvas.ClipRoundRect(clip, antialias: true);
        using var tongue = Look.Fill(TongueColour);
        switch (pose.Tongue)
        {
            case Tongue.Low:
                canvas.DrawOval(new SKRect(inner.Left + w * 0.15f, inner.Bottom - h * 0.4f, inner.Right - w * 0.15f, inner.Bottom + h * 0.3f), tongue);
                break;
            case Tongue.Tip:
                canvas.DrawOval(new SKRect(inner.Left + w * 0.12f, inner.Bottom - h * 0.35f, inner.Right - w * 0.12f, inner.Bottom + h * 0.3f), tongue);
                canvas.DrawRoundRect(new SKRect(centre.X - w * 0.14f, inner.Top + h * 0.12f, centre.X + w * 0.14f, inner.Bottom), w * 0.14f, w * 0.14f, tongue);
                break;
            case Tongue.Back:
                // Wider than the opening and high at the back, so it fills most of the mouth.
                canvas.DrawOval(new SKRect(inner.Left - w * 0.05f, inner.Top + h * 0.22f, inner.Right + w * 0.05f, inner.Bottom + h * 0.6f), tongue);
                break;
            case Tongue.Curl:
                canvas.DrawOval(new SKRect(inner.Left + w * 0.12f, inner.Bottom - h * 0.35f, inner.Right - w * 0.12f, inner.Bottom + h * 0.3f), tongue);
                using (var curl = Look.Line(TongueColour, w * 0.16f))
                {
                    using var path = PathOf(b =>
                    {
                        // Starts inside the tongue's body, rises almost to the top and bends back
                        // down on the right.
                        b.MoveTo(centre.X, inner.Bottom - h * 0.2f);
                        b.CubicTo(centre.X, inner.Top + h * 0.05f, centre.X + w * 0.22f, inner.Top + h * 0.1f, centre.X + w * 0.12f, inner.Top + h * 0.42f);
                    });
                    canvas.DrawPath(path, curl);
                }
                break;
        }
        using var teeth = Look.Fill(SKColors.White);
        // The extra pixel would leave a white line on a toothless mouth without this threshold. In
        // Smile the upper row takes 15.3 of 34 units and the lower 13.6, leaving a narrow dark
        // gap.
        if (pose.Teeth > 0.05f)
            canvas.DrawRect(new SKRect(inner.Left, inner.Top, inner.Right, inner.Top + Math.Min(h * 0.45f, 18 * scale) * pose.Teeth + 1), teeth);
        if (pose.LowerTeeth > 0.05f)
            canvas.DrawRect(new SKRect(inner.Left, inner.Bottom - Math.Min(h * 0.4f, 14 * scale) * pose.LowerTeeth - 1, inner.Right, inner.Bottom), teeth);
        // Must come before the bite, which reaches over the lower lip outside the clip.
        canvas.Restore();

        if (pose.BitesLip)
        {
            // The upper teeth rest on the lower lip.
            var bite = new SKRect(centre.X - w * 0.32f, inner.Bottom - 4 * scale, centre.X + w * 0.32f, inner.Bottom + lip * 0.7f);
            canvas.DrawRoundRect(bite, 4 * scale, 4 * scale, teeth);
            using var gap = Look.Line(SKColor.Parse("#D8D0C8"), 2 * scale);
            // Three lines at the quarters make four teeth.
            for (var i = 1; i < 4; i++)
            {
                var x = bite.Left + bite.Width * i / 4;
                canvas.DrawLine(x, bite.Top, x, bite.Bottom, gap);
            }
        }
    }

    /// <summary>Three short waves moving away from <paramref name="from"/>: breath (air) or a hum (nose).</summary>
    static void DrawWaves(SKCanvas canvas, SKPoint from, float scale, float progress, SKColor colour, float angleDegrees)
    {
        canvas.Save();
        // Moving before rotating makes the starting point the pivot, so x below is the distance
        // travelled along the tilted direction.
        canvas.Translate(from.X, from.Y);
        canvas.RotateDegrees(angleDegrees);
        // At most 18 units, just under the 20 between waves, so no wave reaches the next one's
        // starting place.
        var drift = progress * 18 * scale;
        for (var i = 0; i < 3; i++)
        {
            using var paint = Look.Line(colour.WithAlpha((byte)(230 - i * 50)), 5 * scale);
            var x = (14 + i * 20) * scale + drift;
            using var path = PathOf(b =>
            {
                b.MoveTo(x, -22 * scale);
                b.CubicTo(x + 10 * scale, -8 * scale, x - 10 * scale, 8 * scale, x, 22 * scale);
            });
            canvas.DrawPath(path, paint);
        }
        canvas.Restore();
    }

    /// <summary>A path drawn by <paramref name="draw"/>.</summary>
    public static SKPath PathOf(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        // The path belongs to the caller, who must dispose it; the builder is disposed here.
        return builder.Detach();
    }
}
