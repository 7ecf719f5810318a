namespace Kelvo.Platform.Media;

/// <summary>A video bundled with the app, for the player's clip slot. The app plays only by address, so this only
/// tells whether a clip is set.</summary>
public sealed record VideoClip(string Name, string Path);

/// <summary>
/// A video player that streams from an address into a texture. All members are used on the UI thread; the engine
/// calls <see cref="Update"/> once per frame (input phase), and events are raised only from there.
/// Timing follows the real clock; game time scale does not slow video.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The address (http(s) URL or file path) to play.</summary>
    string? Url { get; set; }

    /// <summary>A bundled clip; the app only clears it, when a screen leaves the player (a stopped desktop player then
    /// lets go of its decoded frames).</summary>
    VideoClip? Clip { get; set; }

    /// <summary>Start playing as soon as prepared. Off by default.</summary>
    bool PlayOnAwake { get; set; }

    /// <summary>Start again at the end instead of pausing; <see cref="EndReached"/> is raised at the end of every pass.</summary>
    bool IsLooping { get; set; }

    /// <summary>Hold the clock at 0 until the first frame is decoded, so a slow start does not skip frames.</summary>
    bool WaitForFirstFrame { get; set; }

    /// <summary>Starts opening <see cref="Url"/>: probing length, frame count and rate and decoding the first frame.
    /// <see cref="PrepareCompleted"/> follows (from <see cref="Update"/>) once <see cref="IsPrepared"/> is true.
    /// A player that cannot open the address never becomes prepared and logs why.</summary>
    void Prepare();

    /// <summary>Plays (preparing first if needed; playback then starts when prepared).</summary>
    void Play();

    /// <summary>Pauses at the current frame.</summary>
    void Pause();

    /// <summary>Stops, rewinds and releases the decoder; a later <see cref="Play"/> prepares again.</summary>
    void Stop();

    /// <summary>True while playing.</summary>
    bool IsPlaying { get; }

    /// <summary>True once the video is opened and its first frame is ready.</summary>
    bool IsPrepared { get; }

    /// <summary>Length in seconds (0 before preparation).</summary>
    double Length { get; }

    /// <summary>Number of frames (0 before preparation).</summary>
    long FrameCount { get; }

    /// <summary>Frames per second (0 before preparation).</summary>
    float FrameRate { get; }

    /// <summary>The index of the frame shown; setting it seeks (decoding restarts at that frame).</summary>
    long Frame { get; set; }

    /// <summary>The current frame as a texture for an image loader; null before the first frame.</summary>
    Texture? Texture { get; }

    /// <summary>Raised once per preparation, when <see cref="IsPrepared"/> becomes true.</summary>
    event Action<IVideoPlayer>? PrepareCompleted;

    /// <summary>Raised at the end of every pass: without looping the player then pauses on the last frame, with
    /// looping it goes on from the first.</summary>
    event Action<IVideoPlayer>? EndReached;

    /// <summary>Why the address cannot be played (the player then never becomes prepared); null while nothing failed.
    /// Cleared when <see cref="Url"/> changes and by <see cref="Stop"/>, after which <see cref="Prepare"/> tries again.</summary>
    string? Error { get; }

    /// <summary>Raised once when the address turns out unplayable, with the reason (also logged).</summary>
    event Action<IVideoPlayer, string>? ErrorReceived;

    /// <summary>Raised by <see cref="IDisposable.Dispose"/>.</summary>
    event Action? Disposed;

    /// <summary>Advances playback, uploads the newest frame and raises events. Called by the engine every frame.</summary>
    void Update();
}

/// <summary>Creates video players (FFmpeg on the desktop, scripted headless).</summary>
public interface IVideoBackend
{
    /// <summary>Creates a player; use <see cref="Engine.CreateVideoPlayer"/> so the engine pumps it.</summary>
    IVideoPlayer CreatePlayer();
}
