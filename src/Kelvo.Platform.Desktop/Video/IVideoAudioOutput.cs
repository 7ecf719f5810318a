namespace Kelvo.Platform.Desktop.Video;

/// <summary>
/// Where a video player's sound goes, in <see cref="VideoAudioFormat"/>. The player writes samples as its clock
/// makes them due, a little ahead, so an output only has to queue and play what it is given.
/// </summary>
public interface IVideoAudioOutput : IDisposable
{
    void Write(ReadOnlySpan<short> samples);
    void Pause();
    void Resume();

    /// <summary>Drops what is queued and not yet heard: after a seek or a stop.</summary>
    void Clear();
}
