using System.Collections.Concurrent;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// One decoded picture as the video's own planar YUV 4:2:0 (<see cref="Format"/>): the Y plane row after row, top
/// row first, then the U and V planes at half width and height. It is uploaded as it is and drawn through a shader.
/// </summary>
public sealed class VideoFrame(byte[] pixels, int width, int height, TextureFormat format = TextureFormat.Yuv420Bt601)
{
    public byte[] Pixels { get; } = pixels;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public TextureFormat Format { get; } = format;

    /// <summary>The frame's number counted from the start of the video.</summary>
    public long Index { get; internal set; }

    /// <summary>The brightness (0–255, limited range) of the pixel at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public byte LumaAt(int x, int y) => Pixels[y * Width + x];
}

/// <summary>Reuses frame buffers so steady playback allocates nothing per frame.</summary>
sealed class FramePool(int width, int height, TextureFormat format)
{
    readonly ConcurrentBag<VideoFrame> _free = [];

    public int Width { get; } = width;
    public int Height { get; } = height;
    public TextureFormat Format { get; } = format;
    public int FrameBytes => Texture.ByteCount(Width, Height, Format);

    public int FreeCount => _free.Count;

    public VideoFrame Rent() => _free.TryTake(out VideoFrame? frame) ? frame : new VideoFrame(new byte[FrameBytes], Width, Height, Format);

    public void Return(VideoFrame? frame)
    {
        if (frame is not null && frame.Width == Width && frame.Height == Height && frame.Format == Format && _free.Count < 8) _free.Add(frame);
    }
}
