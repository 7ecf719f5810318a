using System.Numerics;
using Kelvo.Platform.Desktop.Text;
using Kelvo.Platform.Desktop.Window;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws the UI tree into the window's canvas every frame: components with their backgrounds and clipping, texts
/// with colour runs, alignment, wrapping and ellipsis, text inputs with caret and selection, images and loaders with
/// their fill, movie clips, graphs, progress bars and sliders. Alpha multiplies down the tree, scale and rotation turn
/// around the pivot, siblings draw in sorting order, and greyed elements draw desaturated. Screenshots asked for
/// with <see cref="RequestScreenshot"/> are written right after the canvas is drawn.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly DesktopWindow _window;
    private readonly GlyphAtlas _atlas = new();
    private readonly TextPainter _text;
    private readonly Painter _painter;
    private readonly GpuTextures _textures = new();
    private readonly List<(string Path, TaskCompletionSource Done)> _screenshots = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Atlas pages (2 MiB each on the CPU and on the GPU) kept before the atlas starts over; glyphs in use
    /// are rasterised again on demand, so memory stays bounded however many characters and sizes a run shows.</summary>
    public const int MaxAtlasPages = 24;

    /// <summary>Creates the renderer on an open window; text uses <paramref name="fonts"/>.</summary>
    public RaylibRenderer(DesktopWindow window, DesktopFonts fonts)
    {
        _window = window;
        Fonts = fonts;
        _text = new TextPainter(fonts, _atlas) { PixelScale = window.PixelScale };
        _painter = new Painter(window) { PixelScale = window.PixelScale };
        window.PixelScaleChanged += () =>
        {
            _atlas.Clear();
            _text.PixelScale = window.PixelScale;
            _painter.PixelScale = window.PixelScale;
        };
    }

    /// <summary>The fonts texts are drawn with.</summary>
    public DesktopFonts Fonts { get; }

    /// <summary>The canvas colour under everything (the app's cream).</summary>
    public Color Background { get; set; } = new(0xFF, 0xF8, 0xE7, 0xFF);

    /// <summary>The colour of the letterbox bars.</summary>
    public Color Bars { get; set; } = new(0x3A, 0x2E, 0x2A, 0xFF);

    /// <summary>The glyph atlas (for checks and benchmarks).</summary>
    public GlyphAtlas Atlas => _atlas;

    /// <summary>The GPU textures in use.</summary>
    public GpuTextures Textures => _textures;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Asks for a PNG of the next drawn frame; the task completes once the file is written.</summary>
    public Task RequestScreenshot(string path)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _screenshots.Add((path, done));
        return done.Task;
    }

    /// <inheritdoc />
    public void Render(UiRoot root)
    {
        _textures.Sweep();
        if (_atlas.PageCount > MaxAtlasPages)
        {
            Kelvo.Platform.Logging.Log.Info($"Text: the glyph atlas passed {MaxAtlasPages} pages; it starts over.");
            _atlas.Clear();
        }
        _window.BeginCanvas(Background, readBack: _screenshots.Count > 0);
        _painter.BeginFrame();
        DrawElement(root, Matrix3x2.Identity, 1);
        _window.SetClip(null);
        _window.EndCanvas();
        WriteScreenshots();
        _window.Present(Bars);
        // The first screen is up; what it did not need is made ready now.
        if (FramesDrawn == 0) _painter.CompileGreyShader();
        // The video shader a frame later, so neither compile holds up the same frame.
        if (FramesDrawn == 1) _painter.CompileYuvShader();
        FramesDrawn++;
    }

    /// <inheritdoc />
    public bool NeedsRedraw => _window.NeedsRedraw || _screenshots.Count > 0;

    /// <inheritdoc />
    public void SkipFrame() => _window.EndFrameWithoutPresenting();

    /// <summary>Draws the tree into the canvas only, without showing it (benchmarks measure the drawing alone).</summary>
    public void DrawOnly(UiRoot root)
    {
        _window.BeginCanvas(Background, readBack: true);
        _painter.BeginFrame();
        DrawElement(root, Matrix3x2.Identity, 1);
        _window.SetClip(null);
        _window.EndCanvas();
    }

    private void WriteScreenshots()
    {
        if (_screenshots.Count == 0) return;
        foreach (var (path, done) in _screenshots)
        {
            try
            {
                _window.SaveCanvasPng(path);
                done.SetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                done.SetException(e);
            }
        }
        _screenshots.Clear();
    }

    private void DrawElement(UiElement e, Matrix3x2 parent, float parentAlpha)
    {
        if (!e.Visible) return;
        var alpha = parentAlpha * e.Alpha;
        if (alpha <= 0.002f) return;
        var local = LocalTransform(e);
        var world = local * parent;
        _painter.Transform = world;
        var component = e as UiComponent;
        if ((component == null || component.ClipChildren) && _painter.IsClippedAway(0, 0, e.Width, e.Height)) return;
        if (e.Grayed) _painter.BeginGrey();
        try
        {
            switch (e)
            {
                case UiTextField field: DrawText(field, alpha); break;
                case UiImage image: DrawImage(image, alpha); break;
                case UiGraph graph: DrawGraph(graph, alpha); break;
                case UiMovieClip movie: DrawTexture(movie.CurrentTexture, 0, 0, e.Width, e.Height, movie.Color, alpha, false); break;
                case UiLoader loader: DrawLoader(loader, world, alpha); break;
            }
            if (component != null) DrawComponent(component, world, alpha);
        }
        finally
        {
            if (e.Grayed) _painter.EndGrey();
        }
    }

    private static Matrix3x2 LocalTransform(UiElement e)
    {
        float px = e.Width * e.PivotX, py = e.Height * e.PivotY;
        var m = Matrix3x2.CreateTranslation(-px, -py);
        if (e.ScaleX != 1 || e.ScaleY != 1) m *= Matrix3x2.CreateScale(e.ScaleX, e.ScaleY);
        if (e.Rotation != 0) m *= Matrix3x2.CreateRotation(e.Rotation * MathF.PI / 180);
        return m * Matrix3x2.CreateTranslation(e.X + px, e.Y + py);
    }

    private void DrawComponent(UiComponent c, Matrix3x2 world, float alpha)
    {
        if (c.BackgroundColor.A > 0) _painter.Rect(0, 0, c.Width, c.Height, Tint(c.BackgroundColor, alpha));
        if (c is UiProgressBar bar) DrawProgressBar(bar, alpha);
        if (c.ClipChildren) _painter.PushClip(0, 0, c.Width, c.Height);
        var inner = Matrix3x2.CreateTranslation(-c.ContentOffsetX, -c.ContentOffsetY) * world;
        foreach (var child in c.ChildrenInDrawOrder) DrawElement(child, inner, alpha);
        _painter.Transform = world;
        if (c.ClipChildren) _painter.PopClip();
    }

    private void DrawProgressBar(UiProgressBar bar, float alpha)
    {
        if (bar.NumChildren > 0) return; // a bar built in the package draws itself from its children
        var r = bar.Height / 2;
        _painter.RoundRect(0, 0, bar.Width, bar.Height, r, Tint(bar.TrackColor, alpha));
        var filled = bar.Width * Math.Clamp(bar.Fraction, 0, 1);
        if (filled > 0) _painter.RoundRect(0, 0, Math.Max(filled, Math.Min(bar.Width, bar.Height)), bar.Height, r, Tint(bar.BarColor, alpha));
        if (bar is UiSlider)
        {
            var d = bar.Height * 1.6f;
            _painter.Ellipse(filled - d / 2, (bar.Height - d) / 2, d, d, Tint(new UiColor(0xFF, 0xFF, 0xFF), alpha));
            var path = Painter.EllipsePath(filled - d / 2, (bar.Height - d) / 2, d, d);
            _painter.Outline(path, 2, Tint(bar.BarColor, alpha));
        }
    }

    private void DrawImage(UiImage image, float alpha) =>
        DrawTexture(image.Texture, 0, 0, image.Width, image.Height, image.Color, alpha, image.FlipX);

    private void DrawLoader(UiLoader loader, Matrix3x2 world, float alpha)
    {
        if (loader.Component is { } content)
        {
            DrawElement(content, world, alpha);
            _painter.Transform = world;
            return;
        }
        if (loader.Texture == null) return;
        var (x, y, w, h) = loader.ContentRect;
        // Content that spills over the loader (no-border fill, natural size) is cut at its edges.
        var spills = x < -0.5f || y < -0.5f || x + w > loader.Width + 0.5f || y + h > loader.Height + 0.5f;
        if (spills) _painter.PushClip(0, 0, loader.Width, loader.Height);
        DrawTexture(loader.Texture, x, y, w, h, loader.Color, alpha, false);
        if (spills) _painter.PopClip();
    }

    private void DrawTexture(Texture? texture, float x, float y, float w, float h, UiColor tint, float alpha, bool flipX)
    {
        if (texture == null || w <= 0 || h <= 0) return;
        if (_textures.Get(texture) is not { } gpu) return;
        float sx = 0, sw = gpu.Width;
        if (flipX) { sx = gpu.Width; sw = -gpu.Width; }
        if (texture.IsYuv && _textures.ChromaOf(texture) is var (u, v))
            _painter.YuvImage(gpu, u, v, texture.Format, sx, 0, sw, gpu.Height, x, y, w, h, Tint(tint, alpha));
        else _painter.Image(gpu, sx, 0, sw, gpu.Height, x, y, w, h, Tint(tint, alpha));
    }

    private void DrawGraph(UiGraph g, float alpha)
    {
        var fill = Tint(g.FillColor, alpha);
        var line = Tint(g.LineColor, alpha);
        var hasLine = g.LineSize > 0 && g.LineColor.A > 0;
        // Outlines lie inside the shape's box, like the fill.
        var inset = g.LineSize / 2;
        float w = g.Width, h = g.Height;
        switch (g.Shape)
        {
            case GraphShape.Rect:
                _painter.Rect(0, 0, w, h, fill);
                if (hasLine) _painter.Outline([new(inset, inset), new(w - inset, inset), new(w - inset, h - inset), new(inset, h - inset)], g.LineSize, line);
                break;
            case GraphShape.RoundRect:
                _painter.RoundRect(0, 0, w, h, g.CornerRadius, fill);
                if (hasLine) _painter.Outline(Painter.RoundRectPath(inset, inset, w - 2 * inset, h - 2 * inset, g.CornerRadius - inset), g.LineSize, line);
                break;
            case GraphShape.Ellipse:
                _painter.Ellipse(0, 0, w, h, fill);
                if (hasLine) _painter.Outline(Painter.EllipsePath(inset, inset, w - 2 * inset, h - 2 * inset), g.LineSize, line);
                break;
            case GraphShape.Polygon when g.Points.Count >= 3:
                var mesh = PolygonMesh.Of(g.Points);
                _painter.Polygon(mesh.Points, mesh.Triangles, fill);
                // A hairline in the fill colour softens the edge that bare triangles leave jagged.
                if (hasLine) _painter.Outline(mesh.Points, g.LineSize, line);
                else _painter.Outline(mesh.Points, 1 / Math.Max(_painter.PixelScale, 0.01f), fill);
                break;
            case GraphShape.Polyline when g.Points.Count >= 1 && g.LineSize > 0:
                _painter.Polyline(PolygonMesh.Of(g.Points).Points, g.LineSize, line);
                break;
        }
    }

    private void DrawText(UiTextField field, float alpha)
    {
        var face = Fonts.Face(field.Engine.Fonts.Resolve(field.Font.Length == 0 ? null : field.Font));
        var size = field.FontSize;
        var lines = field.Lines;
        var input = field as UiTextInput;
        var showingPrompt = input != null && input.Text.Length == 0;
        var lineHeight = DesktopFonts.LineHeightEm(face) * size;
        var baselineInLine = (lineHeight - (face.Metrics.Ascent - face.Metrics.Descent) * size / face.Metrics.UnitsPerEm) / 2
                             + DesktopFonts.AscentEm(face) * size;
        var baseColor = showingPrompt ? input!.PromptColor : field.Color;

        // Inputs keep the caret in view by sliding their single line, and never draw outside their box.
        float scroll = 0;
        if (input != null)
        {
            _painter.PushClip(0, 0, field.Width, field.Height);
            if (input.Focused && !showingPrompt)
            {
                var caretX = CaretX(input, face, size);
                if (caretX > field.Width - 2) scroll = caretX - field.Width + 2;
                DrawSelection(input, face, size, lines.Count > 0 ? lines[0] : null, scroll, lineHeight, alpha);
            }
        }
        var cut = input == null && field.SingleLine && field.AutoSize != TextAutoSize.Both;
        foreach (var line in lines)
        {
            foreach (var (run, _, _) in line.Runs) _text.Prepare(face, run.Text, size);
            var baseline = line.Y + baselineInLine;
            var overflow = cut && line.Width > field.Width + 0.5f;
            var limit = overflow ? field.Width - _text.Measure(face, TextPainter.Ellipsis, size) : float.PositiveInfinity;
            var x0 = overflow ? 0 : line.X;
            var pen = 0f;
            var stopped = false;
            foreach (var (run, runX, runWidth) in line.Runs)
            {
                var color = Tint(run.Color ?? baseColor, alpha);
                var start = x0 + runX - scroll;
                if (overflow && start + runWidth > limit) stopped = true;
                pen = DrawRun(field, face, run.Text, start, baseline, size, color, alpha, limit);
                if (stopped) break;
            }
            if (overflow)
            {
                var color = Tint(line.Runs.Count > 0 ? line.Runs[^1].Run.Color ?? baseColor : baseColor, alpha);
                DrawRun(field, face, TextPainter.Ellipsis, Math.Min(pen, limit), baseline, size, color, alpha, float.PositiveInfinity);
            }
        }
        if (input != null)
        {
            if (input.Focused && input.Editable && (_clock.ElapsedMilliseconds / 530) % 2 == 0)
            {
                var x = (showingPrompt ? 0 : CaretX(input, face, size)) - scroll + (lines.Count > 0 ? lines[0].X : 0);
                var top = lines.Count > 0 ? lines[0].Y : 0;
                _painter.Rect(x, top + lineHeight * 0.1f, Math.Max(1.5f, size * 0.06f), lineHeight * 0.8f, Tint(field.Color, alpha));
            }
            _painter.PopClip();
        }
    }

    private float DrawRun(UiTextField field, FontFace face, string text, float x, float baseline, float size, Color color, float alpha, float limit)
    {
        if (field.StrokeColor.A > 0)
        {
            var stroke = Tint(field.StrokeColor, alpha);
            var d = Math.Max(1f, size * 0.06f);
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                _text.Draw(_painter, face, text, x + d * MathF.Cos(a), baseline + d * MathF.Sin(a), size, stroke, limit);
            }
        }
        if (field.Bold) _text.Draw(_painter, face, text, x + Math.Max(0.75f, size * 0.03f), baseline, size, color, limit);
        return _text.Draw(_painter, face, text, x, baseline, size, color, limit);
    }

    private float CaretX(UiTextInput input, FontFace face, float size) =>
        _text.Measure(face, VisiblePrefix(input, input.Caret), size);

    private void DrawSelection(UiTextInput input, FontFace face, float size, TextLine? line, float scroll, float lineHeight, float alpha)
    {
        if (input.SelectionStart == input.SelectionEnd) return;
        var x0 = _text.Measure(face, VisiblePrefix(input, input.SelectionStart), size);
        var x1 = _text.Measure(face, VisiblePrefix(input, input.SelectionEnd), size);
        var lx = line?.X ?? 0;
        var top = line?.Y ?? 0;
        _painter.Rect(lx + x0 - scroll, top, x1 - x0, lineHeight, Tint(new UiColor(0x4F, 0xC3, 0xF7, 0x70), alpha));
    }

    /// <summary>What is shown for the first <paramref name="length"/> units of the input's text (stars for a password).</summary>
    private static string VisiblePrefix(UiTextInput input, int length)
    {
        var prefix = input.Text[..Math.Clamp(length, 0, input.Text.Length)];
        return input.Password ? new string('*', prefix.EnumerateRunes().Count()) : prefix;
    }

    private static Color Tint(UiColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var (path, done) in _screenshots) done.TrySetException(new ObjectDisposedException(nameof(RaylibRenderer), $"The window closed before the screenshot {path} was taken."));
        _screenshots.Clear();
        _textures.Dispose();
        _atlas.Dispose();
        _painter.Dispose();
    }
}

/// <summary>A graph's points as vectors with their triangles, worked out once per points list: the list is
/// replaced, never changed in place, whenever a graph's shape changes (see <see cref="UiGraph.Points"/>), so a
/// character's outlines are ear-clipped once, not every frame.</summary>
internal sealed class PolygonMesh
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<(float X, float Y)>, PolygonMesh> Cache = new();

    private PolygonMesh(IReadOnlyList<(float X, float Y)> source)
    {
        Points = new Vector2[source.Count];
        for (var i = 0; i < Points.Length; i++) Points[i] = new Vector2(source[i].X, source[i].Y);
        _triangles = new Lazy<List<(int A, int B, int C)>>(() => Triangulation.EarClip(Points));
    }

    private readonly Lazy<List<(int A, int B, int C)>> _triangles;

    public Vector2[] Points { get; }

    public IReadOnlyList<(int A, int B, int C)> Triangles => _triangles.Value;

    public static PolygonMesh Of(IReadOnlyList<(float X, float Y)> points) =>
        Cache.GetValue(points, static p => new PolygonMesh(p));
}
