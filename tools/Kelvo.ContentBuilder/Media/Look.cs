using SkiaSharp;

namespace Kelvo.ContentBuilder.Media;

/// <summary>The app's colours and the Kai font, shared by every picture and video the builder draws.</summary>
public static class Look
{
    public static readonly SKColor Cream = SKColor.Parse("#FFF8E7");
    public static readonly SKColor Orange = SKColor.Parse("#FF8A3D");
    public static readonly SKColor Sky = SKColor.Parse("#4FC3F7");
    public static readonly SKColor Grass = SKColor.Parse("#7CCF5A");
    public static readonly SKColor Berry = SKColor.Parse("#E53935");
    public static readonly SKColor Ink = SKColor.Parse("#3A2E2A");
    public static readonly SKColor LightInk = SKColor.Parse("#8A7B72");
    public static readonly SKColor Ghost = SKColor.Parse("#EADFCF");
    public static readonly SKColor GridLine = SKColor.Parse("#F2B8A6");
    public static readonly SKColor Card = SKColors.White;

    /// <summary>Debian's fonts-lxgw-wenkai installs the Kai font the app bundles.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf";

    public static SKTypeface LoadFont(string? path = null)
    {
        path ??= DefaultFontPath;
        if (!File.Exists(path))
            throw new FileNotFoundException($"The Kai font is missing at {path}; install fonts-lxgw-wenkai or pass --font.", path);
        return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"Skia cannot read the font {path}.");
    }

    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Line(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centreX"/> with its baseline at <paramref name="baseline"/>.</summary>
    public static void DrawCentred(SKCanvas canvas, string text, float centreX, float baseline, SKFont font, SKPaint paint) =>
        canvas.DrawText(text, centreX, baseline, SKTextAlign.Center, font, paint);

    /// <summary>A rounded card with a soft shadow below it.</summary>
    public static void DrawCard(SKCanvas canvas, SKRect rect, float radius, SKColor fill, SKColor? border = null)
    {
        using (var shadow = Fill(new SKColor(0x3A, 0x2E, 0x2A, 0x22)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            var below = rect;
            below.Offset(0, 5);
            canvas.DrawRoundRect(below, radius, radius, shadow);
        }
        using (var paint = Fill(fill)) canvas.DrawRoundRect(rect, radius, radius, paint);
        if (border is { } colour)
            using (var line = Line(colour, 4)) canvas.DrawRoundRect(rect, radius, radius, line);
    }

    /// <summary>A fresh frame buffer in the pixel layout the encoder reads.</summary>
    public static SKBitmap NewFrame(int width, int height) => new(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
}
