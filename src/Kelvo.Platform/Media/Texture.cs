namespace Kelvo.Platform.Media;

/// <summary>How a texture's bytes hold its pixels.</summary>
public enum TextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha, pixel after pixel.</summary>
    Rgba,

    /// <summary>Video's own planar YUV 4:2:0 in limited range with BT.601 colours (standard definition and
    /// untagged video): the full-size Y plane, then the U and V planes at half width and half height (rounded up).
    /// The renderer turns it into RGB as it draws, so a video frame needs no conversion on the CPU.</summary>
    Yuv420Bt601,

    /// <summary>As <see cref="Yuv420Bt601"/>, with BT.709 colours (high-definition video tagged so).</summary>
    Yuv420Bt709,
}

/// <summary>
/// A picture in memory: RGBA pixels (8 bits per channel, rows top to bottom), or for video frames YUV planes (see
/// <see cref="TextureFormat"/>). The renderer uploads it to the GPU on first use and again whenever
/// <see cref="Version"/> changes (video frames), keeping its handle in <see cref="NativeHandle"/>.
/// Once uploaded, the renderer may let the CPU copy go (<see cref="ReleasePixels"/>): a picture then lives only on the GPU.
/// </summary>
public sealed class Texture : IDisposable
{
    /// <summary>Creates a texture; <paramref name="pixels"/> must hold <see cref="ByteCount"/> bytes (width × height ×
    /// 4 for RGBA), or be null for a texture whose pixels the headless backend never fills.</summary>
    public Texture(int width, int height, byte[]? pixels = null, string? name = null, TextureFormat format = TextureFormat.Rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}×{height}.");
        Width = width;
        Height = height;
        Format = format;
        if (pixels != null) CheckLength(pixels, nameof(pixels));
        Pixels = pixels;
        Name = name ?? "";
    }

    /// <summary>How <see cref="Pixels"/> holds the picture.</summary>
    public TextureFormat Format { get; }

    /// <summary>True for the YUV formats.</summary>
    public bool IsYuv => Format != TextureFormat.Rgba;

    /// <summary>The number of bytes a picture of this size takes in <paramref name="format"/>.</summary>
    public static int ByteCount(int width, int height, TextureFormat format) => format == TextureFormat.Rgba
        ? width * height * 4
        : width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>A label for logs (file name or address).</summary>
    public string Name { get; set; }

    /// <summary>The pixels in <see cref="Format"/>; null when only the size is known (headless) or once only the GPU holds them.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>True when the pixels were let go after the upload: the GPU copy is the only one.</summary>
    public bool PixelsOnGpuOnly { get; private set; }

    /// <summary>Bumped by <see cref="Update"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's GPU resource for this texture; disposed with it.</summary>
    public IDisposable? NativeHandle { get; set; }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Replaces the pixels (same size and format) and bumps <see cref="Version"/>.</summary>
    public void Update(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckLength(pixels, nameof(pixels));
        Pixels = pixels;
        PixelsOnGpuOnly = false;
        Version++;
    }

    private void CheckLength(byte[] pixels, string parameter)
    {
        var expected = ByteCount(Width, Height, Format);
        if (pixels.Length != expected)
            throw new ArgumentException($"Expected {expected} bytes of {(IsYuv ? "YUV 4:2:0" : "RGBA")}, got {pixels.Length}.", parameter);
    }

    /// <summary>Lets the CPU copy of the pixels go once the renderer has them on the GPU; <see cref="Update"/> gives
    /// the texture pixels again. Only the renderer calls this.</summary>
    public void ReleasePixels()
    {
        if (Pixels == null || IsDisposed) return;
        Pixels = null;
        PixelsOnGpuOnly = true;
    }

    /// <summary>Frees the pixels and the GPU resource.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Pixels = null;
        NativeHandle?.Dispose();
        NativeHandle = null;
    }

    /// <inheritdoc />
    public override string ToString() => $"Texture {Name} {Width}×{Height}";
}

/// <summary>A decoded picture: one frame, or the frames of an animated GIF with their durations.</summary>
public sealed class DecodedImage
{
    /// <summary>Creates a still or animated image; <paramref name="frameSeconds"/> needs one entry per frame.</summary>
    public DecodedImage(IReadOnlyList<Texture> frames, IReadOnlyList<float>? frameSeconds = null)
    {
        if (frames.Count == 0) throw new ArgumentException("An image needs at least one frame.", nameof(frames));
        if (frameSeconds != null && frameSeconds.Count != frames.Count) throw new ArgumentException("One duration per frame is needed.", nameof(frameSeconds));
        Frames = frames;
        FrameSeconds = frameSeconds ?? Enumerable.Repeat(0.1f, frames.Count).ToArray();
    }

    /// <summary>The frames (one for a still picture).</summary>
    public IReadOnlyList<Texture> Frames { get; }

    /// <summary>How long each frame shows, seconds.</summary>
    public IReadOnlyList<float> FrameSeconds { get; }

    /// <summary>The first frame.</summary>
    public Texture First => Frames[0];

    /// <summary>True for more than one frame.</summary>
    public bool IsAnimated => Frames.Count > 1;
}

/// <summary>The error for bytes that are not a picture the decoder understands.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>Decodes PNG, JPEG and GIF bytes.</summary>
public interface IImageDecoder
{
    /// <summary>Decodes <paramref name="bytes"/>; throws <see cref="ImageDecodeException"/> when they are not a picture.</summary>
    DecodedImage Decode(byte[] bytes, string name = "");
}

/// <summary>
/// Textures the app loaded (remote pictures, decoded images). <see cref="ReleaseUnreferenced"/> frees the ones no UI
/// element shows any more, so memory stays bounded without a cache.
/// </summary>
public sealed class AssetRegistry
{
    private readonly List<Texture> _tracked = new();

    /// <summary>The tracked textures not yet released.</summary>
    public int Count => _tracked.Count;

    /// <summary>Tracks a texture for later release; returns it.</summary>
    public Texture Track(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_tracked.Contains(texture)) _tracked.Add(texture);
        return texture;
    }

    /// <summary>Tracks every frame of an image; returns it.</summary>
    public DecodedImage Track(DecodedImage image)
    {
        foreach (var f in image.Frames) Track(f);
        return image;
    }

    /// <summary>Disposes every tracked texture that no element under <paramref name="root"/> shows; returns how many.</summary>
    public int ReleaseUnreferenced(UI.UiRoot root)
    {
        if (_tracked.Count == 0) return 0;
        var used = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        root.CollectTextures(used);
        var released = 0;
        for (var i = _tracked.Count - 1; i >= 0; i--)
        {
            var t = _tracked[i];
            if (used.Contains(t) && !t.IsDisposed) continue;
            t.Dispose();
            _tracked.RemoveAt(i);
            released++;
        }
        return released;
    }
}
