using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// One run of decoding from a start frame to the end of the video: an ffmpeg process writing YUV 4:2:0 frames into a
/// small bounded queue and, when the video has sound, a second one writing PCM into a bounded buffer. Each is read
/// on its own background thread. A seek or a new pass ends the session and starts another. A session from the first
/// frame can start before the probe is done (<see cref="Early"/>): its processes start beside the probe, and
/// <see cref="Begin"/> hands it the video's details once they are known.
/// </summary>
sealed class DecodeSession : IDisposable
{
    /// <summary>Frames decoded ahead of the picture: enough to ride out a slow frame, small for memory.</summary>
    const int FrameQueueLength = 4;

    readonly BlockingCollection<VideoFrame> _frames = new(FrameQueueLength);
    readonly CancellationTokenSource _cancel = new();
    readonly Process _video;
    readonly StderrTail _videoErrors = new();
    FramePool? _pool;
    Process? _audio;
    volatile bool _videoEnded;
    volatile string? _error;

    public DecodeSession(FfmpegTools tools, VideoAddress address, VideoInfo info, long startFrame, FramePool pool, bool withAudio)
        : this(tools, address, startFrame, startFrame / info.FrameRate,
            $"scale={pool.Width}:{pool.Height}:flags=bilinear", info.FrameRate, withAudio && info.HasAudio)
    {
        Begin(info, pool);
    }

    DecodeSession(FfmpegTools tools, VideoAddress address, long startFrame, double startSeconds, string scale, double? rate, bool withAudio)
    {
        StartFrame = startFrame;
        NextFrame = startFrame;
        var video = new List<string>(address.InputArguments(startSeconds))
        {
            "-map", "0:v:0", "-an", "-sn", "-dn",
            // At the video's own size and format the scaler passes frames through untouched.
            "-vf", scale,
            // A constant rate makes the n-th frame out of the pipe frame start + n. Without -r it is the stream's own.
            "-fps_mode", "cfr",
        };
        if (rate is { } r) video.AddRange(["-r", r.ToString("R", CultureInfo.InvariantCulture)]);
        // Planar YUV is 1.5 bytes a pixel against RGBA's 4, and most video already is it: the pipe carries less than
        // half as much and ffmpeg converts nothing; the renderer's shader makes the RGB.
        video.AddRange(["-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1"]);
        _video = Start(tools.FfmpegPath, video, _videoErrors);
        PipeGranted = PipeSize.TryEnlarge(_video.StandardOutput.BaseStream);
        if (withAudio) StartAudio(tools, address, startSeconds);
    }

    /// <summary>Starts decoding from the first frame before the probe is done: ffmpeg sizes the picture as
    /// <see cref="VideoInfo.FitWithin"/> does and keeps the stream's own rate. The sound is started too when
    /// <paramref name="withAudio"/>; a video without any drops it in <see cref="Begin"/>.</summary>
    public static DecodeSession Early(FfmpegTools tools, VideoAddress address, bool withAudio) =>
        new(tools, address, 0, 0, VideoInfo.FitFilter, rate: null, withAudio);

    /// <summary>True when an early session decodes exactly what a session made from <paramref name="info"/> would.</summary>
    public static bool EarlyMatches(VideoInfo info) => info.RatesAgree;

    /// <summary>Starts reading frames into <paramref name="pool"/>, once the video's details are known.</summary>
    public void Begin(VideoInfo info, FramePool pool)
    {
        if (_pool is not null) throw new InvalidOperationException("the session has begun already");
        _pool = pool;
        if (!info.HasAudio && _audio is { } audio)
        {
            Pcm?.Close();
            Pcm = null;
            VideoInfo.KillQuietly(audio);
        }
        new Thread(ReadFrames) { IsBackground = true, Name = "video frames" }.Start();
    }

    void StartAudio(FfmpegTools tools, VideoAddress address, double startSeconds)
    {
        Pcm = new PcmBuffer(VideoAudioFormat.SampleRate * VideoAudioFormat.Channels);
        var audio = new List<string>(address.InputArguments(startSeconds))
        {
            "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-ac", VideoAudioFormat.Channels.ToString(CultureInfo.InvariantCulture),
            "-ar", VideoAudioFormat.SampleRate.ToString(CultureInfo.InvariantCulture),
            "-f", "s16le", "pipe:1",
        };
        try
        {
            _audio = Start(tools.FfmpegPath, audio, new StderrTail());
            new Thread(ReadAudio) { IsBackground = true, Name = "video audio" }.Start();
        }
        catch (VideoException)
        {
            Pcm = null;
        }
    }

