using System.Collections;
using System.Globalization;
using Kelvo.Learn.Lesson;
using Kelvo.Learn.Strokes;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Net;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// Writing practice: the child writes one character stroke by stroke in a 田字格 over its faint outline, with the
/// mouse or a finger. Each stroke is judged against its median when the pointer lifts: a right one fills in with
/// ink and a soft chime, a wrong one flashes red and fades; after three misses on a stroke its path is shown
/// being drawn. At the end the character is spoken and 1–3 stars are given by the misses.
/// </summary>
public sealed class StrokePractice : FGUI
{
    public const string Package = "StrokePractice";
    public const string NoStrokesTip = LessonTips.DownloadError;

    /// <summary>Misses on one stroke after which its path is shown as a hint (and again after every further miss).</summary>
    public const int MissesBeforeHint = 3;

    private const float HintSeconds = 1.2f, HintHoldSeconds = 0.6f, FadeSeconds = 0.6f, PulseSeconds = 3;
    private static readonly UiColor Star = new(0xFF, 0xC1, 0x07);

    // Stroke data by address, kept for the run like the other media: it never changes under one library.
    private static readonly Dictionary<string, CharacterStrokes> StrokeCache = new(StringComparer.Ordinal);

    private Zi zi = null!;
    private Action? returned;
    private CharacterStrokes strokes = null!;

    /// <summary>The character's strokes, once they are in.</summary>
    public CharacterStrokes Strokes => strokes;

    /// <summary>0-based index of the stroke being written; the stroke count once the character is done.</summary>
    public int CurrentStroke { get; private set; }

    /// <summary>Misses on the whole character, and on the stroke being written.</summary>
    public int Misses { get; private set; }
    public int MissesOnStroke { get; private set; }

    /// <summary>The stars of the finished character, 0 until then.</summary>
    public int Stars { get; private set; }

    /// <summary>True while a hint plays.</summary>
    public bool HintShown => hintClock >= 0;

    private UiComponent top = null!, done = null!;
    private UiTextField textCount = null!, textTip = null!;
    private StrokePad? pad;
    private List<(float X, float Y)> drawn = [];
    private bool writing;
    private float fadeClock = -1, hintClock = -1, pulseClock = -1;

    // ---- opening ----

    /// <summary>Opens the practice of <paramref name="character"/>; <paramref name="onReturn"/> runs when it closes.</summary>
    public void Init(Zi character, Action? onReturn = null)
    {
        zi = character;
        returned = onReturn;
        Engine.Packages.AddPackage(Package);
        loader.AddList(LoadFileType.Audio, GlobalData.LibRemote + LessonDocuments.CharacterAudioPath(zi.Id), CharacterClip);
        loader.StartLoad(() => StartTask(FetchStrokes()), () => LessonTips.ShowThenClose(this, LessonTips.DownloadError));
    }

    private string CharacterClip => "zi" + zi.Id.ToString(CultureInfo.InvariantCulture) + ".mp3";

    private IEnumerator FetchStrokes()
    {
        var url = GlobalData.LibRemote + CharacterStrokes.LibraryPath(zi.Id.ToString(CultureInfo.InvariantCulture));
        if (!StrokeCache.TryGetValue(url, out var found))
        {
            using var transfer = HttpTransport.Shared.Get(url);
            transfer.Timeout = TimeSpan.FromSeconds(WebRequestDownloadItem.TimeOutSeconds);
            transfer.Send();
            while (!transfer.IsDone) yield return null;
            try
            {
                if (transfer.IsNetworkError || transfer.StatusCode >= 400)
                    throw new FormatException($"status {transfer.StatusCode}, {transfer.Error ?? "no error text"}");
                found = CharacterStrokes.Parse(transfer.Text);
            }
            catch (FormatException e)
            {
                Log.Warning($"StrokePractice: no strokes for {zi.Id} \"{zi.Txt}\" from {url}: {e.Message}");
                LessonTips.ShowThenClose(this, NoStrokesTip);
                yield break;
            }
            StrokeCache[url] = found;
        }
        strokes = found;
        ShowUI();
    }

    // ---- building ----

    private void ShowUI()
    {
        top = AddGuiToScreen(Package, Package);
        top.GetChild<UiButton>("Btn_Return").Clicked.Set(() => Dispose(false));
        top.GetChild<UiTextField>("Text_PY").Text = zi.Pinyin;
        top.GetChild<UiTextField>("Text_Zi").Text = zi.Txt;
        textCount = top.GetChild<UiTextField>("Text_Count");
        textTip = top.GetChild<UiTextField>("Text_Tip");
        done = top.GetChild<UiComponent>("Com_Done");
        done.GetChild<UiButton>("Btn_Again").Clicked.Set(Restart);
        done.GetChild<UiButton>("Btn_Close").Clicked.Set(() => Dispose(false));

        var area = top.GetChild<UiComponent>("Com_Pad");
        pad = new StrokePad(area, strokes);
        area.TouchBegan.Set(OnPenDown);
        area.TouchMoved.Set(OnPenMove);
        area.TouchEnded.Set(OnPenUp);
        Restart();
    }

    /// <summary>Starts the character over: every stroke a faint outline again, no misses.</summary>
    private void Restart()
    {
        done.Visible = false;
        pad!.Clear();
        CurrentStroke = 0;
        Misses = 0;
        Stars = 0;
        AudioManager.AudioManagerDispose();
        BeginStroke();
    }

