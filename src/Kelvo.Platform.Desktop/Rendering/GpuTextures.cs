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
    public long Bytes => _all.Sum(e => (long)e.Gpu.Texture.Width * e.Gpu.Texture.Height * 4);

    /// <summary>The GPU texture for <paramref name="texture"/>, or null when it has no pixels (or was disposed). A
    /// picture's CPU copy goes once it is uploaded: under a software renderer the GPU copy sits in this process's memory
    /// too. A texture whose pixels change (a video) keeps them: they are its owner's buffer, reused frame after frame.</summary>
    public Texture2D? Get(Texture texture)
    {
        if (texture.IsDisposed) return null;
        if (texture.NativeHandle is GpuTexture gpu && !gpu.IsReleased)
        {
            if (gpu.Version != texture.Version && texture.Pixels is { } changed)
            {
                fixed (byte* p = changed) Raylib.UpdateTexture(gpu.Texture, p);
                gpu.Version = texture.Version;
            }
            return gpu.Texture;
        }
        if (texture.Pixels is not { } pixels) return null;
        Texture2D t;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (t.Id == 0) return null;
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        var created = new GpuTexture(t) { Version = texture.Version };
        texture.NativeHandle = created;
        _all.Add((new WeakReference<Texture>(texture), created));
        if (texture.Version == 0) texture.ReleasePixels();
        return t;
    }

    /// <summary>The GPU texture id of an uploaded texture, or null.</summary>
    internal uint? GpuIdOf(Texture texture) => texture.NativeHandle is GpuTexture { IsReleased: false } g ? g.Texture.Id : null;

    /// <summary>True while a GPU texture id is held.</summary>
    internal bool Holds(uint id) => _all.Exists(e => e.Gpu.Texture.Id == id);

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

        public Texture2D Texture { get; } = texture;
        public int Version { get; set; }
        public bool IsReleased => _released;

        public void Dispose() => _released = true;

        public void Unload()
        {
            _released = true;
            if (_unloaded) return;
            _unloaded = true;
            if (DesktopWindow.IsOpen) Raylib.UnloadTexture(Texture);
        }
    }
}
