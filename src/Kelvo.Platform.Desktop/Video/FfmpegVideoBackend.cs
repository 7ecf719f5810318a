using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// Creates FFmpeg video players. Without FFmpeg the players still exist but never become prepared; that is
/// logged once here and once per address a player is asked to play.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    readonly FfmpegTools? _tools;
    readonly string _missingReason;
    readonly bool _audioDevice;

    /// <param name="ffmpegOption">the program's --ffmpeg value: the ffmpeg program or its folder; null looks on PATH</param>
    /// <param name="audioDevice">true when an audio device is open; without one video plays silently</param>
    public FfmpegVideoBackend(string? ffmpegOption, bool audioDevice)
    {
        _tools = FfmpegTools.Locate(ffmpegOption, out _missingReason);
        _audioDevice = audioDevice;
        if (_tools is null) Log.Warning($"Video: {_missingReason}; videos will not play.");
    }

    /// <summary>True when FFmpeg was found.</summary>
    public bool Available => _tools is not null;

    public IVideoPlayer CreatePlayer() =>
        new DesktopVideoPlayer(_tools, _missingReason, _audioDevice && _tools is not null ? RaylibAudioStreamDevice.CreateOutput() : null);
}