    private void BeginStroke()
    {
        MissesOnStroke = 0;
        StopHint();
        ClearInk();
        var count = strokes.Strokes.Count;
        textCount.Text = $"第 {CurrentStroke + 1} 笔\n共 {count} 笔";
        textTip.Text = "从橙色圆点\n开始写";
        pad!.PlaceStartDot(strokes.Strokes[CurrentStroke].Median[0]);
        pulseClock = 0;
    }

    // ---- handlers ----

    private void OnPenDown(UiEventArgs e)
    {
        if (CurrentStroke >= strokes.Strokes.Count) return;
        writing = true;
        fadeClock = -1;
        drawn = [pad!.ToBox(e.X, e.Y)];
        pad.ShowInk(drawn, StrokePad.Ink);
    }

    private void OnPenMove(UiEventArgs e)
    {
        if (!writing) return;
        var point = pad!.ToBox(e.X, e.Y);
        if (StrokePath.Distance(point, drawn[^1]) < 2) return;
        drawn = [.. drawn, point];
        pad.ShowInk(drawn, StrokePad.Ink);
    }

    private void OnPenUp(UiEventArgs e)
    {
        if (!writing) return;
        writing = false;
        var point = pad!.ToBox(e.X, e.Y);
        if (StrokePath.Distance(point, drawn[^1]) >= 2) drawn = [.. drawn, point];
        var verdict = StrokeJudge.Judge(drawn, strokes.Strokes[CurrentStroke]);
        if (verdict.IsRight) TakeStroke();
        else MissStroke(verdict);
    }

    private void ClearInk()
    {
        fadeClock = -1;
        if (pad is not null) pad.InkLine.Visible = false;
        drawn = [];
    }

    private void TakeStroke()
    {
        pad!.Fill(CurrentStroke);
        AudioManager.PlayAudioEffectA(PracticeSounds.Right);
        CurrentStroke++;
        if (CurrentStroke < strokes.Strokes.Count)
        {
            BeginStroke();
            return;
        }
        ClearInk();
        StopHint();
        pad.StartDot.Visible = false;
        textCount.Text = $"写完了！\n共 {strokes.Strokes.Count} 笔";
        textTip.Text = "";
        Finish();
    }

    private void MissStroke(StrokeVerdict verdict)
    {
        Log.Info($"StrokePractice: stroke {CurrentStroke + 1} of {zi.Txt} missed ({verdict})");
        Misses++;
        MissesOnStroke++;
        AudioManager.PlayAudioEffectA(PracticeSounds.Miss);
        pad!.ShowInk(drawn, StrokePad.Wrong);
        fadeClock = 0;
        pulseClock = 0;
        textTip.Text = verdict.Fault == StrokeFault.WrongDirection || verdict.Fault == StrokeFault.WrongStart
            ? "从橙色圆点\n开始写哦"
            : "再试一次";
        if (MissesOnStroke >= MissesBeforeHint) StartHint();
    }

    private void StartHint()
    {
        hintClock = 0;
        textTip.Text = "看蓝色的线\n跟着写";
    }

    private void StopHint()
    {
        hintClock = -1;
        if (pad is not null) pad.HintLine.Visible = false;
    }

    /// <summary>Speaks the character, then shows the stars and the praise.</summary>
    private void Finish()
    {
        Stars = PracticeScore.Stars(Misses, strokes.Strokes.Count);
        for (var i = 1; i <= 3; i++)
            done.GetChild<UiGraph>("Img_Star" + i.ToString(CultureInfo.InvariantCulture)).FillColor = i <= Stars ? Star : StrokePad.Ghost;
        done.GetChild<UiTextField>("Text_Praise").Text = PracticeScore.Praise(Stars);
        LessonSpeech.PlaySequence([(CharacterClip, 0.3f)], () => { });
        // The whole character stays in view while it is spoken; the stars come after.
        StartTimer("StrokePracticeDone", 1.5f, () => done.Visible = true);
    }

    // ---- frame tick ----

    protected override void Update()
    {
        // These change graphs from code, which the engine cannot see: keep the frames coming while they run.
        if (fadeClock >= 0 || hintClock >= 0 || pulseClock >= 0) Engine.RequestRedraw();
        if (fadeClock >= 0)
        {
            fadeClock += Engine.DeltaTime;
            // A quick flash, then a fade: the red ink blinks once and melts away.
            var t = fadeClock / FadeSeconds;
            pad!.InkLine.Alpha = t < 0.25f ? (t < 0.12f ? 0.35f : 1) : Math.Max(0, 1 - (t - 0.25f) / 0.75f);
            if (t >= 1) ClearInk();
        }
        if (hintClock >= 0)
        {
            hintClock += Engine.DeltaTime;
            var median = strokes.Strokes[CurrentStroke].Median;
            var part = Math.Min(1, hintClock / HintSeconds);
            pad!.ShowHint(StrokePath.Head(median, part));
            if (hintClock >= HintSeconds + HintHoldSeconds) hintClock = 0;
        }
        if (pad is { StartDot.Visible: true } && pulseClock >= 0)
        {
            // The start dot beats for a few seconds when a stroke begins, then rests (a still screen costs nothing).
            pulseClock += Engine.DeltaTime;
            var pulse = pulseClock < PulseSeconds ? 1 + 0.15f * MathF.Sin(pulseClock * 5) : 1;
            pad.StartDot.SetScale(pulse, pulse);
            if (pulseClock >= PulseSeconds) pulseClock = -1;
        }
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Nothing to give back to while the app shuts down.
        if (GameObject is { IsDestroyed: false } && !Engine.IsQuitRequested) returned?.Invoke();
    }
}