    /// <summary>The size of the frame pipe after enlarging it; 0 when it keeps the system's default.</summary>
    public int PipeGranted { get; }

    /// <summary>The frame number the session started at.</summary>
    public long StartFrame { get; }

    /// <summary>The video's sound from the start frame on, or null when there is none.</summary>
    public PcmBuffer? Pcm { get; private set; }

    /// <summary>True once the last frame was decoded (or decoding failed) and queued.</summary>
    public bool VideoEnded => _videoEnded;

    /// <summary>The number one past the last frame decoded so far.</summary>
    public long NextFrame { get => Interlocked.Read(ref _nextFrame); private set => Interlocked.Exchange(ref _nextFrame, value); }
    long _nextFrame;

    /// <summary>Why decoding stopped early, when it did.</summary>
    public string? Error => _error;

    // The consumer's look-ahead: the oldest queued frame, taken out of the queue but not yet handed over.
    VideoFrame? _held;

    /// <summary>The oldest decoded frame not yet taken; UI thread only.</summary>
    public bool TryPeek(out VideoFrame? frame)
    {
        if (_held is null) _frames.TryTake(out _held);
        frame = _held;
        return frame is not null;
    }

    public bool TryTake(out VideoFrame? frame)
    {
        if (!TryPeek(out frame)) return false;
        _held = null;
        return true;
    }

    void ReadFrames()
    {
        FramePool pool = _pool!;
        Stream output = _video.StandardOutput.BaseStream;
        long next = StartFrame;
        try
        {
            while (!_cancel.IsCancellationRequested)
            {
                VideoFrame frame = pool.Rent();
                int read = output.ReadAtLeast(frame.Pixels, pool.FrameBytes, throwOnEndOfStream: false);
                if (read < pool.FrameBytes)
                {
                    pool.Return(frame);
                    break;
                }
                frame.Index = next++;
                _frames.Add(frame, _cancel.Token);
                NextFrame = next;
            }
            if (!_cancel.IsCancellationRequested)
            {
                _video.WaitForExit();
                if (_video.ExitCode != 0) _error = $"ffmpeg stopped with code {_video.ExitCode}: {_videoErrors.LastLine}";
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_cancel.IsCancellationRequested) _error = $"reading decoded frames failed: {e.Message}";
        }
        finally
        {
            _videoEnded = true;
        }
    }

    void ReadAudio()
    {
        PcmBuffer pcm = Pcm!;
        Stream output = _audio!.StandardOutput.BaseStream;
        byte[] bytes = new byte[16384];
        try
        {
            while (!_cancel.IsCancellationRequested)
            {
                int read = output.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                int whole = read & ~1;
                if (whole > 0 && !pcm.Write(MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole)))) break;
                if (read < bytes.Length) break;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The picture carries on without sound; the session's owner logs video errors only.
        }
    }

    static Process Start(string program, List<string> arguments, StderrTail errors)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { "-nostdin", "-hide_banner", "-loglevel", "error" }) start.ArgumentList.Add(argument);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        Process process = VideoInfo.StartProcess(start);
        process.ErrorDataReceived += (_, e) => errors.Add(e.Data);
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose()
    {
        if (_cancel.IsCancellationRequested) return;
        _cancel.Cancel();
        Pcm?.Close();
        foreach (Process? process in new[] { _video, _audio })
        {
            if (process is null) continue;
            VideoInfo.KillQuietly(process);
            // Reap the killed process off the UI thread.
            Task.Run(() =>
            {
                process.WaitForExit(5000);
                process.Dispose();
            });
        }
        _pool?.Return(_held);
        _held = null;
        while (_frames.TryTake(out VideoFrame? frame)) _pool?.Return(frame);
    }

    /// <summary>Keeps the last line ffmpeg wrote to its error stream, for the log.</summary>
    sealed class StderrTail
    {
        volatile string _last = "no message";
        public string LastLine => _last;
        public void Add(string? line)
        {
            if (!string.IsNullOrWhiteSpace(line)) _last = line.Trim();
        }
    }
}

/// <summary>The one sound format the player hands to its audio output: 16-bit stereo at 44.1 kHz, interleaved.</summary>
public static class VideoAudioFormat
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
}
