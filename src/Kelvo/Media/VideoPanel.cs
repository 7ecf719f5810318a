using System.Collections;
using System.Globalization;
using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Media;

/// <summary>
/// The design both full-screen video screens share: the video in "Loader_Video", a play/pause button, a seek
/// slider in a group that hides itself, the length of the video and a return button. The screens differ in the
/// address they play and in what follows the end of the video.
/// </summary>
public abstract class VideoPanel : FGUI
{
    private const string SliderAutoHide = "SliderAutoHide";
    private const float SliderAutoHideSeconds = 5;

    /// <summary>Shown in the video area when the player cannot play the address.</summary>
    public const string CannotPlayNotice = "视频暂时无法播放";

    public IVideoPlayer? m_videoPlayer;
    public UiLoader m_gLoaderVideoTexture = null!;
    public string mp4url = "";
    public UiSlider Slider_Video = null!;
    public UiGroup Group_Slider = null!;

    private UiButton _btnPlay = null!;
    private UiTextField _textTime = null!;
    private UiGroup _notice = null!;
    private bool _subscribed;

    /// <summary>The screen's package and top component, named like the screen.</summary>
    protected abstract string PanelName { get; }

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(PanelName);
        UiComponent top = AddGuiToScreen(PanelName, PanelName);
        GameObject host = Engine.Find(Engine.HostName)
            ?? throw new InvalidOperationException($"{PanelName}: there is no host object named \"{Engine.HostName}\"");
        m_videoPlayer = HostVideoPlayer.Of(host);

        m_gLoaderVideoTexture = top.GetChild<UiLoader>("Loader_Video");
        Group_Slider = top.GetChild<UiGroup>("Group_Slider");
        Slider_Video = top.GetChild<UiSlider>("Slider_Video");
        _btnPlay = top.GetChild<UiButton>("Btn_Play");
        _textTime = top.GetChild<UiTextField>("Text_Time");
        _notice = top.GetChild<UiGroup>("Group_Notice");
        _notice.GetChild<UiTextField>("Text_Notice").Text = CannotPlayNotice;
        _notice.Visible = false;

        m_gLoaderVideoTexture.Clicked.Add(ToggleControls);
        _btnPlay.Clicked.Add(OnPlayClick);
        Slider_Video.Changed.Add(OnSliderChanged);
        Slider_Video.GripReleased.Add(OnSliderReleased);
        top.GetChild<UiButton>("Btn_Return").Clicked.Add(OnReturnClick);
        WireScreen(top);
    }

    /// <summary>Wires what only one of the two screens has.</summary>
    protected virtual void WireScreen(UiComponent top) { }

    /// <summary>Plays <see cref="mp4url"/> from its start.</summary>
    protected void StartPlayback() => StartTask(StartPlayVideo());

    private IEnumerator StartPlayVideo()
    {
        IVideoPlayer player = m_videoPlayer!;
        // The screens only play by address; a player holding a clip belongs to someone else.
        if (player.Clip is not null) yield break;
        player.Url = mp4url;
        player.PlayOnAwake = false;
        player.IsLooping = false;
        player.WaitForFirstFrame = true;
        if (!_subscribed)
        {
            player.PrepareCompleted += onPrepareFinished;
            player.EndReached += EndReached;
            _subscribed = true;
        }
        player.Prepare();
        player.Play();
        while (!player.IsPlaying) yield return null;
        _textTime.Text = FormatLength(player.Length);
        _btnPlay.Selected = true;
    }

    /// <summary>
    /// The length as minutes ":" seconds without leading zeros; whole hours are dropped (3725 s shows "2:5").
    /// </summary>
    public static string FormatLength(double length)
    {
        long hours = (long)Math.Floor(length) / 3600 * 3600;
        long minutes = (long)Math.Floor(length - hours) / 60;
        long seconds = (long)Math.Floor(length - hours - 60 * minutes);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString(CultureInfo.InvariantCulture);
    }

    // ---- frame tick ----

    protected override void Update()
    {
        IVideoPlayer? player = m_videoPlayer;
        if (player is null) return;
        _notice.Visible = player.Error is not null;
        if (!player.IsPlaying) return;
        if (player.FrameCount > 0) Slider_Video.Value = (double)player.Frame / player.FrameCount * 100;
        m_gLoaderVideoTexture.Texture = player.Texture;
    }

    // ---- handlers ----

    private void ToggleControls()
    {
        if (Group_Slider.Visible)
        {
            Group_Slider.Visible = false;
            StopTimer(SliderAutoHide);
            return;
        }
        Group_Slider.Visible = true;
        StartTimer(SliderAutoHide, SliderAutoHideSeconds, () =>
        {
            if (Group_Slider.Visible) Group_Slider.Visible = false;
        });
    }

    private void OnPlayClick()
    {
        if (m_videoPlayer is not { } player) return;
        if (player.IsPlaying) player.Pause();
        else player.Play();
        _btnPlay.Selected = player.IsPlaying;
    }

    private void OnSliderChanged()
    {
        if (m_videoPlayer is { IsPlaying: true } player) player.Pause();
    }

    private void OnSliderReleased()
    {
        if (m_videoPlayer is not { } player) return;
        player.Frame = (long)Math.Floor(Slider_Video.Value / 100 * player.FrameCount);
        player.Play();
    }

    protected virtual void OnReturnClick()
    {
        StopVideo();
        Dispose(false);
    }

    public void StopVideo() => m_videoPlayer?.Stop();

    public void EndReached(IVideoPlayer player)
    {
        player.Pause();
        Log.Info("播放完成！");
        OnVideoPlayDone();
    }

    public void onPrepareFinished(IVideoPlayer player) => player.Play();

    /// <summary>What the screen asks at the end of the video.</summary>
    protected abstract void OnVideoPlayDone();

    /// <summary>The host object's pop-up tip.</summary>
    protected static PopTip Tip => GlobalData.Instance.popTip
        ?? throw new InvalidOperationException("the host object carries no PopTip component");

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        try
        {
            base.OnDestroy();
        }
        finally
        {
            // The shared player is stopped and let go before the next screen opens, whatever happens on the way:
            // the next screen may play on it, and a panel that is gone must not hear its events.
            ReleasePlayer();
        }
        OpenNextScreen();
    }

    private void ReleasePlayer()
    {
        if (m_videoPlayer is not { } player) return;
        try
        {
            player.Stop();
            player.Clip = null;
        }
        finally
        {
            if (_subscribed)
            {
                player.PrepareCompleted -= onPrepareFinished;
                player.EndReached -= EndReached;
                _subscribed = false;
            }
        }
    }

    /// <summary>Attaches the screen that follows this one, when there is one.</summary>
    protected virtual void OpenNextScreen() { }
}
