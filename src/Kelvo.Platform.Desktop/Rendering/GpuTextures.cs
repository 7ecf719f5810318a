using Kelvo.Platform.Desktop.Window;
using Kelvo.Platform.Media;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Rendering;

/// <summary>
/// The GPU copies of the app's textures: uploaded on first draw, updated when a texture's pixels change (video
/// frames), freed when the texture is disposed or, at the next sweep, when nothing references it any more.
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    private readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> _all = new();

    /// <summary>Textures currently on the GPU.</summary>
    public int Count => _all.Count;

    /// <summary>The pixels of the textures currently on the GPU, in bytes.</summary>
    public long Bytes => _all.Sum(e => e.Gpu.Bytes);

    /// <summary>The GPU texture for <paramref name="texture"/>, or null when it has no pixels (or was disposed). A
    /// picture's CPU copy goes once it is uploaded: under a software renderer the GPU copy sits in this process's memory
    /// too. A texture whose pixels change (a video) keeps them: they are its owner's buffer, reused frame after frame.
    /// For a YUV texture it is the Y plane; <see cref="ChromaOf"/> gives the other two.</summary>
    public Texture2D? Get(Texture texture)
    {
        if (texture.IsDisposed) return null;
        if (texture.NativeHandle is GpuTexture gpu && !gpu.IsReleased)
        {
            if (gpu.Version != texture.Version && texture.Pixels is { } changed)
            {
                gpu.Upload(changed);
                gpu.Version = texture.Version;
            }
            return gpu.Texture;
        }
        if (texture.Pixels is not { } pixels) return null;
        GpuTexture? created = texture.IsYuv ? LoadYuv(texture.Width, texture.Height, pixels) : LoadRgba(texture.Width, texture.Height, pixels);
        if (created is null) return null;
        created.Version = texture.Version;
        texture.NativeHandle = created;
        _all.Add((new WeakReference<Texture>(texture), created));
        // Only video frames are YUV, and reading planes back as a picture would garble them: they keep their pixels.
        if (texture.Version == 0 && !texture.IsYuv) texture.ReleasePixels();
        return created.Texture;
    }

    /// <summary>The U and V planes of an uploaded YUV texture, or null for an RGBA one.</summary>
    internal (Texture2D U, Texture2D V)? ChromaOf(Texture texture) =>
        texture.NativeHandle is GpuTexture { IsReleased: false, U: { } u, V: { } v } ? (u, v) : null;

    private static GpuTexture? LoadRgba(int width, int height, byte[] pixels)
    {
        fixed (byte* p = pixels)
            return Load(p, width, height, PixelFormat.UncompressedR8G8B8A8, TextureFilter.Bilinear) is { } t ? new GpuTexture(t) : null;
    }

    /// <summary>Three single-channel textures, one per plane. The Y plane is filtered as any picture is; each chroma
    /// sample covers its 2×2 pixels unfiltered, as in FFmpeg's own RGB conversion, which keeps the shader's cost per
    /// pixel that of an RGBA picture under software GL (filtered chroma measured about 13% dearer).</summary>
    private static GpuTexture? LoadYuv(int width, int height, byte[] pixels)
    {
        int chromaWidth = (width + 1) / 2, chromaHeight = (height + 1) / 2;
        fixed (byte* p = pixels)
        {
            if (Load(p, width, height, PixelFormat.UncompressedGrayscale, TextureFilter.Bilinear) is not { } y) return null;
            if (Load(p + width * height, chromaWidth, chromaHeight, PixelFormat.UncompressedGrayscale, TextureFilter.Point) is not { } u)
            {
                Raylib.UnloadTexture(y);
                return null;
            }
            if (Load(p + width * height + chromaWidth * chromaHeight, chromaWidth, chromaHeight, PixelFormat.UncompressedGrayscale, TextureFilter.Point) is not { } v)
            {
                Raylib.UnloadTexture(y);
                Raylib.UnloadTexture(u);
                return null;
            }
            return new GpuTexture(y) { U = u, V = v };
        }
    }

    private static Texture2D? Load(byte* pixels, int width, int height, PixelFormat format, TextureFilter filter)
    {
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = format };
        var t = Raylib.LoadTextureFromImage(image);
        if (t.Id == 0) return null;
        Raylib.SetTextureFilter(t, filter);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>The GPU texture id of an uploaded texture, or null.</summary>
    internal uint? GpuIdOf(Texture texture) => texture.NativeHandle is GpuTexture { IsReleased: false } g ? g.Texture.Id : null;

    /// <summary>True while a GPU texture id is held.</summary>
    internal bool Holds(uint id) => _all.Exists(e => e.Gpu.Texture.Id == id || e.Gpu.U?.Id == id || e.Gpu.V?.Id == id);

    /// <summary>Frees the GPU copies of textures that were disposed or collected; returns how many. Runs every frame.</summary>
    public int Sweep()
    {
        var freed = 0;
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _all[i];
            if (!gpu.IsReleased && owner.TryGetTarget(out var t) && !t.IsDisposed && ReferenceEquals(t.NativeHandle, gpu)) continue;
            gpu.Unload();
            _all.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    /// <summary>Frees every GPU copy. A texture that lives on (a cached picture) and has only its GPU copy gets its
    /// pixels read back first, so a later window can upload it again.</summary>
    public void Dispose()
    {
        foreach (var (owner, gpu) in _all)
        {
            if (DesktopWindow.IsOpen && !gpu.IsReleased && owner.TryGetTarget(out var texture) && texture.PixelsOnGpuOnly)
                texture.Update(ReadBack(gpu.Texture));
            gpu.Unload();
        }
        _all.Clear();
    }

    private static byte[] ReadBack(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>One uploaded texture. The app may dispose its texture on any thread, so disposing only marks it;
    /// the next sweep, on the UI thread, frees it on the GPU.</summary>
    private sealed class GpuTexture(Texture2D texture) : IDisposable
    {
        private volatile bool _released;
        private bool _unloaded;

        /// <summary>The RGBA picture, or a YUV picture's Y plane.</summary>
        public Texture2D Texture { get; } = texture;

        /// <summary>A YUV picture's chroma planes; null for RGBA.</summary>
        public Texture2D? U { get; init; }
        public Texture2D? V { get; init; }

        public int Version { get; set; }

        /// <summary>The bytes of its pixels.</summary>
        public long Bytes => U is { } u && V is { } v
            ? (long)Texture.Width * Texture.Height + (long)u.Width * u.Height + (long)v.Width * v.Height
            : (long)Texture.Width * Texture.Height * 4;

        /// <summary>Replaces the pixels with <paramref name="pixels"/>, laid out as the texture was created.</summary>
        public void Upload(byte[] pixels)
        {
            fixed (byte* p = pixels)
            {
                Raylib.UpdateTexture(Texture, p);
                if (U is not { } u || V is not { } v) return;
                var luma = Texture.Width * Texture.Height;
                Raylib.UpdateTexture(u, p + luma);
                Raylib.UpdateTexture(v, p + luma + u.Width * u.Height);
            }
        }
        public bool IsReleased => _released;

        public void Dispose() => _released = true;

        public void Unload()
        {
            _released = true;
            if (_unloaded) return;
            _unloaded = true;
            if (!DesktopWindow.IsOpen) return;
            Raylib.UnloadTexture(Texture);
            if (U is { } u) Raylib.UnloadTexture(u);
            if (V is { } v) Raylib.UnloadTexture(v);
        }
    }
}
