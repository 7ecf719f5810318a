using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Text;

/// <summary>Where a rasterised glyph sits in the atlas, and how to place it against the pen position (pixels).</summary>
public readonly record struct AtlasGlyph(int Page, Rectangle Source, int Left, int Top)
{
    /// <summary>True for a glyph with no ink.</summary>
    public bool IsEmpty => Source.Width == 0;
}

/// <summary>
/// Glyphs rasterised on first use and packed into texture pages (grey + alpha, so a glyph takes the tint of its text).
/// Keyed by face, code point and raster height, so every size in use gets sharp glyphs. Needs the window's GL context
/// for <see cref="Upload"/> and drawing; rasterising and packing work without one.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Width and height of a page in pixels.</summary>
    public const int PageSize = 1024;

    private const int Padding = 1;

    private readonly Dictionary<(FontFace Face, int CodePoint, int Height), AtlasGlyph> _glyphs = new();
    private readonly List<Page> _pages = new();
    private readonly List<int> _missing = new();

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Pages in use.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The glyph, rasterising it first when new.</summary>
    public AtlasGlyph Get(FontFace face, int codePoint, int rasterHeight)
    {
        if (_glyphs.TryGetValue((face, codePoint, rasterHeight), out var g)) return g;
        Span<int> one = [codePoint];
        Prepare(face, one, rasterHeight);
        return _glyphs[(face, codePoint, rasterHeight)];
    }

    /// <summary>True when the glyph is already in the atlas.</summary>
    public bool Contains(FontFace face, int codePoint, int rasterHeight) => _glyphs.ContainsKey((face, codePoint, rasterHeight));

    /// <summary>Rasterises, in one batch, the code points not yet in the atlas (all must be in <paramref name="face"/>).</summary>
    public void Prepare(FontFace face, ReadOnlySpan<int> codePoints, int rasterHeight)
    {
        _missing.Clear();
        foreach (var c in codePoints)
            if (!_glyphs.ContainsKey((face, c, rasterHeight)) && !_missing.Contains(c)) _missing.Add(c);
        if (_missing.Count == 0) return;
        foreach (var bitmap in face.Rasterize(_missing.ToArray(), rasterHeight))
            _glyphs[(face, bitmap.CodePoint, rasterHeight)] = Pack(bitmap);
    }

    /// <summary>The texture of a page, created or brought up to date on the GPU first.</summary>
    public Texture2D Texture(int page) => _pages[page].Upload();

    /// <summary>Sends every page's pending glyphs to the GPU.</summary>
    public void Upload()
    {
        foreach (var p in _pages) p.Upload();
    }

    /// <summary>Forgets every glyph and frees the pages (after the window's scale changed, the old sizes are unused).</summary>
    public void Clear()
    {
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        _glyphs.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => Clear();

    private AtlasGlyph Pack(GlyphBitmap bitmap)
    {
        if (bitmap.IsEmpty) return new AtlasGlyph(0, default, bitmap.Left, bitmap.Top);
        if (bitmap.Width + 2 * Padding > PageSize || bitmap.Height + 2 * Padding > PageSize)
            throw new ArgumentException($"A glyph of {bitmap.Width}×{bitmap.Height} pixels does not fit an atlas page.");
        if (_pages.Count == 0 || !_pages[^1].TryPlace(bitmap.Width, bitmap.Height, out _))
            _pages.Add(new Page());
        var page = _pages[^1];
        if (!page.TryPlace(bitmap.Width, bitmap.Height, out var at)) throw new InvalidOperationException("A fresh atlas page refused a glyph.");
        page.Commit(at, bitmap);
        return new AtlasGlyph(_pages.Count - 1, new Rectangle(at.X, at.Y, bitmap.Width, bitmap.Height), bitmap.Left, bitmap.Top);
    }

    /// <summary>One page: shelves of glyphs and the glyphs not yet sent to the GPU. The page keeps no copy of its
    /// pixels: under a software renderer the texture itself already sits in this process's memory.</summary>
    private sealed unsafe class Page : IDisposable
    {
        private readonly List<((int X, int Y) At, GlyphBitmap Bitmap)> _pending = new();
        private byte[] _scratch = [];
        private int _shelfY, _shelfHeight, _x;
        private Texture2D _texture;
        private bool _created;

        public bool TryPlace(int width, int height, out (int X, int Y) at)
        {
            int w = width + 2 * Padding, h = height + 2 * Padding;
            int x = _x, y = _shelfY, shelf = _shelfHeight;
            if (x + w > PageSize)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + h > PageSize)
            {
                at = default;
                return false;
            }
            at = (x + Padding, y + Padding);
            return true;
        }

        public void Commit((int X, int Y) at, GlyphBitmap bitmap)
        {
            // Re-run the shelf step TryPlace took, now for real.
            if (_x + bitmap.Width + 2 * Padding > PageSize)
            {
                _shelfY += _shelfHeight;
                _x = 0;
                _shelfHeight = 0;
            }
            _x += bitmap.Width + 2 * Padding;
            _shelfHeight = Math.Max(_shelfHeight, bitmap.Height + 2 * Padding);
            _pending.Add((at, bitmap));
        }

        public Texture2D Upload()
        {
            if (!_created)
            {
                // A cleared page, so the padding around every glyph stays transparent.
                var clear = (byte*)NativeMemory.AllocZeroed(PageSize * PageSize * 2);
                try
                {
                    var image = new Image { Data = clear, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                    _texture = Raylib.LoadTextureFromImage(image);
                }
                finally
                {
                    NativeMemory.Free(clear);
                }
                if (_texture.Id == 0) throw new InvalidOperationException("The GPU refused a glyph atlas page.");
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _created = true;
            }
            foreach (var (at, bitmap) in _pending) Send(at, bitmap);
            _pending.Clear();
            return _texture;
        }

        // White ink whose alpha is the glyph's coverage, so a glyph takes the tint of its text.
        private void Send((int X, int Y) at, GlyphBitmap bitmap)
        {
            var size = bitmap.Width * bitmap.Height * 2;
            if (_scratch.Length < size) _scratch = new byte[Math.Max(size, 4096)];
            for (var i = 0; i < bitmap.Width * bitmap.Height; i++)
            {
                _scratch[i * 2] = 255;
                _scratch[i * 2 + 1] = bitmap.Coverage[i];
            }
            fixed (byte* p = _scratch)
                Raylib.UpdateTextureRec(_texture, new Rectangle(at.X, at.Y, bitmap.Width, bitmap.Height), p);
        }

        public void Dispose()
        {
            if (_created) Raylib.UnloadTexture(_texture);
            _created = false;
            _pending.Clear();
        }
    }
}
