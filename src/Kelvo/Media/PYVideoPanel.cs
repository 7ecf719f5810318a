using System.Globalization;
using Kelvo.Extras;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Media;

/// <summary>Plays the video of a pinyin lesson, then leads on to the lesson's first pinyin game.</summary>
public sealed class PYVideoPanel : VideoPanel
{
    private const string GoSpell = "当前视频已播放结束，进入拼拼看!";
    private const float GoSpellCountdown = 5;

    /// <summary>The pinyin lesson's index, from 0.</summary>
    public int num;

    /// <summary>The graph over the video that skips it.</summary>
    public UiElement Btn_Continue = null!;

    private bool goesToGame;

    protected override string PanelName => "PYVideoPanel";

    /// <summary>Plays the video of pinyin lesson <paramref name="num"/> (from 0).</summary>
    public void PlayVideo(int num)
    {
        this.num = num;
        mp4url = GlobalData.LibRemote + "lib/pinyin/mp4/" + (num + 1).ToString(CultureInfo.InvariantCulture) + ".720p.x264.aac.mp4";
        StartPlayback();
    }

    protected override void WireScreen(UiComponent top)
    {
        Btn_Continue = top.GetChild("Btn_Continue");
        Btn_Continue.Clicked.Add(GoToGame);
    }

    protected override void OnVideoPlayDone() =>
        Tip.Show(GoSpell, PopType.POPTYPE_CONFIRM, GoToGame, time: GoSpellCountdown);

    private void GoToGame()
    {
        StopVideo();
        goesToGame = true;
        Dispose(false);
    }

    protected override void OpenNextScreen()
    {
        if (goesToGame) GlobalData.Instance.GameObject.AddComponent(new PinYinGame1()).Init(num);
    }
}
