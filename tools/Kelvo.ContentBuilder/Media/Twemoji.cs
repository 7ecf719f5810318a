using System.Collections.Concurrent;
using System.Globalization;
using SkiaSharp;
using Svg.Skia;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// Pictures of things from the Twemoji set (npm @twemoji/svg, graphics CC BY 4.0), one SVG per emoji in a
/// 36-unit box, drawn as vectors at any size. Emoji are named by the emoji itself ("🐇"), as the scene lists write them.
/// </summary>
public sealed class Twemoji(string packageFolder)
{
    const float Box = 36;
    // The loaded documents own their pictures, so they are kept for as long as the set is used.
    readonly ConcurrentDictionary<string, SKSvg> loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// The file of an emoji: its code points in lower-case hex joined by "-" ("1f9d1-200d-1f33e.svg"); the set
    /// names most emoji without their presentation selector U+FE0F, so that form is tried second.
    /// </summary>
    public string FileOf(string emoji)
    {
        var points = new List<int>();
        for (var i = 0; i < emoji.Length; i += char.IsSurrogatePair(emoji, i) ? 2 : 1)
            points.Add(char.ConvertToUtf32(emoji, i));
        if (points.Count == 0) throw new FormatException("An empty emoji name.");
        string Name(IEnumerable<int> p) => string.Join('-', p.Select(c => c.ToString("x", CultureInfo.InvariantCulture))) + ".svg";
        foreach (var name in new[] { Name(points), Name(points.Where(p => p != 0xFE0F)) })
        {
            var path = Path.Combine(packageFolder, name);
            if (File.Exists(path)) return path;
        }
        throw new FormatException($"Twemoji has no picture for \"{emoji}\" ({Name(points)}).");
    }

    public SKPicture Picture(string emoji) => loaded.GetOrAdd(emoji, e =>
    {
        var svg = new SKSvg();
        if (svg.Load(FileOf(e)) is null) throw new FormatException($"The Twemoji picture of \"{e}\" does not load.");
        return svg;
    }).Picture!;

    /// <summary>Draws an emoji <paramref name="height"/> high standing on <paramref name="bottomCentre"/>, turned round (mirrored) if asked.</summary>
    public void Draw(SKCanvas canvas, string emoji, SKPoint bottomCentre, float height, bool turned = false, float opacity = 1)
    {
        var picture = Picture(emoji);
        var scale = height / Box;
        canvas.Save();
        canvas.Translate(bottomCentre.X, bottomCentre.Y - height);
        canvas.Scale(turned ? -scale : scale, scale);
        canvas.Translate(-Box / 2, 0);
        if (opacity < 1)
        {
            using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * Math.Clamp(opacity, 0, 1))) };
            canvas.DrawPicture(picture, fade);
        }
        else
        {
            canvas.DrawPicture(picture);
        }
        canvas.Restore();
    }
}
