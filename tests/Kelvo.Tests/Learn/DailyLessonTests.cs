using System.Globalization;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Account;

namespace Kelvo.Tests.Learn;

/// <summary>A whole day of learning on the stand-in servers, from the day task to the next day's characters.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DailyLessonTests : AsGuestInLessons
{
    // The frequency book's days mix description and picture characters (the first-grade book now opens with
    // ten description characters a day).
    private const int FrequencyBook = 999;
    private const int PerDay = 10;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The learner picks the book and ten characters a day, as the parameters screens would.
        lesson.Post(q =>
        {
            XmlCommand.SetBook(FrequencyBook, q);
            XmlCommand.ChangeInfo(PerDay, 0, q);
        }, "SetBook", "ChangeInfo");
        lesson.ReloadHome();
    }

    [Fact]
    public void DailyLesson_runs_from_the_day_task_through_steps_and_quizzes_to_the_next_day()
    {
        var today = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
        Assert.Equal(PerDay, today.Count);
        Assert.Contains(today, z => z.IsDescriptionCharacter);
        Assert.Contains(today, z => !z.IsDescriptionCharacter);

        // Limits every download passes: the end of the day's lesson trims the caches, as closing settings does.
        var (audioLimit, bundleLimit) = (WebRequestDownloadItem.CacheAudioFileSize, WebRequestDownloadItem.CacheBundelFileSize);
        (WebRequestDownloadItem.CacheAudioFileSize, WebRequestDownloadItem.CacheBundelFileSize) = (0, 0);
        try
        {
            DayTaskToTheEnd(today);
            Assert.Empty(WebRequestDownloadItem.DownLoadAudio);
            Assert.Empty(WebRequestDownloadItem.DownLoadAss);
        }
        finally
        {
            (WebRequestDownloadItem.CacheAudioFileSize, WebRequestDownloadItem.CacheBundelFileSize) = (audioLimit, bundleLimit);
        }

        // Next calendar day: new characters, and yesterday's document holds today's.
        servers.Clock.Shift += TimeSpan.FromDays(1);
        lesson.ReloadHome();
        var next = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
        Assert.Equal(PerDay, next.Count);
        Assert.Empty(next.Select(z => z.Id).Intersect(today.Select(z => z.Id)));
        Assert.Equal(today.Select(z => z.Id), LessonDocuments.Characters(GlobalData.ZuoTianLeranZiXml).Select(z => z.Id));
        Assert.Equal(0, GlobalData.StudySetup);
        Assert.False(GlobalData.IsTodayTaskDone, "the new day's task still counts as done: the day task would open the menu");

        ReviewAndPreviewReportNothing();
    }

    [Fact]
    public void DailyLesson_after_a_preview_left_in_step_1_the_day_task_runs_to_the_end_and_reports_every_stage()
    {
        var today = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
        app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
        app.Driver.Click("LeranMenuUI/Btn_MingTian");
        var preview = lesson.Shown<LearnSetup1>();
        Assert.Same(GlobalData.MingTianLeranZiXml, preview.LeranZiXml);
        app.Driver.Click(preview.contentPanel!.GetChild<UiButton>("Btn_Exit"));
        app.Driver.Click("LeranMenuUI/Btn_Exit");
        Assert.Null(app.Screen<LearnSetup1>());

        DayTaskToTheEnd(today);
    }

    [Fact]
    public void DailyLesson_a_refused_stage_4_report_is_redone_in_the_same_run()
    {
        var today = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
        lesson.ReportStages(3);
        lesson.ReloadHome();
        Assert.Equal("3/4", app.Text("MainUI/Text_DayTask"));

        app.Driver.Click("MainUI/Btn_DayTask");
        using (lesson.RefuseLearningCommands())
        {
            lesson.AnswerQuizTwo(lesson.Shown<LearnGame2>());
            lesson.WaitForTip(LessonTips.NetworkError);
        }
        app.ConfirmTip();
        Assert.Null(app.Screen<LearnGame2>());
        Assert.Equal(3, GlobalData.StudySetup);
        Assert.False(GlobalData.IsTodayTaskDone);
        Assert.Equal("3/4", app.Text("MainUI/Text_DayTask"));

        // The child redoes quiz 2 at once; this time the server takes the report. Quizzes 0 and 1 were played before
        // the stars were kept, so only quiz 2 has any.
        app.Driver.Click("MainUI/Btn_DayTask");
        QuizTwo(today, [0, 0, 2]);
        Assert.Equal("已完成", app.Text("MainUI/Text_DayTask"));
        lesson.ReloadHome();
        Assert.Equal(4, GlobalData.StudySetup);
    }

    /// <summary>The day task from step 1 to the end of quiz 2; every stage report reaches the server.</summary>
    private void DayTaskToTheEnd(IReadOnlyList<Zi> today)
    {
        Assert.Equal("0/4", app.Text("MainUI/Text_DayTask"));
        app.Driver.Click("MainUI/Btn_DayTask");
        StepOne(today);
        StepTwo(today);
        StepThree(today);
        StoryVideo();
        QuizZero(today);
        QuizOne(today);
        QuizTwo(today, [2, 2, 2]); // one mistake in each quiz

        Assert.Equal("已完成", app.Text("MainUI/Text_DayTask"));
        Assert.True(GlobalData.IsTodayTaskDone);

        // The server has stage 4: a fresh home screen reads it back.
        lesson.ReloadHome();
        Assert.Equal(4, GlobalData.StudySetup);
        Assert.Equal("已完成", app.Text("MainUI/Text_DayTask"));
    }

    private void StepOne(IReadOnlyList<Zi> today)
    {
        var step = lesson.Shown<LearnSetup1>();
        for (var i = 0; i < today.Count; i++)
        {
            var z = today[i];
            lesson.Until(() => step.currendLearnCount == i + 1 && lesson.Text(step, "Text_PY").Text == z.Pinyin, $"character {i + 1} presented");
            Assert.Equal(z.Words[0], lesson.Text(step, "Text_Ci").Text);
            Assert.Equal(z.SentenceText, lesson.Text(step, "Text_Ju").Text);
            if (z.IsDescriptionCharacter)
            {
                lesson.Until(() => lesson.EffectB.Played.LastOrDefault() == "miaoshu" + z.Id, "the description audio");
                continue;
            }
            // A picture character speaks character, word and sentence, then moves on once a stroke-order pass has
            // ended (with these two-second videos one has by the end of the sentence; the rule tests hold a long wait).
            var heard = lesson.EffectB.Played.Count;
            lesson.Until(() => lesson.EffectB.Played.Skip(heard).Contains("ju" + z.Id), "the sentence audio");
            Assert.Equal(["zi" + z.Id, "ci" + z.Id + "_0", "ju" + z.Id], lesson.EffectB.Played.Skip(heard).ToArray());
        }
        // The next-lesson tip confirms itself after its countdown.
        lesson.WaitForTip(LessonTips.NextLesson);
        lesson.Until(() => app.Screen<LearnSetup1>() is null, "step 1 to close by itself");
    }

    private void StepTwo(IReadOnlyList<Zi> today)
    {
        var step = lesson.Shown<LearnSetup2>();
        var first = today[0];
        var heard = lesson.EffectB.Played.Count;
        lesson.Until(() => step.PlayZiNum == 1, "the first character sounded out");
        var expected = new[] { first.Id.ToString(CultureInfo.InvariantCulture) }.Concat(first.PinyinParts).Append(first.Id.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, lesson.EffectB.Played.Skip(heard).Select(n => n.Replace("_Copy", "")).ToArray());
        lesson.WaitForTip(LessonTips.NextLesson, 120);
        Assert.Equal(today[^1].Txt, lesson.Text(step, "Text_Zi").Text);
        app.ConfirmTip();
    }

    private void StepThree(IReadOnlyList<Zi> today)
    {
        var step = lesson.Shown<LearnSetup3>();
        Assert.Same(step.LeranZiXml, GlobalData.LeranZiXml);
        var items = step.contentPanel!.GetChild<UiList>("List_Zi");
        Assert.Equal(today.Select(z => z.Id.ToString(CultureInfo.InvariantCulture)), items.Children.Select(c => c.Name));
        lesson.Until(() => step.CurrentZiID == 3, "the strip read to the fourth character");
        Assert.True(((UiComponent)items.GetChildAt(3)).GetChild("Image_Reading").Visible);
        Assert.False(((UiComponent)items.GetChildAt(2)).GetChild("Image_Reading").Visible);

        lesson.WaitForTip(LessonTips.ListenToStory, 120);
        Assert.Equal(1, GlobalData.StudySetup);
        Assert.False(app.Driver.Find("MainUI/Tip_Text").Visible);
        app.ConfirmTip();
    }

    private void StoryVideo()
    {
        var panel = lesson.Shown<Kelvo.Media.PlayVideoPanel>();
        Assert.EndsWith("lib/story/1-1.720p.x264.aac.mp4", panel.mp4url);
        lesson.WaitForTip("小朋友,故事看完了，去玩玩游戏吧！");
        // Its countdown confirms by itself and quiz 0 opens.
        lesson.Until(() => app.Screen<LearnGame0>() is not null, "quiz 0 after the countdown", 30);
    }

    private void QuizZero(IReadOnlyList<Zi> today)
    {
        var quiz = lesson.Shown<LearnGame0>();
        Assert.Equal("LearnGame1_1_1", quiz.PackageName);
        AnswerAll(quiz, today, z => lesson.Text(quiz, "Text_py").Text == z.Pinyin, z => t => t == z.Txt,
            (z, p) => app.Driver.Click(quiz.contentPanel!.GetChild<UiButton>("Btn_Zi" + p)));
        Assert.Equal(2, GlobalData.StudySetup);
        lesson.WaitForTip(LessonTips.QuizPassed);
        app.ConfirmTip();
    }

    private void QuizOne(IReadOnlyList<Zi> today)
    {
        var quiz = lesson.Shown<LearnGame1>();
        AnswerAll(quiz, today, z => lesson.Text(quiz, "Text_py").Text == z.Txt, z => t => t == z.Pinyin, (z, p) =>
        {
            var button = quiz.GAnswerBtn[p - 1];
            app.Driver.Click(button);
            Assert.Same(button, quiz.selcetedBtn);
            Assert.Equal(button.Name, lesson.EffectA.Played[^1]);
            app.Driver.Click(button);
        });
        Assert.Equal(3, GlobalData.StudySetup);
        lesson.WaitForTip(LessonTips.QuizPassed);
        app.ConfirmTip();
    }

    /// <summary>Quiz 2 to its end and the lesson's reward screen, which shows <paramref name="stars"/> by quiz.</summary>
    private void QuizTwo(IReadOnlyList<Zi> today, int[] stars)
    {
        var quiz = lesson.Shown<LearnGame2>();
        AnswerAll(quiz, today, _ => true, z => t => t == z.Txt, (z, p) =>
        {
            var top = quiz.contentPanel!;
            var word = z.Words[0];
            var (layout, text, mark) = word.Length switch { 2 => ("Type1", "Text_Tip", "Image_"), 3 => ("Type2", "Text2_Tip", "Image2_"), _ => ("Type3", "Text3_Tip", "Image3_") };
            Assert.True(top.GetChild(layout).Visible);
            var blank = word.IndexOf(z.Txt, StringComparison.Ordinal) + 1;
            var right = lesson.Text(quiz, "Text_Zi" + p).Text == z.Txt;
            if (right) Assert.True(top.GetChild(mark + blank).Visible);
            app.Driver.Click(top.GetChild<UiButton>("Btn_Zi" + p));
            if (right)
            {
                Assert.False(top.GetChild(mark + blank).Visible);
                Assert.True(top.GetChild(text + blank).Visible);
            }
        });
        Assert.Equal(4, GlobalData.StudySetup);
        lesson.WaitForTip(LessonTips.TodayDone);
        app.ConfirmTip();
        Assert.Null(app.Screen<LearnGame2>());

        // The lesson ends with its stars and the day's sticker, which the home screen's map then shows on the day's stop.
        var reward = lesson.Shown<LessonReward>();
        Assert.Equal(stars, reward.Stars);
        Assert.Equal(1, reward.Sticker);
        app.Driver.Click(reward.contentPanel!.GetChild<UiButton>("Btn_Close"));
        Assert.Null(app.Screen<LessonReward>());
        var home = lesson.Screen<MainUI>();
        lesson.Until(() => !home.loader.IsLoad && home.List_Map!.Children[0] is UiComponent page && page.FindChild(MainUI.StickerName(1)) is not null,
            "the day's sticker on the map");
    }

    /// <summary>
    /// Answers every question; the first one wrong before right. A wrong answer keeps the counter and the character.
    /// </summary>
    private void AnswerAll(LessonQuiz quiz, IReadOnlyList<Zi> today, Func<Zi, bool> promptShows, Func<Zi, Func<string, bool>> isAnswer, Action<Zi, int> tap)
    {
        var counter = quiz.contentPanel!.FindChild("Text_Num") is UiTextField shortForm ? shortForm : lesson.Text(quiz, "Text_Num1");
        for (var i = 0; i < today.Count; i++)
        {
            var z = today[i];
            lesson.Until(() => quiz.CurrentGameCount == i && lesson.FeedbackOver(quiz), $"question {i + 1}");
            Assert.Equal($"{i + 1}/{today.Count}", counter.Text);
            Assert.True(promptShows(z));
            if (i == 0)
            {
                tap(z, lesson.Option(quiz, t => !isAnswer(z)(t)));
                lesson.Until(() => lesson.FeedbackOver(quiz), "the failure feedback");
                Assert.Equal(0, quiz.CurrentGameCount);
                Assert.Equal($"1/{today.Count}", counter.Text);
            }
            tap(z, lesson.Option(quiz, isAnswer(z)));
            Assert.Equal(i + 1, quiz.CurrentGameCount);
        }
        lesson.Until(() => app.TipText is not null, "the end of the quiz");
    }

    private void ReviewAndPreviewReportNothing()
    {
        var yesterday = LessonDocuments.Characters(GlobalData.ZuoTianLeranZiXml);
        app.Driver.Click("MainUI/List_Map/Map1/Btn_XueXiZhongXin");
        foreach (var (button, tip) in new[] { ("Btn_ZuoTian", LessonTips.ReviewDone), ("Btn_MingTian", LessonTips.PreviewDone) })
        {
            app.Driver.Click("LeranMenuUI/" + button);
            app.Driver.Click(lesson.Shown<LearnSetup1>().contentPanel!.GetChild<UiButton>("Btn_Next"));
            app.Driver.Click(lesson.Shown<LearnSetup2>().contentPanel!.GetChild<UiButton>("Btn_Next"));
            var step3 = lesson.Shown<LearnSetup3>();
            if (button == "Btn_ZuoTian") Assert.Equal(yesterday.Count, step3.List_LearnZiId.Count);
            lesson.WaitForTip(tip, 120);
            lesson.Until(() => app.Screen<LearnSetup3>() is null, "the closing tip's countdown");
            Assert.Null(app.Screen<Kelvo.Media.PlayVideoPanel>());
            Assert.False(GlobalData.IsReserveStart || GlobalData.IsYuXiStart);
        }
        // Nothing was reported: the new day is still at stage 0 on the server.
        lesson.ReloadHome();
        Assert.Equal(0, GlobalData.StudySetup);
    }
}
