using System.Collections;
using System.Globalization;
using System.Xml;
using Kelvo.Learn.Lesson;
using Kelvo.Media;
using Kelvo.Net;
using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// Lesson step 1: each character of the day document with its pinyin, first word and sentence, the description
/// video or picture, the stroke-order video and its speech, one after another; a strip of all characters and page
/// buttons jump between them. After the last one it offers step 2.
/// </summary>
public sealed class LearnSetup1 : FGUI
{
    public const string Package = "LearnSetup1";

    public XmlDocument LeranZiXml = new();
    public List<int> List_LearnZiId = [];
    public int currendLearnCount = 1;
    public bool isNextLearn;
    public string miaoshump4url = "", bihuamp4url = "";
    public bool isbihuaplaydone;
    public IVideoPlayer? m_videoPlayer, m_videoBiHuaPlayer;

    private IReadOnlyList<Zi> characters = [];
    private UiComponent top = null!;
    private UiList List_Zi = null!;
    private UiLoader Loader_ZiAnim = null!, Loader_BiHua = null!;

    // The wait for the stroke-order pass before the next presentation; it belongs to the character presented
    // when it started, so every new presentation cancels it.
    private CooperativeTask? pendingAdvance;

    // ---- opening ----

    public void Init(XmlDocument xml)
    {
        LeranZiXml = xml;
        Engine.Packages.AddPackage(Package);
        characters = LessonDocuments.Characters(xml);
        List_LearnZiId = [.. characters.Select(z => z.Id)];
        LessonSpeech.QueueAudio(loader, characters.SelectMany(AudioOf));
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonTips.DownloadError));
    }

    private static IEnumerable<(string Path, string Key)> AudioOf(Zi z) => z.IsDescriptionCharacter
        ? [(LessonDocuments.DescriptionAudioPath(z.Id), "miaoshu" + z.Id + ".mp3")]
        : [(LessonDocuments.CharacterAudioPath(z.Id), "zi" + z.Id + ".mp3"),
           (LessonDocuments.WordAudioPath(z.Id, 0), "ci" + z.Id + "_0.mp3"),
           (LessonDocuments.SentenceAudioPath(z.Id), "ju" + z.Id + ".mp3")];

    // ---- building ----

    public void ShowUI()
    {
        if (characters.Count == 0)
        {
            LessonTips.ShowThenClose(this, LessonTips.DownloadError);
            return;
        }
        top = AddGuiToScreen(Package, Package);
        foreach (var name in new[] { "Btn_Exit", "Btn_Next", "Btn_LastPage", "Btn_NextPage" })
            top.GetChild<UiButton>(name).Clicked.Set(OnBtnClick);
        top.GetChild<UiButton>("Btn_Write").Clicked.Set(OpenStrokePractice);
        Loader_ZiAnim = top.GetChild<UiLoader>("Loader_ZiAnim");
        Loader_BiHua = top.GetChild<UiLoader>("Loader_BiHua");

        m_videoPlayer = Engine.CreateVideoPlayer();
        m_videoBiHuaPlayer = Engine.CreateVideoPlayer();
        m_videoBiHuaPlayer.EndReached += _ => isbihuaplaydone = true;
        // A stroke-order video that cannot be played counts as a finished pass, so the lesson goes on.
        m_videoBiHuaPlayer.ErrorReceived += (_, reason) =>
        {
            Log.Warning($"LearnSetup1: stroke-order video cannot be played ({reason}); going on without it");
            isbihuaplaydone = true;
        };

        // The strip is filled before the first presentation: its end action can scroll the strip at once.
        List_Zi = top.GetChild<UiList>("List_Zi");
        List_Zi.RemoveChildrenToPool();
        for (var i = 0; i < characters.Count; i++)
        {
            var item = (UiComponent)List_Zi.AddItemFromPool();
            item.Name = "Btn_DouZi" + i.ToString(CultureInfo.InvariantCulture);
            item.GetChild<UiTextField>("Text_Zi").Text = characters[i].Txt;
            ((UiButton)item).Clicked.Set(OnZiClick);
        }
        PlayZiMoive();
    }

    /// <summary>The strip marks the character being presented.</summary>
    private void MarkCurrent()
    {
        for (var i = 0; i < List_Zi.NumChildren; i++)
            if (List_Zi.GetChildAt(i) is UiButton item) item.Selected = i == currendLearnCount - 1;
    }

    /// <summary>Presents the character at <see cref="currendLearnCount"/>.</summary>
    public void PlayZiMoive()
    {
        CancelPendingAdvance();
        MarkCurrent();
        var z = characters[currendLearnCount - 1];
        top.GetChild<UiTextField>("Text_PY").Text = z.Pinyin;
        top.GetChild<UiTextField>("Text_Ci").Text = z.Words.Count > 0 ? z.Words[0] : "";
        top.GetChild<UiTextField>("Text_Ju").Text = z.SentenceText;

        var description = "";
        if (z.IsDescriptionCharacter) description = GlobalData.LibRemote + LessonDocuments.DescriptionVideoPath(z.Id);
        PlayVideo(description, GlobalData.LibRemote + LessonDocuments.StrokeVideoPath(z.Id));
        // The picture goes in after the loaders were cleared for the new character.
        if (!z.IsDescriptionCharacter)
        {
            var picture = GlobalData.LibRemote + LessonDocuments.DescriptionPicturePath(z.Id);
            if (Loader_ZiAnim is MyGLoader remote) remote.AddUrl(picture);
            else Loader_ZiAnim.Url = picture;
        }

        if (z.IsDescriptionCharacter)
        {
            var sound = "miaoshu" + z.Id + ".mp3";
            // A description sound that could not be decoded counts as played; the character then stays for its
            // stroke-order pass, as a picture character does, rather than being skipped in the same frame.
            if (WebRequestDownloadItem.DownLoadAudio.ContainsKey(sound))
                LessonSpeech.PlaySequence([(sound, 0)], AfterDescription);
            else
            {
                Log.Warning($"LearnSetup1: no description sound for {z.Id}; going on after the stroke-order pass");
                AudioManager.AudioManagerDispose();
                AfterStrokeDone(AfterDescription);
            }
        }
        else
            LessonSpeech.PlaySequence([("zi" + z.Id + ".mp3", 1), ("ci" + z.Id + "_0.mp3", 1), ("ju" + z.Id + ".mp3", 1)], AfterSpeech);
    }

    // End action A: a description character moves on as soon as its audio ends.
    private void AfterDescription()
    {
        currendLearnCount++;
        if (currendLearnCount > characters.Count)
        {
            OfferNextLesson(waitForStroke: false);
            return;
        }
        ScrollToCurrent();
        PlayZiMoive();
    }

    // End action B: any other character waits for a full pass of its stroke-order video. The count moves only
    // when the wait is over: until then the page buttons and the strip start from the character on screen.
    private void AfterSpeech()
    {
        if (currendLearnCount >= characters.Count)
        {
            currendLearnCount++;
            OfferNextLesson(waitForStroke: true);
            return;
        }
        AfterStrokeDone(() =>
        {
            currendLearnCount++;
            ScrollToCurrent();
            PlayZiMoive();
        });
    }

    private void AfterStrokeDone(Action then)
    {
        CancelPendingAdvance();
        pendingAdvance = StartTask(WaitForStroke(then));
    }

    private IEnumerator WaitForStroke(Action then)
    {
        yield return new WaitUntil(() => isbihuaplaydone);
        pendingAdvance = null;
        then();
    }

    private void CancelPendingAdvance()
    {
        if (pendingAdvance is { IsFinished: false } wait) StopTask(wait);
        pendingAdvance = null;
    }

    private void OfferNextLesson(bool waitForStroke) =>
        LessonTips.ShowCountdown(LessonTips.NextLesson, PopType.POPTYPE_CONFIRM_CANCEL, () =>
        {
            isNextLearn = true;
            Dispose(false);
        }, () =>
        {
            void Restart()
            {
                currendLearnCount = 1;
                List_Zi.ScrollToView(0);
                PlayZiMoive();
            }
            if (waitForStroke) AfterStrokeDone(Restart);
            else Restart();
        });

    private void ScrollToCurrent() => List_Zi.ScrollToView(currendLearnCount - 1);

    public void PlayVideo(string miaoshurl, string bihuaurl)
    {
        isbihuaplaydone = false;
        StopVideo();
        Loader_ZiAnim.Texture = null;
        Loader_BiHua.Texture = null;
        miaoshump4url = miaoshurl;
        bihuamp4url = bihuaurl;
        StartTask(StartPlayers());
    }

    private IEnumerator StartPlayers()
    {
        Start(m_videoPlayer!, miaoshump4url);
        Start(m_videoBiHuaPlayer!, bihuamp4url);
        var stroke = m_videoBiHuaPlayer!;
        yield return new WaitUntil(() => stroke.IsPlaying || stroke.Error is not null);
    }

    private static void Start(IVideoPlayer player, string url)
    {
        // A character with a picture has no description video: that player stays stopped.
        if (player.Clip is not null || url.Length == 0) return;
        player.Url = url;
        player.PlayOnAwake = false;
        player.IsLooping = true;
        player.WaitForFirstFrame = true;
        player.Prepare();
        player.Play();
    }

    public void StopVideo()
    {
        m_videoPlayer?.Stop();
        m_videoBiHuaPlayer?.Stop();
    }

    // ---- handlers ----

    public void OnBtnClick(UiEventArgs context)
    {
        switch (context.Sender.Name)
        {
            case "Btn_Exit":
                isNextLearn = false;
                Dispose(false);
                break;
            case "Btn_Next":
                isNextLearn = true;
                Dispose(false);
                break;
            case "Btn_LastPage" when currendLearnCount >= 2:
                currendLearnCount--;
                ScrollToCurrent();
                PlayZiMoive();
                break;
            case "Btn_NextPage" when currendLearnCount < characters.Count:
                currendLearnCount++;
                ScrollToCurrent();
                PlayZiMoive();
                break;
        }
    }

    /// <summary>
    /// Writing practice of the character on screen. The step holds still meanwhile (no speech, no video, no
    /// advance under the practice) and presents the same character again when the child comes back.
    /// </summary>
    private void OpenStrokePractice()
    {
        CancelPendingAdvance();
        StopVideo();
        AudioManager.AudioManagerDispose();
        GlobalData.Instance.GameObject.AddComponent(new StrokePractice()).Init(characters[currendLearnCount - 1], () =>
        {
            if (!IsDestroyed) PlayZiMoive();
        });
    }

    public void OnZiClick(UiEventArgs context)
    {
        currendLearnCount = context.Sender.Name[^1] - '0' + 1;
        PlayZiMoive();
    }

    // ---- frame tick ----

    protected override void Update()
    {
        if (m_videoPlayer is { IsPlaying: true } description) Loader_ZiAnim.Texture = description.Texture;
        if (m_videoBiHuaPlayer is { IsPlaying: true } stroke) Loader_BiHua.Texture = stroke.Texture;
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        foreach (var player in new[] { m_videoPlayer, m_videoBiHuaPlayer })
        {
            player?.Stop();
            player?.Dispose();
        }
        m_videoPlayer = m_videoBiHuaPlayer = null;
        base.OnDestroy();
        if (isNextLearn) GlobalData.Instance.GameObject.AddComponent(new LearnSetup2()).Init(LeranZiXml);
        else LessonMode.Ended();
    }
}
