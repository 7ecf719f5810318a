using System.Collections.Concurrent;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>One decoded picture: RGBA bytes, row after row, top row first.</summary>
public sealed class VideoFrame(byte[] pixels, int width, int height)
{
    public byte[] Pixels { get; } = pixels;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The frame's number counted from the start of the video.</summary>
    public long Index { get; internal set; }
}

/// <summary>Reuses frame buffers so steady playback allocates nothing per frame.</summary>
sealed class FramePool(int width, int height)
{
    readonly ConcurrentBag<VideoFrame> _free = [];

    public int Width { get; } = width;
    public int Height { get; } = height;
    public int FrameBytes => Width * Height * 4;

    public VideoFrame Rent() => _free.TryTake(out VideoFrame? frame) ? frame : new VideoFrame(new byte[FrameBytes], Width, Height);

    public void Return(VideoFrame? frame)
    {
        if (frame is not null && frame.Width == Width && frame.Height == Height && _free.Count < 8) _free.Add(frame);
    }
}
