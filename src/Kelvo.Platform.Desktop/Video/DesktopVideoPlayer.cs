using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// The desktop video player: <see cref="FfmpegVideoDecoder"/> behind the platform's player interface, with the
/// frame on show copied into one YUV texture that is updated in place (the renderer converts it as it draws).
/// </summary>
public sealed class DesktopVideoPlayer : IVideoPlayer
{
    readonly FfmpegVideoDecoder _decoder;
    Texture? _texture;
    byte[]? _pixels;
    long _uploadedVersion = -1;
    VideoClip? _clip;
    bool _disposed;

    public DesktopVideoPlayer(FfmpegTools? tools, string toolsMissingReason, IVideoAudioOutput? audio)
    {
        _decoder = new FfmpegVideoDecoder(tools, toolsMissingReason, audio, Log.Warning);
        _decoder.PrepareCompleted += () => PrepareCompleted?.Invoke(this);
        _decoder.EndReached += () => EndReached?.Invoke(this);
        _decoder.ErrorReceived += reason => ErrorReceived?.Invoke(this, reason);
    }

    internal FfmpegVideoDecoder Decoder => _decoder;

    public string? Url
    {
        get => _decoder.Url;
        set => _decoder.Url = value ?? "";
    }

    /// <summary>The app only clears the clip slot, as a screen leaves the player; a stopped player then lets its decoded
    /// frames and its picture go (the player may be shared and live on), until it plays again.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is null && !IsPlaying && !IsPrepared) ReleaseFrames();
        }
    }

    void ReleaseFrames()
    {
        _decoder.ReleaseFrames();
        _texture?.Dispose();
        _texture = null;
        _pixels = null;
        _uploadedVersion = -1;
    }

    public bool PlayOnAwake
    {
        get => _decoder.PlayOnAwake;
        set => _decoder.PlayOnAwake = value;
    }

    public bool IsLooping
    {
        get => _decoder.IsLooping;
        set => _decoder.IsLooping = value;
    }

    public bool WaitForFirstFrame
    {
        get => _decoder.WaitForFirstFrame;
        set => _decoder.WaitForFirstFrame = value;
    }

    public bool IsPlaying => _decoder.IsPlaying;
    public bool IsPrepared => _decoder.IsPrepared;
    public string? Error => _decoder.Failure;
    public double Length => _decoder.Length;
    public long FrameCount => _decoder.FrameCount;
    public float FrameRate => (float)_decoder.FrameRate;

    public long Frame
    {
        get => _decoder.Frame;
        set => _decoder.Frame = value;
    }

    public Texture? Texture => _decoder.CurrentFrame is null ? null : _texture;

    public event Action<IVideoPlayer>? PrepareCompleted;
    public event Action<IVideoPlayer>? EndReached;
    public event Action<IVideoPlayer, string>? ErrorReceived;
    public event Action? Disposed;

    public void Prepare() => _decoder.Prepare();
    public void Play() => _decoder.Play();
    public void Pause() => _decoder.Pause();
    public void Stop() => _decoder.Stop();

    public void Update()
    {
        if (_disposed) return;
        _decoder.Update();
        if (_decoder.CurrentFrame is not { } frame || _decoder.FrameVersion == _uploadedVersion) return;
        _uploadedVersion = _decoder.FrameVersion;
        if (_texture is null || _texture.IsDisposed || _texture.Width != frame.Width || _texture.Height != frame.Height
            || _texture.Format != frame.Format)
        {
            _texture?.Dispose();
            _pixels = new byte[frame.Pixels.Length];
            _texture = new Texture(frame.Width, frame.Height, _pixels, "video " + _decoder.Url, frame.Format);
        }
        // The decoder reuses its frame buffers, so the texture keeps a copy of its own.
        frame.Pixels.AsSpan().CopyTo(_pixels);
        _texture.Update(_pixels!);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _decoder.Dispose();
        _texture?.Dispose();
        Disposed?.Invoke();
    }
}
