/*
 * Checks the rules of the lesson screens: which quiz package a day uses, how steps 1 to 3 move,
 * pause and leave, how the quizzes take answers, and when a stage is reported. The package rule is
 * tested alone; the rest runs on a signed-in guest's day documents. A test typically sets
 * GlobalData or LessonMode first, opens a screen through Open, and then alternates clicks with
 * LessonDriver.Until, which steps frames until a condition holds. GlobalData.StudySetup is the
 * stage reached today, so it shows whether a report was accepted.
 */
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Net;
using Kelvo.Platform;
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Account;

namespace Kelvo.Tests.Learn;

/// <summary>The lesson day and its quiz package, worked out without any server.</summary>
public sealed class QuizPackageTests
{
    /// <summary>
    /// Groups are blocks of five days and the chapter is the place within the block. Day 12 gives
    /// (12 - 1) / 5 + 1 = 3 and (12 - 1) % 5 + 1 = 2, hence LearnGame_3_2. Day 0 gets the same
    /// package as day 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, "LearnGame1_1_1")]
    [InlineData(3, 2, 1, 3, "LearnGame1_3_2")]     // the first five days carry their chapter
    [InlineData(5, 3, 1, 5, "LearnGame1_5_3")]
    [InlineData(6, 1, 2, 1, "LearnGame_2_1")]      // from day 6 on five days share one package
    [InlineData(12, 2, 3, 2, "LearnGame_3_2")]
    [InlineData(150, 2, 30, 5, "LearnGame_30_2")]
    [InlineData(151, 2, 1, 1, "LearnGame1_1_2")]   // day 151 starts the cycle again
    [InlineData(300, 3, 30, 5, "LearnGame_30_3")]  // a multiple of 150 is day 150, never a day 0
    [InlineData(0, 1, 1, 1, "LearnGame1_1_1")]
    public void The_lesson_day_gives_group_chapter_and_name(int learnTodays, int quiz, int group, int chapter, string name)
    {
        var package = QuizPackage.For(learnTodays, quiz);
        Assert.Equal((group, chapter, name), (package.DayGroup, package.Chapter, package.Name));
        Assert.Equal("lib/Game/Android/" + name + ".respak", package.LibraryPath(RuntimePlatform.Android));
        // Desktop has no folder of its own and reads the Android packages.
        Assert.Equal("lib/Game/Android/" + name + ".respak", package.LibraryPath(RuntimePlatform.Desktop));
        Assert.Equal("lib/Game/IOS/" + name + ".respak", package.LibraryPath(RuntimePlatform.IPhone));
    }
}

