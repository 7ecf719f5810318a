using Kelvo.Platform.Media;

namespace Kelvo.Platform.UI;

/// <summary>
/// A frame animation on game time. Plays looped or a number of times; when a counted play reaches its end it stops
/// on the last frame and raises <see cref="PlayEnded"/>. A clip without pictures still plays for
/// <see cref="FrameSeconds"/> × <see cref="FrameCount"/> seconds, so flows waiting for its end go on.
/// </summary>
public sealed class UiMovieClip : UiElement
{
    private IReadOnlyList<Texture> _frames = [];
    private float _time;
    private int _timesLeft;

    /// <summary>The pictures, in order.</summary>
    public IReadOnlyList<Texture> Frames
    {
        get => _frames;
        set
        {
            _frames = value ?? [];
            Frame = 0;
        }
    }

    /// <summary>The number of frames (at least 1 for timing).</summary>
    public int FrameCount { get => Math.Max(_frames.Count, field); set => field = Math.Max(1, value); } = 1;

    /// <summary>Seconds each frame shows.</summary>
    public float FrameSeconds { get; set; } = 0.1f;

    /// <summary>The frame shown.</summary>
    public int Frame
    {
        get;
        set => field = Math.Clamp(value, 0, FrameCount - 1);
    }

    /// <summary>The picture of the current frame, if any.</summary>
    public Texture? CurrentTexture => _frames.Count == 0 ? null : _frames[Math.Min(Frame, _frames.Count - 1)];

    /// <summary>True while the clip advances.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>True: plays forever; false: <see cref="Play"/> plays the number of times asked.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>A tint multiplied with the frames.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Raised when a counted play ends.</summary>
    public UiEvent PlayEnded { get; } = new();

    /// <summary>The length of one play-through, seconds.</summary>
    public float Duration => FrameCount * FrameSeconds;

    /// <summary>Plays from the first frame <paramref name="times"/> times (0 or less = looped).</summary>
    public void Play(int times = 1)
    {
        Loop = times <= 0;
        _timesLeft = times;
        Frame = 0;
        _time = 0;
        Playing = true;
    }

    /// <summary>Stops at the current frame.</summary>
    public void Stop() => Playing = false;

    internal void Advance(float dt)
    {
        if (!Playing || dt <= 0 || FrameSeconds <= 0) return;
        if (Visible && FrameCount > 1) UiRoot.NoteMotion();
        _time += dt;
        while (_time >= FrameSeconds && Playing)
        {
            _time -= FrameSeconds;
            if (Frame + 1 < FrameCount) { Frame++; continue; }
            if (Loop) { Frame = 0; continue; }
            if (--_timesLeft > 0) { Frame = 0; continue; }
            Playing = false;
            _time = 0;
            try { PlayEnded.Invoke(new UiEventArgs(this, this, 0, 0)); }
            catch (Exception e) { Engine.ReportError(this, "movie clip end handler", e); }
        }
    }

    internal override void PerformLayout() => Advance(UiRoot.FrameDelta);

    internal override void CollectTextures(HashSet<Texture> into)
    {
        foreach (var f in _frames) into.Add(f);
    }
}
