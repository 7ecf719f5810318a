using System.Globalization;
using Kelvo.Learn.Lesson;
using Kelvo.Learn.Rewards;
using Kelvo.Learn.Strokes;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;

namespace Kelvo.Learn;

/// <summary>
/// The end of a lesson: the stars of its three quizzes and, when the day's task is done, the day's sticker, with a
/// short celebration (the cards and the sticker pop in, confetti falls, a jingle plays) that a tap on "跳过" ends at
/// once. For today's lesson the learner's record on the server fills in the stars of quizzes played in an earlier
/// session and names the sticker.
/// </summary>
public sealed class LessonReward : FGUI
{
    public const string Package = "LessonReward";
    public const string Title = "你真棒！";
    // The home screen refreshes its own record under "Rewards" as the last quiz closes.
    private const string RecordKey = "LessonRewardRecord";
    public const string StickerText = "今天的贴纸\n贴到地图上啦！";

    /// <summary>A rising four-note cheer, made in code so it needs no download.</summary>
    public static readonly AudioClip Cheer = PracticeSounds.Chime("LessonCheer",
        [(523.3f, 0), (659.3f, 0.14f), (784f, 0.28f), (1046.5f, 0.42f), (784f, 0.7f), (1046.5f, 0.7f)], 1.6f, 0.22f, 4);

    private static readonly UiColor StarGold = UiColor.Parse("#FFC107"), StarRim = UiColor.Parse("#E09A00");

    /// <summary>Stars of quizzes 0 to 2 as shown (0 for a quiz with none).</summary>
    public int[] Stars { get; private set; } = new int[LessonStars.Quizzes];

    /// <summary>The sticker kind shown (0: none).</summary>
    public int Sticker { get; private set; }

    private bool today;
    private UiTransition? celebration;
    private UiButton? skip;

    // ---- opening ----

    /// <param name="earned">the stars this run earned, by quiz (0 for one not played in this run)</param>
    /// <param name="countsForToday">the run finished today's lesson: the server's record completes it</param>
    public void Init(int[] earned, bool countsForToday)
    {
        Stars = [.. earned];
        today = countsForToday;
        Engine.Packages.AddPackage(Package);
        if (!today)
        {
            ShowUI();
            return;
        }
        XmlCommand.Rewards(loader, RecordKey);
        // Without the record the child still gets the praise for what this run earned.
        loader.StartLoad(ShowUI, ShowUI, false, false);
    }

    // ---- building ----

    private void ShowUI()
    {
        if (today) ReadRewards(loader.GetString(RecordKey, true));
        var top = AddGuiToScreen(Package, Package);
        top.GetChild<UiButton>("Btn_Close").Clicked.Set(() => Dispose(false));
        skip = top.GetChild<UiButton>("Btn_Skip");
        skip.Clicked.Set(Skip);

        var total = Stars.Sum();
        top.GetChild<UiTextField>("Text_Title").Text = Title;
        top.GetChild<UiTextField>("Text_Total").Text = string.Create(CultureInfo.InvariantCulture, $"一共得到 {total} 颗星");
        for (var q = 1; q <= LessonStars.Quizzes; q++)
        {
            var quizCard = top.GetChild<UiComponent>("Com_Quiz" + q.ToString(CultureInfo.InvariantCulture));
            for (var k = 1; k <= LessonStars.Most; k++)
            {
                if (k > Stars[q - 1]) continue;
                var star = quizCard.GetChild<UiGraph>("Img_Star" + k.ToString(CultureInfo.InvariantCulture));
                (star.FillColor, star.LineColor) = (StarGold, StarRim);
            }
        }

        var card = top.GetChild<UiComponent>("Com_StickerCard");
        var close = top.GetChild<UiButton>("Btn_Close");
        card.Visible = Sticker > 0;
        if (Sticker > 0)
        {
            var slot = card.GetChild<UiComponent>("Com_Sticker");
            slot.AddChild(StickerArt.Create(Sticker, slot.Width, "Img_Sticker"));
            card.GetChild<UiTextField>("Text_Sticker").Text = StickerText;
        }
        // Without a sticker the one way on stands in the middle.
        else close.X = (top.Width - close.Width) / 2;

        celebration = top.GetTransition("t0");
        celebration.Play(() => skip.Visible = false);
        AudioManager.PlayAudioEffectA(Cheer);
    }

    /// <summary>Takes today's stars and sticker from the "Rewards" reply; a refused or missing reply changes nothing.</summary>
    private void ReadRewards(string? replyText)
    {
        if (RewardRecord.Parse(replyText) is not { } record)
        {
            Log.Warning("LessonReward: the learner's stars could not be read; showing this run's");
            return;
        }
        if (!record.Days.TryGetValue(record.Today, out var day)) return;
        Sticker = day.Sticker;
        for (var q = 0; q < LessonStars.Quizzes; q++) Stars[q] = Math.Max(Stars[q], day.Stars[q]);
    }

    // ---- handlers ----

    /// <summary>Ends the celebration at once: everything in its final place, the jingle silent.</summary>
    public void Skip()
    {
        celebration?.Stop(setToComplete: true);
        AudioManager._AudioSource_AudioEffectA?.Stop();
        skip!.Visible = false;
    }

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LessonTips.RefreshHome(this);
        MainUI.PlayBackGroundBelow(this);
    }
}