/// <summary>Rules of the lesson screens, each on a signed-in guest's real day documents.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LessonRuleTests : AsGuestInLessons
{
    /// <summary>
    /// This is the shared document itself, not a copy. Tests that cut or reorder characters clone
    /// it first.
    /// </summary>
    private static XmlDocument Today => GlobalData.TodayLeranZiXml;

    /// <summary>
    /// Init runs before any frame is stepped, so the screen has its document before its panel
    /// appears. The wait ends when contentPanel exists, which makes this unusable for a screen
    /// whose package cannot be loaded.
    /// </summary>
    private T Open<T>(Action<T> init) where T : FGUI, new()
    {
        var screen = app.Engine.Host.AddComponent(new T());
        init(screen);
        return lesson.Shown<T>();
    }

    /// <summary>
    /// Needs a shown screen, since contentPanel is null until the package has been loaded.
    /// </summary>
    private UiButton Button(FGUI screen, string name) => screen.contentPanel!.GetChild<UiButton>(name);

    [Theory]
    [InlineData(3, "LearnGame1_3_2")]
    [InlineData(12, "LearnGame_3_2")]
    [InlineData(150, "LearnGame_30_2")]
    [InlineData(151, "LearnGame1_1_2")]
    public void Quiz_1_downloads_and_shows_the_package_of_the_lesson_day(int day, string package)
    {
        // Set before opening, because the quiz picks its package from this value.
        GlobalData.LearnTodays = day;
        var quiz = Open<LearnGame1>(q => q.Init(Today));
        Assert.Equal(package, quiz.PackageName);
        Assert.Equal(package, quiz.contentPanel!.Name);
        // The cache is keyed by the bare file name with its extension, not by the library path.
        Assert.NotNull(WebRequestDownloadItemCache(package + ".respak"));
        // The long form also shows the total on its own.
        if (!package.StartsWith("LearnGame1_", StringComparison.Ordinal)) Assert.Equal(LessonDocuments.Characters(Today).Count.ToString(), lesson.Text(quiz, "Text_Num2").Text);
    }

    private static object? WebRequestDownloadItemCache(string key) =>
        Kelvo.Net.WebRequestDownloadItem.DownLoadAss.GetValueOrDefault(key);

    [Fact]
    public void A_bundle_missing_from_the_library_gets_the_download_tip_and_closes_the_quiz()
    {
        GlobalData.LibRemote = servers.Running.Library + "missing/";
        // Added by hand and not through Open, which would wait for a panel that does not come.
        app.Engine.Host.AddComponent(new LearnGame0()).Init(Today);
        // The library answers with an empty 404, which the queue reports as a failed download first.
        lesson.Until(() => app.TipText is not null, "a tip");
        // Two tips can follow one another here, and the first must be confirmed before the second
        // can show.
        if (app.TipText == Kelvo.Net.WebRequestDownloadItem.NetworkErrorTip) app.ConfirmTip();
        lesson.WaitForTip(LessonTips.DownloadError);
        Assert.Null(app.Screen<LearnGame0>()!.contentPanel);
        app.ConfirmTip();
        Assert.Null(app.Screen<LearnGame0>());
        // Closing after a failed download must not be taken for a finished quiz, which would lead
        // on to the next one.
        Assert.Null(app.Screen<LearnGame1>());
    }

    [Fact]
    public void Step_2_pause_freezes_game_time_after_the_playing_clip_and_continue_resumes()
    {
        var step = Open<LearnSetup2>(s => s.Init(Today));
        var z = LessonDocuments.Characters(Today)[0];
        // Pausing while a clip plays is the harder case: the clip runs on, and the sequence behind
        // it has to stop.
        lesson.Until(() => lesson.EffectB.IsPlaying, "the character audio");

        app.Driver.Click(Button(step, "Btn_Suspend"));
        Assert.Equal(0f, app.Engine.TimeScale);
        Assert.False(Button(step, "Btn_Suspend").Visible);
        Assert.True(Button(step, "Btn_Continue").Visible);
        // A part follows its character without a pause, so at most one more clip starts; then nothing moves.
        var heard = lesson.EffectB.Played.Count;
        // Frames still advance at time scale 0. The first six seconds let the current clip and a
        // possible follower end; the count after them is the baseline that the second six seconds
        // must not raise.
        app.Driver.StepSeconds(6);
        var paused = lesson.EffectB.Played.Count;
        Assert.InRange(paused - heard, 0, 1);
        app.Driver.StepSeconds(6);
        Assert.Equal(paused, lesson.EffectB.Played.Count);
        Assert.False(lesson.EffectB.IsPlaying);

        app.Driver.Click(Button(step, "Btn_Continue"));
        Assert.Equal(1f, app.Engine.TimeScale);
        lesson.Until(() => lesson.EffectB.Played.Count > paused, "the sequence to go on");
        // A pinyin part is spoken while it shows in red.
        var k = step.CurrentZiPlayNum;
        if (k < z.PinyinParts.Count)
        {
            Assert.Equal(z.PinyinParts[k], lesson.EffectB.Played[^1]);
            Assert.Contains("[color=#FF0000]" + z.PinyinDisplayParts[k] + "[/color]", lesson.Text(step, "Text_PY").Text);
        }

        // Leaving while paused puts the time scale back.
        app.Driver.Click(Button(step, "Btn_Suspend"));
        app.Driver.Click(Button(step, "Btn_Exit"));
        // The time scale belongs to the engine and not to the screen, so a step that left it at 0
        // would freeze whatever opens next.
        Assert.Equal(1f, app.Engine.TimeScale);
        Assert.Null(app.Screen<LearnSetup3>());
    }

    /// <summary>
    /// A null third value means that the button opens nothing. Step 3 has no Btn_Next row because
    /// that button leads to a tip and not to another step.
    /// </summary>
    public static TheoryData<string, string, string?> LeaveButtons => new()
    {
        { nameof(LearnSetup1), "Btn_Exit", null },
        { nameof(LearnSetup1), "Btn_Next", nameof(LearnSetup2) },
        { nameof(LearnSetup2), "Btn_Exit", null },
        { nameof(LearnSetup2), "Btn_Next", nameof(LearnSetup3) },
        { nameof(LearnSetup3), "Btn_Exit", null },
    };

    [Theory]
    [MemberData(nameof(LeaveButtons))]
    public void Exit_opens_nothing_and_next_opens_the_next_step_with_the_same_document(string screen, string button, string? next)
    {
        // Init is declared on the concrete screens, so each name needs its own typed call. A name
        // not listed falls through to LearnSetup3.
        FGUI step = screen switch
        {
            nameof(LearnSetup1) => Open<LearnSetup1>(s => s.Init(Today)),
            nameof(LearnSetup2) => Open<LearnSetup2>(s => s.Init(Today)),
            _ => Open<LearnSetup3>(s => s.Init(Today)),
        };
        // Part-way through the first character's speech.
        app.Driver.StepSeconds(1.5);
        app.Driver.Click(Button(step, button));

        Assert.True(step.IsDestroyed);
        // The prefix matches the steps and the quizzes alike, so a wrongly opened quiz is caught
        // too. LeranMenuUI and MainUI do not match it.
        var opened = app.Engine.Host.Components.OfType<FGUI>().Where(c => c.GetType().Name.StartsWith("Learn", StringComparison.Ordinal)).ToList();
        if (next is null)
        {
            Assert.Empty(opened);
            Assert.Null(app.Screen<Kelvo.Media.PlayVideoPanel>());
            Assert.Equal(0, GlobalData.StudySetup);
            return;
        }
        var following = Assert.Single(opened);
        Assert.Equal(next, following.GetType().Name);
        // Compares references: the next step must work on the very document it was handed, not on
        // a reload or a copy.
        Assert.Same(Today, following is LearnSetup2 s2 ? s2.LeranZiXml : ((LearnSetup3)following).LeranZiXml);
    }

    [Fact]
    public void Step_1_goes_on_when_the_stroke_order_video_cannot_be_played()
    {
        // A picture character waits for the stroke-order pass; here that video fails to open.
        var doc = Today;
        var picture = LessonDocuments.CharacterElements(doc)[0];
        // The id decides both the kind of character and its media paths, so it is changed before
        // the step reads the document and before the video is scripted under the matching path.
        picture.SetAttribute("id", "253");
        app.Headless.Video.Script(GlobalData.LibRemote + LessonDocuments.StrokeVideoPath(253), new VideoScript(2, Fails: true));
        var step = Open<LearnSetup1>(s => s.Init(doc));
        // Reaching the second character shows that a failed video ends the wait just as a finished
        // one would.
        lesson.Until(() => step.currendLearnCount == 2, "the second character", 30);
        Assert.Equal(LessonDocuments.Characters(doc)[1].Pinyin, lesson.Text(step, "Text_PY").Text);
    }

    [Fact]
    public void Step_1_page_buttons_stop_at_both_ends_and_the_strip_jumps_and_marks_the_current_character()
    {
        var step = Open<LearnSetup1>(s => s.Init(Today));
        var characters = LessonDocuments.Characters(Today);
        var strip = step.contentPanel!.GetChild<UiList>("List_Zi");
        // Gives back all marked positions, so comparing with a single index also proves that the
        // mark was taken off the previous card.
        int[] Marked() => Enumerable.Range(0, strip.NumChildren).Where(i => ((UiComponent)strip.GetChildAt(i)).GetChild("Mark").Visible).ToArray();
        Assert.Equal([0], Marked());

        app.Driver.Click(Button(step, "Btn_LastPage"));
        // The count starts at 1 while strip positions start at 0: stepping back from the first
        // character stays at 1, and tapping strip child 3 gives 4.
        Assert.Equal(1, step.currendLearnCount);
        app.Driver.Click(strip.GetChildAt(3));
        Assert.Equal(4, step.currendLearnCount);
        Assert.Equal(characters[3].Pinyin, lesson.Text(step, "Text_PY").Text);
        Assert.Equal([3], Marked());
        app.Driver.Click(Button(step, "Btn_LastPage"));
        Assert.Equal([2], Marked());
        // Starting from the third character, this is more presses than there are characters left,
        // so the surplus ones test the stop at the end.
        for (var i = 0; i < characters.Count; i++) app.Driver.Click(Button(step, "Btn_NextPage"));
        Assert.Equal(characters.Count, step.currendLearnCount);
        Assert.Equal([characters.Count - 1], Marked());
    }

    [Theory]
    [InlineData(1)]    // short form: the failure component plays "t0"
    [InlineData(12)]   // long form: the failure movie clip shows while a wrong jingle plays
    public void A_wrong_answer_keeps_the_counter_and_character_and_reshuffles_the_options(int day)
    {
        GlobalData.LearnTodays = day;
        var quiz = Open<LearnGame0>(q => q.Init(Today));
        // The two forms of the package name their counter differently, and day 6 is the first with
        // the long form.
        var counter = lesson.Text(quiz, day < 6 ? "Text_Num" : "Text_Num1");
        var z = LessonDocuments.Characters(Today)[0];
        var orders = new HashSet<string>();
        for (var attempt = 0; attempt < 6; attempt++)
        {
            lesson.Until(() => lesson.FeedbackOver(quiz), "the question");
            var options = Enumerable.Range(1, 4).Select(p => lesson.Text(quiz, "Text_Zi" + p).Text).ToList();
            // The same four characters each time: the answer and its first three distractors.
            Assert.Equal(new[] { z.Txt }.Concat(z.Distractors.Take(3).Select(d => d.Txt)).Order(), options.Order());
            orders.Add(string.Join(",", options));
            // Picks the first option that is not the answer. Its position changes with the
            // shuffle, so it is looked up again on each attempt.
            app.Driver.Click(Button(quiz, "Btn_Zi" + lesson.Option(quiz, t => t != z.Txt)));
            // Input is locked while the failure feedback plays.
            Assert.False(app.Engine.Root.Touchable);
            Assert.True(quiz.contentPanel!.GetChild("Movie_Fail1").Visible);
            if (day >= 6) Assert.Contains(lesson.EffectB.Played[^1], new[] { "wrong1Mp3", "wrong2Mp3" });
            else Assert.False(quiz.contentPanel.GetChild("Movie_Normal").Visible);
            Assert.Equal(0, quiz.CurrentGameCount);
            // The counter shows the question being asked, one more than the number answered: 0
            // answered reads as "1/" and the total.
            Assert.Equal("1/" + quiz.GameCount, counter.Text);
            Assert.Equal(z.Pinyin, lesson.Text(quiz, "Text_py").Text);
        }
        // A shuffle may repeat an order, so two different orders among six attempts are enough.
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void Quiz_1_plays_each_tapped_option_and_confirms_only_the_second_tap_on_the_same_one()
    {
        var quiz = Open<LearnGame1>(q => q.Init(Today));
        // The array starts at 0 and rightNum at 1, so index 2 is option 3.
        var (two, three) = (quiz.GAnswerBtn[1], quiz.GAnswerBtn[2]);
        Assert.DoesNotContain(lesson.EffectA.Played, n => n == two.Name || n == three.Name);

        app.Driver.Click(two);
        app.Driver.Click(three);
        // The clip of an option bears the name of its button, which is how the played list tells
        // the two taps apart.
        Assert.Equal([two.Name, three.Name], lesson.EffectA.Played.TakeLast(2));
        Assert.False(two.Selected);
        Assert.True(three.Selected);
        Assert.Same(three, quiz.selcetedBtn);
        // Moving the selection from one option to another is not an answer, so nothing is counted
        // yet.
        Assert.Equal(0, quiz.CurrentGameCount);

        app.Driver.Click(three);
        Assert.Null(quiz.selcetedBtn);
        Assert.False(three.Selected);
        // The right option depends on the package, so both outcomes are allowed for: if it is
        // option 3 the count goes to 1, otherwise it stays at 0.
        Assert.Equal(quiz.rightNum == 3 ? 1 : 0, quiz.CurrentGameCount);
        Assert.True(LessonDriver.FeedbackShown(quiz));

        // During the feedback the close button still works, but no answer is taken.
        var counted = quiz.CurrentGameCount;
        var heard = lesson.EffectA.Played.Count;
        var first = quiz.GAnswerBtn[0]; // beside the feedback panel, so the tap reaches it
        app.Driver.Click(first);
        Assert.Null(quiz.selcetedBtn);
        Assert.Equal(heard, lesson.EffectA.Played.Count);
        app.Driver.Click(first);
        Assert.Equal(counted, quiz.CurrentGameCount);
        // Unlike the quiz in the test above, this one leaves input unlocked during feedback. It
        // has to ignore the option taps itself, or the close button would stop working too.
        Assert.True(app.Engine.Root.Touchable);
        lesson.Until(() => lesson.FeedbackOver(quiz), "the next question");
        Assert.Null(quiz.selcetedBtn);
        app.Driver.Click(Button(quiz, "Btn_Close"));
        Assert.Null(app.Screen<LearnGame1>());
        Assert.Null(app.Screen<LearnGame2>());
    }

    /// <summary>Today's document cut down to its first <paramref name="count"/> characters.</summary>
    private static XmlDocument FirstOf(int count)
    {
        // A deep copy, so that cutting characters leaves the shared day document whole for the
        // rest of the test.
        var doc = (XmlDocument)Today.CloneNode(true);
        // Nodes are removed while the result is walked, so CharacterElements must hand out a list
        // of its own and not a live view of the document.
        foreach (var extra in LessonDocuments.CharacterElements(doc).Skip(count)) extra.ParentNode!.RemoveChild(extra);
        return doc;
    }

    /// <summary>
    /// The number is the position in the day's order that the tap should land on, counted from 0.
    /// </summary>
    [Theory]
    [InlineData("Btn_NextPage", 1)]
    [InlineData("Btn_LastPage", 0)]
    [InlineData("the strip", 3)]
    public void A_page_or_strip_tap_during_the_stroke_order_wait_presents_that_character_once_and_goes_on_in_order(string tap, int expected)
    {
        // The ten most frequent characters (book 999) mix picture and description characters: the picture one is
        // the one presented when the tap comes (the second for a step back), the others follow in the day's order.
        lesson.Post(q =>
        {
            XmlCommand.SetBook(999, q);
            XmlCommand.ChangeInfo(10, 0, q);
        }, "SetBook", "ChangeInfo");
        // The commands change what the server holds; the day documents follow when the home screen
        // is loaded again.
        lesson.ReloadHome();
        var start = tap == "Btn_LastPage" ? 2 : 1;
        var doc = (XmlDocument)Today.CloneNode(true);
        var elements = LessonDocuments.CharacterElements(doc);
        var picture = elements.First(e => !Zi.From(e).IsDescriptionCharacter);
        var root = picture.ParentNode!;
        root.RemoveChild(picture);
        // The list is read again after the removal, so index start - 1 is exactly where the
        // picture character ends up: first for start 1, second for start 2.
        root.InsertBefore(picture, LessonDocuments.CharacterElements(doc)[start - 1]);
        var order = LessonDocuments.Characters(doc);
        // Long stroke-order videos, so the wait after the speech is long.
        app.Headless.Video.DefaultScript = new VideoScript(30);
        var step = Open<LearnSetup1>(s => s.Init(doc));
        // The first clip of a character, which marks the moment its presentation begins. Counting
        // these shows which characters were presented and in what order.
        string Opening(Zi z) => z.IsDescriptionCharacter ? "miaoshu" + z.Id : "zi" + z.Id;
        if (start == 2) app.Driver.Click(Button(step, "Btn_NextPage"));
        var waiting = order[start - 1];
        // Speech is over once the sentence clip has been heard and the channel is silent; the
        // unset flag says that the stroke-order pass is still awaited. The tap has to fall into
        // this gap.
        lesson.Until(() => lesson.EffectB.Played.Contains("ju" + waiting.Id) && !lesson.EffectB.IsPlaying && !step.isbihuaplaydone, "the wait for the stroke order");
        Assert.Equal(start, step.currendLearnCount);

        var heard = lesson.EffectB.Played.Count;
        if (tap == "the strip") app.Driver.Click(List(step).GetChildAt(expected));
        else app.Driver.Click(Button(step, tap));

        Assert.Equal(expected + 1, step.currendLearnCount);
        Assert.Equal(order[expected].Pinyin, lesson.Text(step, "Text_PY").Text);
        app.Driver.StepSeconds(70);
        var openings = lesson.EffectB.Played.Skip(heard).Where(n => order.Any(z => n == Opening(z))).ToList();
        // The expected list is cut to the number heard. A character presented twice, or an old
        // sequence still running beside the new one, would add a name out of order. An empty list
        // would pass, hence the minimum of two below.
        Assert.Equal(order.Skip(expected).Take(openings.Count).Select(Opening), openings);
        Assert.True(openings.Count >= 2, $"the lesson went on after the tapped character ({string.Join(", ", openings)})");
    }

    private static UiList List(FGUI step) => step.contentPanel!.GetChild<UiList>("List_Zi");

    [Fact]
    public void Cancelling_step_1s_next_lesson_tip_starts_again_at_the_first_character()
    {
        // With two characters a single page press reaches the last one, and the tip comes when
        // that has been presented.
        var doc = FirstOf(2);
        var step = Open<LearnSetup1>(s => s.Init(doc));
        app.Driver.Click(Button(step, "Btn_NextPage"));
        lesson.WaitForTip(LessonTips.NextLesson);
        app.Driver.Click("Popup1/Btn_No");
        Assert.Equal(1, step.currendLearnCount);
        Assert.Equal(LessonDocuments.Characters(doc)[0].Pinyin, lesson.Text(step, "Text_PY").Text);
        Assert.Null(app.Screen<LearnSetup2>());
    }

    [Theory]
    [InlineData("a review's own quiz", LessonTips.QuizReviewed, 0)]   // the flag of a review in progress
    [InlineData("today's task done", LessonTips.QuizReviewed, 0)]
    [InlineData("a review left in step 1", LessonTips.TodayDone, 4)]
    [InlineData("a preview left in step 2", LessonTips.TodayDone, 4)]
    [InlineData("a review's flag left set, then the day task", LessonTips.TodayDone, 4)]
    [InlineData("today's first run", LessonTips.TodayDone, 4)]
    public void Quiz_2_reports_stage_4_only_for_todays_first_run(string before, string endTip, int stage)
    {
        // Each case prepares the mode that quiz 2 will find. The two "left in step" cases leave by
        // the exit button, which must clear the mode, or the following quiz would count as a
        // review and report nothing.
        switch (before)
        {
            case "a review's own quiz":
                LessonMode.Review();
                break;
            case "today's task done":
                GlobalData.IsTodayTaskDone = true;
                break;
            case "a review left in step 1":
                LessonMode.Review();
                app.Driver.Click(Button(Open<LearnSetup1>(s => s.Init(FirstOf(1))), "Btn_Exit"));
                break;
            case "a preview left in step 2":
                LessonMode.Preview();
                app.Driver.Click(Button(Open<LearnSetup2>(s => s.Init(FirstOf(1))), "Btn_Exit"));
                break;
            case "a review's flag left set, then the day task":
                GlobalData.IsReserveStart = true;
                break;
        }
        LearnGame2 quiz;
        if (before.EndsWith("the day task", StringComparison.Ordinal))
        {
            // With stages 1 to 3 reported, the day task leads to quiz 2, the fourth and last
            // stage.
            lesson.ReportStages(3);
            lesson.ReloadHome();
            // Set again after the reload and right before the click, so that it is the day task
            // that has to clear the flag.
            GlobalData.IsReserveStart = true;
            app.Driver.Click("MainUI/Btn_DayTask");
            quiz = lesson.Shown<LearnGame2>();
        }
        else quiz = Open<LearnGame2>(q => q.Init(FirstOf(1)));
        lesson.AnswerQuizTwo(quiz);
        lesson.WaitForTip(endTip);
        Assert.Equal(stage, GlobalData.StudySetup);
        app.ConfirmTip();
        Assert.Null(app.Screen<LearnGame2>());
        // The mode must be gone after the end tip in all six cases, or it would carry over into
        // the next lesson.
        Assert.False(GlobalData.IsReserveStart || GlobalData.IsYuXiStart);

        // Every finished run ends with its stars (no mistakes: three); only the run that finished today's lesson
        // earns the day's sticker and is kept with the learner.
        var reward = lesson.Shown<LessonReward>();
        // The last slot belongs to quiz 2. The other two stay at 0 because those quizzes were not
        // played in this session.
        Assert.Equal([0, 0, 3], reward.Stars);
        Assert.Equal(stage == 4 ? 1 : 0, reward.Sticker);
        var record = Kelvo.Learn.Rewards.RewardRecord.Parse(lesson.Post(q => XmlCommand.Rewards(q, "TestRewards"), "TestRewards")["TestRewards"])!;
        // A fresh guest is on lesson day 1. A day that was not recorded is missing from the
        // dictionary and reads as 0 stars.
        Assert.Equal(stage == 4 ? 3 : 0, record.Days.GetValueOrDefault(1)?.Stars[2] ?? 0);
        app.Driver.Click(reward.contentPanel!.GetChild<UiButton>("Btn_Close"));

        // What the server holds: a fresh home screen reads the stage back.
        GlobalData.IsTodayTaskDone = false;
        lesson.ReloadHome();
        Assert.Equal(stage, GlobalData.StudySetup);
    }

    [Fact]
    public void A_refused_stage_report_counts_nothing_and_the_day_task_opens_the_same_quiz_again()
    {
        // One reported stage makes the home screen show "1/4" and lets the day task open
        // LearnGame0.
        lesson.ReportStages(1);
        lesson.ReloadHome();
        Assert.Equal("1/4", app.Text("MainUI/Text_DayTask"));
        app.Driver.Click("MainUI/Btn_DayTask");
        var quiz = lesson.Shown<LearnGame0>();

        // The refusal lasts for this block alone; on leaving it the real address is back, so the
        // later tap on the day task meets the normal server.
        using (lesson.RefuseLearningCommands())
        {
            foreach (var z in LessonDocuments.Characters(Today))
            {
                // The end of the feedback is not enough, because the previous question could still
                // be showing. The pinyin tells that the question for this character has arrived.
                lesson.Until(() => lesson.FeedbackOver(quiz) && lesson.Text(quiz, "Text_py").Text == z.Pinyin, "the question of " + z.Txt);
                app.Driver.Click(Button(quiz, "Btn_Zi" + lesson.Option(quiz, t => t == z.Txt)));
            }
            lesson.WaitForTip(LessonTips.NetworkError);
        }
        // The stage moves on when the server accepts the report, not when the last answer is
        // given, so it is still 1.
        Assert.Equal(1, GlobalData.StudySetup);
        app.ConfirmTip();
        Assert.Null(app.Screen<LearnGame0>());
        Assert.Null(app.Screen<LearnGame1>());
        Assert.Equal("1/4", app.Text("MainUI/Text_DayTask"));

        app.Driver.Click("MainUI/Btn_DayTask");
        Assert.NotNull(lesson.Shown<LearnGame0>());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void Step_3_shows_pinyin_over_each_character_and_a_hand_that_moves_to_the_one_being_read(int count)
    {
        // A larger day is requested when the guest's own has too few characters to cut from.
        // FirstOf then trims it to the exact count.
        if (count > LessonDocuments.Characters(Today).Count)
        {
            lesson.Post(q => XmlCommand.ChangeInfo(count, 0, q), "ChangeInfo");
            lesson.ReloadHome();
        }
        var doc = FirstOf(count);
        var day = LessonDocuments.Characters(doc);
        Assert.Equal(count, day.Count);
        var step = Open<LearnSetup3>(s => s.Init(doc));
        var top = step.contentPanel!;
        var strip = top.GetChild<UiList>("List_Zi");
        var hand = top.GetChild<UiComponent>("Com_Hand");
        var cards = strip.Children.Cast<UiComponent>().ToList();

        for (var i = 0; i < count; i++)
        {
            var pinyin = cards[i].GetChild<UiTextField>("Text_PY");
            var character = cards[i].GetChild<UiTextField>("Text_ZI");
            Assert.Equal((day[i].Pinyin, day[i].Txt), (pinyin.Text, character.Text));
            Assert.True(pinyin.Y + pinyin.Height <= character.Y + 1, "the pinyin stands above its character");
            // Every card lies whole inside the strip (nothing clipped) and above the next button.
            var (left, upper) = cards[i].LocalToGlobal(0, 0);
            var (right, lower) = cards[i].LocalToGlobal(cards[i].Width, cards[i].Height);
            var (sx, sy) = strip.LocalToGlobal(0, 0);
            // The upper bound is the strip's right edge less one card width, so a left edge in
            // range also places the right edge inside. The half unit absorbs rounding.
            Assert.InRange(left, sx, sx + strip.Width - cards[i].Width + 0.5f);
            Assert.InRange(upper, sy, sy + strip.Height - cards[i].Height + 0.5f);
            Assert.True(lower <= top.GetChild("Btn_Next").Y, $"card {i} reaches into the next button's row");
            _ = right;
        }
        // The strip stands in the middle of the page, whatever the number of characters.
        var (cx, cy) = strip.GlobalCenter;
        // Allows 5 units either side of 640 across and 20 either side of 360 down, whether there
        // are three cards or ten.
        Assert.InRange(cx, 635, 645);
        Assert.InRange(cy, 340, 380);

        // The hand is not inside the clipping strip, and its finger tip touches the card being read.
        Assert.NotSame(strip, hand.Parent);
        // The point (40, 0) in the hand's own coordinates is taken as the finger tip. Both
        // positions are turned into global ones because hand and cards have different parents.
        // Touching an edge does not count.
        bool PointsAt(int i)
        {
            var (x, y) = hand.LocalToGlobal(40, 0);
            var (l, t) = cards[i].LocalToGlobal(0, 0);
            return x > l && x < l + cards[i].Width && y > t && y < t + cards[i].Height;
        }
        app.Driver.StepFrames(1);
        Assert.True(PointsAt(0), "the hand starts at the first card");
        lesson.Until(() => step.CurrentZiID == 1, "the second character read");
        // A wait of its own, since the hand may still be on its way when the character index has
        // already changed.
        lesson.Until(() => PointsAt(1), "the hand at the second card");
        Assert.False(PointsAt(0));
        Assert.True(cards[1].GetChild("Image_Reading").Visible);
        Assert.All(((UiComponent)cards[1].GetChild("Image_Reading")).Children, e => Assert.True(e.Y >= 0, "the mark stays inside its card"));
    }

    [Fact]
    public void Step_3_of_a_finished_day_offers_the_story_at_once_without_a_report()
    {
        GlobalData.IsTodayTaskDone = true;
        var step = Open<LearnSetup3>(s => s.Init(FirstOf(1)));
        app.Driver.Click(Button(step, "Btn_Next"));
        Assert.Equal(LessonTips.ListenToStory, app.TipText);
        // No request is under way, and the tip is there right after the click: a finished day has
        // nothing left to report, so the story is offered without waiting for the server.
        Assert.False(step.loader.IsLoad);
        Assert.Equal(0, GlobalData.StudySetup);
        app.ConfirmTip();
        Assert.NotNull(app.Screen<Kelvo.Media.PlayVideoPanel>());
    }
}
