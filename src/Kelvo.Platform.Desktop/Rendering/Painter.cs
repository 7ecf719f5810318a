using System.Numerics;
using Kelvo.Platform.Desktop.Window;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws textured quads and triangles through rlgl under a 2D transform of its own (so any depth of element
/// nesting, rotation and pivots work without rlgl's small matrix stack), with clip rectangles and a grey mode.
/// Smooth round shapes come from a mip-mapped anti-aliased disc texture: corners and ellipses are quads cut from it.
/// </summary>
public sealed unsafe class Painter : IDisposable
{
    private const int DiscSize = 256;

    private const string GreyShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(l), c.a);
        }
        """;

    private readonly DesktopWindow _window;
    private readonly Stack<RectangleF?> _clips = new();
    private Texture2D _white;
    private Texture2D _disc;
    private Shader _grey;
    private bool _greyCompiled;
    private int _greyDepth;
    private readonly YuvShader _yuv = new();

    /// <summary>Creates the shared textures and the grey shader; needs the window's GL context.</summary>
    public Painter(DesktopWindow window)
    {
        _window = window;
        var white = Raylib.GenImageColor(4, 4, Color.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        _disc = MakeDisc();
    }

    /// <summary>Compiles the grey shader now, if it is not yet (the renderer does it after the first frame: under
    /// software GL compiling it takes about 100 ms, which would delay the first screen).</summary>
    public void CompileGreyShader()
    {
        if (_greyCompiled) return;
        _greyCompiled = true;
        var source = System.Text.Encoding.UTF8.GetBytes(GreyShader + "\0");
        fixed (byte* fs = source) _grey = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    /// <summary>Compiles the video frames' YUV shader now, if it is not yet.</summary>
    public void CompileYuvShader() => _yuv.Compile();

    /// <summary>The current transform from local UI units to canvas UI units.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>The clip in canvas UI units, or null.</summary>
    public RectangleF? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>Narrows the clip to a local rectangle (its bounding box under the transform).</summary>
    public void PushClip(float x, float y, float width, float height)
    {
        var box = Bounds(x, y, width, height);
        var clip = Clip is { } outer ? outer.Intersect(box) : box;
        _clips.Push(clip);
        _window.SetClip(clip);
    }

    /// <summary>Restores the clip before the last <see cref="PushClip"/>.</summary>
    public void PopClip()
    {
        _clips.Pop();
        _window.SetClip(Clip);
    }

    /// <summary>True when a local rectangle cannot be seen through the clip.</summary>
    public bool IsClippedAway(float x, float y, float width, float height) =>
        Clip is { } c && c.Intersect(Bounds(x, y, width, height)).IsEmpty;

    /// <summary>Starts drawing desaturated (nested calls stay grey until the outermost <see cref="EndGrey"/>).</summary>
    public void BeginGrey()
    {
        if (_greyDepth++ != 0) return;
        CompileGreyShader();
        if (_grey.Id != 0) Raylib.BeginShaderMode(_grey);
    }

    /// <summary>Ends a <see cref="BeginGrey"/>.</summary>
    public void EndGrey()
    {
        if (--_greyDepth == 0 && _grey.Id != 0) Raylib.EndShaderMode();
    }

    /// <summary>Resets the state at the start of a frame.</summary>
    public void BeginFrame()
    {
        Transform = Matrix3x2.Identity;
        _clips.Clear();
        _greyDepth = 0;
    }

    /// <summary>Draws part of a texture (source in texels) over a local rectangle, tinted.</summary>
    public void Image(Texture2D texture, float sx, float sy, float sw, float sh, float x, float y, float w, float h, Color tint)
    {
        if (tint.A == 0 || w == 0 || h == 0) return;
        float u0 = sx / texture.Width, v0 = sy / texture.Height, u1 = (sx + sw) / texture.Width, v1 = (sy + sh) / texture.Height;
        Quad(texture.Id, u0, v0, u1, v1, x, y, w, h, tint);
    }

    /// <summary>Draws part of a YUV frame (source in texels of the Y plane) over a local rectangle, tinted; grey
    /// inside <see cref="BeginGrey"/>. Without a working shader the Y plane alone shows, in grey.</summary>
    public void YuvImage(Texture2D y, Texture2D u, Texture2D v, Media.TextureFormat format,
        float sx, float sy, float sw, float sh, float x, float yTop, float w, float h, Color tint)
    {
        if (tint.A == 0 || w == 0 || h == 0) return;
        var grey = _greyDepth > 0 && _grey.Id != 0;
        if (grey) Raylib.EndShaderMode();
        var converted = _yuv.Begin(u, v, format, grey);
        Image(y, sx, sy, sw, sh, x, yTop, w, h, tint);
        if (converted) _yuv.End();
        if (grey) Raylib.BeginShaderMode(_grey);
    }

    /// <summary>Fills a local rectangle.</summary>
    public void Rect(float x, float y, float w, float h, Color color)
    {
        if (color.A == 0 || w <= 0 || h <= 0) return;
        Quad(_white.Id, 0.25f, 0.25f, 0.75f, 0.75f, x, y, w, h, color);
    }

    /// <summary>Fills an ellipse inside a local rectangle, with an anti-aliased edge.</summary>
    public void Ellipse(float x, float y, float w, float h, Color color)
    {
        if (color.A == 0 || w <= 0 || h <= 0) return;
        Quad(_disc.Id, 0, 0, 1, 1, x, y, w, h, color);
    }

    /// <summary>Fills a rounded rectangle: a centre band, two side bands and four anti-aliased quarter discs.</summary>
    public void RoundRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (color.A == 0 || w <= 0 || h <= 0) return;
        var r = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        if (r <= 0.01f)
        {
            Rect(x, y, w, h, color);
            return;
        }
        Rect(x + r, y, w - 2 * r, h, color);
        Rect(x, y + r, r, h - 2 * r, color);
        Rect(x + w - r, y + r, r, h - 2 * r, color);
        Quad(_disc.Id, 0, 0, 0.5f, 0.5f, x, y, r, r, color);
        Quad(_disc.Id, 0.5f, 0, 1, 0.5f, x + w - r, y, r, r, color);
        Quad(_disc.Id, 0, 0.5f, 0.5f, 1, x, y + h - r, r, r, color);
        Quad(_disc.Id, 0.5f, 0.5f, 1, 1, x + w - r, y + h - r, r, r, color);
    }

    /// <summary>Canvas pixels per UI unit, for the one-pixel soft edge of outlines.</summary>
    public float PixelScale { get; set; } = 1;

    /// <summary>Draws a closed outline along local points, <paramref name="width"/> thick, centred on the path, with
    /// mitred corners and a one-pixel soft edge on both sides.</summary>
    public void Outline(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        if (color.A == 0 || width <= 0 || points.Length < 2) return;
        var n = points.Length;
        var half = width / 2;
        var feather = 1 / Math.Max(PixelScale, 0.01f);
        Span<Vector2> miters = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var next = points[(i + 1) % n];
            var d0 = SafeNormal(points[i] - prev);
            var d1 = SafeNormal(next - points[i]);
            var n0 = new Vector2(-d0.Y, d0.X);
            var n1 = new Vector2(-d1.Y, d1.X);
            var m = n0 + n1;
            if (m.LengthSquared() < 1e-6f) m = n1;
            m = Vector2.Normalize(m);
            var cos = Vector2.Dot(m, n1);
            miters[i] = m / Math.Max(cos, 0.25f); // long spikes at very sharp corners are cut at four times the width
        }
        var clear = new Color(color.R, color.G, color.B, (byte)0);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var k = (i + 1) % n;
            Vector2 a = points[i], b = points[k], ma = miters[i], mb = miters[k];
            Band(a - ma * (half + feather), b - mb * (half + feather), a - ma * half, b - mb * half, clear, color);
            Band(a - ma * half, b - mb * half, a + ma * half, b + mb * half, color, color);
            Band(a + ma * half, b + mb * half, a + ma * (half + feather), b + mb * (half + feather), color, clear);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Band(Vector2 a0, Vector2 b0, Vector2 a1, Vector2 b1, Color c0, Color c1)
    {
        ColoredTriangle(a0, c0, b0, c0, b1, c1);
        ColoredTriangle(a0, c0, b1, c1, a1, c1);
    }

    private void ColoredTriangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        Vector2 ta = Vector2.Transform(a, Transform), tb = Vector2.Transform(b, Transform), tc = Vector2.Transform(c, Transform);
        if (Cross(ta, tb, tc) > 0) ((tb, cb), (tc, cc)) = ((tc, cc), (tb, cb));
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex2f(ta.X, ta.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex2f(tb.X, tb.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.Vertex2f(tc.X, tc.Y);
    }

    private static Vector2 SafeNormal(Vector2 d) => d.LengthSquared() < 1e-12f ? new Vector2(1, 0) : Vector2.Normalize(d);

    /// <summary>Fills a simple polygon (convex or not) given by local points.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color color) => Polygon(points, Triangulation.EarClip(points), color);

    /// <summary>Fills a polygon whose triangles are already known (see <see cref="Triangulation.EarClip"/>).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, IReadOnlyList<(int A, int B, int C)> triangles, Color color)
    {
        if (color.A == 0 || points.Length < 3) return;
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var (a, b, c) in triangles)
        {
            Triangle(points[a], points[b], points[c]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws an open line through local points, <paramref name="width"/> thick, with round ends and joins:
    /// a band per segment and a disc at every point. Overlaps double up, so it is meant for opaque ink.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color)
    {
        if (color.A == 0 || width <= 0 || points.Length == 0) return;
        var half = width / 2;
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i < points.Length; i++)
        {
            var d = points[i] - points[i - 1];
            if (d.LengthSquared() < 1e-8f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
            Vector2 a0 = points[i - 1] - n, a1 = points[i - 1] + n, b0 = points[i] - n, b1 = points[i] + n;
            Triangle(a0, b0, b1);
            Triangle(a0, b1, a1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        foreach (var p in points) Quad(_disc.Id, 0, 0, 1, 1, p.X - half, p.Y - half, width, width, color);
    }

    /// <summary>The outline path of a rounded rectangle (for its border).</summary>
    public static Vector2[] RoundRectPath(float x, float y, float w, float h, float radius, int segmentsPerCorner = 12)
    {
        var r = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        var points = new List<Vector2>();
        Corner(x + w - r, y + r, -90);
        Corner(x + w - r, y + h - r, 0);
        Corner(x + r, y + h - r, 90);
        Corner(x + r, y + r, 180);
        return points.ToArray();

        void Corner(float cx, float cy, float startDegrees)
        {
            for (var i = 0; i <= segmentsPerCorner; i++)
            {
                var a = (startDegrees + 90f * i / segmentsPerCorner) * MathF.PI / 180;
                points.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
            }
        }
    }

    /// <summary>The outline path of an ellipse inside a rectangle.</summary>
    public static Vector2[] EllipsePath(float x, float y, float w, float h, int segments = 48)
    {
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            points[i] = new Vector2(x + w / 2 + w / 2 * MathF.Cos(a), y + h / 2 + h / 2 * MathF.Sin(a));
        }
        return points;
    }

    private void Quad(uint texture, float u0, float v0, float u1, float v1, float x, float y, float w, float h, Color c)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // rlgl's quad order: top-left, bottom-left, bottom-right, top-right; a mirroring transform reverses it so
        // back-face culling keeps the quad.
        var t = Transform;
        if (t.M11 * t.M22 - t.M12 * t.M21 < 0)
        {
            Rlgl.TexCoord2f(u0, v0); Vertex(new Vector2(x, y));
            Rlgl.TexCoord2f(u1, v0); Vertex(new Vector2(x + w, y));
            Rlgl.TexCoord2f(u1, v1); Vertex(new Vector2(x + w, y + h));
            Rlgl.TexCoord2f(u0, v1); Vertex(new Vector2(x, y + h));
        }
        else
        {
            Rlgl.TexCoord2f(u0, v0); Vertex(new Vector2(x, y));
            Rlgl.TexCoord2f(u0, v1); Vertex(new Vector2(x, y + h));
            Rlgl.TexCoord2f(u1, v1); Vertex(new Vector2(x + w, y + h));
            Rlgl.TexCoord2f(u1, v0); Vertex(new Vector2(x + w, y));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Emits a triangle wound the way rlgl's back-face culling keeps (counter-clockwise on screen).</summary>
    private void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 ta = Vector2.Transform(a, Transform), tb = Vector2.Transform(b, Transform), tc = Vector2.Transform(c, Transform);
        if (Cross(ta, tb, tc) > 0) (tb, tc) = (tc, tb);
        Rlgl.Vertex2f(ta.X, ta.Y);
        Rlgl.Vertex2f(tb.X, tb.Y);
        Rlgl.Vertex2f(tc.X, tc.Y);
    }

    private void Vertex(Vector2 local)
    {
        var p = Vector2.Transform(local, Transform);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private RectangleF Bounds(float x, float y, float w, float h)
    {
        var t = Transform;
        Span<Vector2> c = [Vector2.Transform(new(x, y), t), Vector2.Transform(new(x + w, y), t), Vector2.Transform(new(x, y + h), t), Vector2.Transform(new(x + w, y + h), t)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return new RectangleF(x0, y0, x1 - x0, y1 - y0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static Texture2D MakeDisc()
    {
        // White with the disc's coverage as alpha; one texel of smooth edge at full size, mipmaps for small sizes.
        // The mipmaps are averaged here: GL's own mipmap generation costs ~130 ms under software GL at start-up.
        var levels = System.Numerics.BitOperations.Log2(DiscSize) + 1;
        var total = 0;
        for (var l = 0; l < levels; l++) total += (DiscSize >> l) * (DiscSize >> l) * 2;
        var pixels = new byte[total];
        const float radius = DiscSize / 2f;
        for (var py = 0; py < DiscSize; py++)
        for (var px = 0; px < DiscSize; px++)
        {
            float dx = px + 0.5f - radius, dy = py + 0.5f - radius;
            var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            var o = (py * DiscSize + px) * 2;
            pixels[o] = 255;
            pixels[o + 1] = (byte)MathF.Round(coverage * 255);
        }
        for (int l = 1, from = 0, to = DiscSize * DiscSize * 2; l < levels; l++)
        {
            int size = DiscSize >> l, above = size * 2;
            for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var a = from + ((2 * y) * above + 2 * x) * 2 + 1;
                var sum = pixels[a] + pixels[a + 2] + pixels[a + above * 2] + pixels[a + above * 2 + 2];
                var o = to + (y * size + x) * 2;
                pixels[o] = 255;
                pixels[o + 1] = (byte)((sum + 2) / 4);
            }
            from = to;
            to += size * size * 2;
        }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = DiscSize, Height = DiscSize, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!DesktopWindow.IsOpen) return;
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_disc);
        if (_grey.Id != 0) Raylib.UnloadShader(_grey);
        _yuv.Dispose();
    }
}
