using Kelvo.Learn;
using Kelvo.Shell;

namespace Kelvo.Media;

/// <summary>
/// Plays a story video (after lesson step 3 or from a story chapter) or an idiom video. After lesson step 3 with
/// today's task not done, the end of the video leads on to lesson quiz 0; otherwise it offers to play it again.
/// </summary>
public sealed class PlayVideoPanel : VideoPanel
{
    private const string ReplayQuestion = "当前视频已播放结束，是否再看一遍？";
    private const string GoPlayGames = "小朋友,故事看完了，去玩玩游戏吧！";
    private const float GoPlayCountdown = 5;

    /// <summary>Open lesson quiz 0 when this screen is destroyed.</summary>
    public bool isNextLearn;

    protected override string PanelName => "PlayVideoPanel";

    /// <summary>Plays <paramref name="url"/>, a full address of the resource library.</summary>
    public void PlayVideo(string url)
    {
        mp4url = url;
        StartPlayback();
    }

    protected override void OnReturnClick()
    {
        isNextLearn = false;
        base.OnReturnClick();
    }

    protected override void OnVideoPlayDone()
    {
        bool fromStoryOrIdioms = GameObject.Components.Any(c => c.GetType().Name is "StoryChapterUI" or "ChengYuList");
        if (fromStoryOrIdioms || GlobalData.IsTodayTaskDone)
        {
            Tip.Show(ReplayQuestion, PopType.POPTYPE_CONFIRM_CANCEL, () => PlayVideo(mp4url), Leave);
            return;
        }
        Tip.Show(GoPlayGames, PopType.POPTYPE_CONFIRM, () =>
        {
            StopVideo();
            isNextLearn = true;
            Dispose(false);
        }, time: GoPlayCountdown);
    }

    private void Leave()
    {
        StopVideo();
        isNextLearn = false;
        Dispose(false);
    }

    protected override void OpenNextScreen()
    {
        if (isNextLearn) GlobalData.Instance.GameObject.AddComponent(new LearnGame0()).Init(GlobalData.LeranZiXml);
    }
}
