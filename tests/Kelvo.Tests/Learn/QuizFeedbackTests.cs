using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Learn.Rewards;
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Tests.Learn;

/// <summary>Stars for a finished quiz, by its mistakes.</summary>
public sealed class LessonStarsTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(12, 1)]
    public void Mistakes_cost_stars_but_a_finished_quiz_keeps_one(int mistakes, int stars) =>
        Assert.Equal(stars, LessonStars.ForMistakes(mistakes));
}

/// <summary>
/// What a child hears and sees after each answer, in every quiz and both bundle forms (day 1: the short form with
/// feedback components, day 12: the long form with movie clips): a jingle, the tapped option moving, the right option
/// marked green; the speaker that asks again; quiz 1's neutral first tap with its hint.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class QuizFeedbackTests : AsGuestInLessons
{
    private static XmlDocument Today => GlobalData.TodayLeranZiXml;

    public static TheoryData<int, int> EveryQuizInBothForms()
    {
        var data = new TheoryData<int, int>();
        foreach (var quiz in new[] { 0, 1, 2 })
            foreach (var day in new[] { 1, 12 })
                data.Add(quiz, day);
        return data;
    }

    private LessonQuiz Open(int quiz, int day)
    {
        GlobalData.LearnTodays = day;
        LessonQuiz screen = quiz switch { 0 => new LearnGame0(), 1 => new LearnGame1(), _ => new LearnGame2() };
        app.Engine.Host.AddComponent(screen).Init(Today);
        lesson.Until(() => screen.contentPanel is not null, "the quiz to show");
        return screen;
    }

    private static Zi Question(LessonQuiz quiz) => LessonDocuments.Characters(quiz.LeranZiXml)[quiz.CurrentGameCount];

    /// <summary>The option that holds the answer (or, with <paramref name="right"/> false, one that does not).</summary>
    private int OptionFor(LessonQuiz quiz, bool right)
    {
        var z = Question(quiz);
        var answer = quiz is LearnGame1 ? z.Pinyin : z.Txt;
        return lesson.Option(quiz, t => (t == answer) == right);
    }

    private UiButton Button(LessonQuiz quiz, int option) =>
        quiz is LearnGame1 one ? one.GAnswerBtn[option - 1] : quiz.contentPanel!.GetChild<UiButton>("Btn_Zi" + option);

    /// <summary>Gives an answer as a child does: one tap, or in quiz 1 a tap to choose and one to confirm.</summary>
    private void Answer(LessonQuiz quiz, int option)
    {
        var button = Button(quiz, option);
        app.Driver.Click(button);
        if (quiz is LearnGame1) app.Driver.Click(button);
    }

    private static bool IsGreen(UiColor c) => c.A > 0 && c.G > c.R + 40 && c.G > c.B + 20;

    [Theory]
    [MemberData(nameof(EveryQuizInBothForms))]
    public void Every_answer_plays_its_jingle_and_moves_the_tapped_option(int number, int day)
    {
        var quiz = Open(number, day);
        var top = quiz.contentPanel!;

        // Wrong: a wrong jingle, and the option shakes sideways around where it rests, then stands still again.
        var wrong = OptionFor(quiz, right: false);
        var button = Button(quiz, wrong);
        var rest = button.X;
        Answer(quiz, wrong);
        Assert.Contains(lesson.EffectB.Played[^1], new[] { "wrong1Mp3", "wrong2Mp3" });
        Assert.True(top.GetChild("Movie_Fail1").Visible);
        Assert.Equal(1, quiz.Mistakes);
        var text = lesson.Text(quiz, "Text_Zi" + wrong);
        var offsets = new List<(float Button, float Text)>();
        for (var frame = 0; frame < 20; frame++)
        {
            app.Driver.StepFrames(1);
            offsets.Add((button.X - rest, text.X - rest));
        }
        Assert.Contains(offsets, d => d.Button < -4);
        Assert.Contains(offsets, d => d.Button > 4);
        Assert.All(offsets, d => Assert.Equal(d.Button, d.Text)); // the option's text moves with it
        Assert.All(Enumerable.Range(1, 4), p => Assert.False(top.GetChild(LessonQuiz.RightMarkName(p)).Visible));
        lesson.Until(() => lesson.FeedbackOver(quiz), "the failure feedback to end");
        // The next try waits for the whole jingle, in the short form too.
        Assert.False(lesson.EffectB.IsPlaying);
        Assert.Equal((rest, rest), (button.X, text.X));

        // Right: a praise jingle, the option bounces and is outlined in green until the next question.
        var right = OptionFor(quiz, right: true);
        button = Button(quiz, right);
        Answer(quiz, right);
        Assert.Contains(lesson.EffectB.Played[^1], new[] { "right1Mp3", "right2Mp3", "right3Mp3" });
        Assert.True(top.GetChild("Movie_Success1").Visible);
        var mark = top.GetChild<UiGraph>(LessonQuiz.RightMarkName(right));
        Assert.True(mark.Visible);
        Assert.True(IsGreen(mark.LineColor));
        var scales = new List<float>();
        for (var frame = 0; frame < 20; frame++)
        {
            app.Driver.StepFrames(1);
            scales.Add(button.ScaleX);
        }
        Assert.True(scales.Max() > 1.08f);
        lesson.Until(() => lesson.FeedbackOver(quiz), "the success feedback to end");
        Assert.False(lesson.EffectB.IsPlaying);
        Assert.Equal(1, button.ScaleX);
        Assert.False(mark.Visible);
        Assert.Equal((1, 1), (quiz.CurrentGameCount, quiz.Mistakes));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 12)]
    [InlineData(2, 1)]
    [InlineData(2, 12)]
    public void The_speaker_asks_the_question_again(int number, int day)
    {
        var quiz = Open(number, day);
        var z = Question(quiz);
        var key = number == 0 ? z.Id + ".mp3" : z.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sound = WebRequestDownloadItem.DownLoadAudio[key].Name;
        Assert.Equal(sound, lesson.EffectA.Played[^1]);
        var heard = lesson.EffectA.Played.Count;

        app.Driver.Click(quiz.contentPanel!.GetChild<UiButton>(LessonQuiz.SpeakerName));
        app.Driver.Click(quiz.contentPanel!.GetChild<UiButton>(LessonQuiz.SpeakerName));
        Assert.Equal([sound, sound], lesson.EffectA.Played.Skip(heard));
        Assert.Equal(0, quiz.CurrentGameCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Quiz_1s_first_tap_is_a_neutral_outline_with_a_hint_and_only_a_right_answer_turns_green(int day)
    {
        var quiz = (LearnGame1)Open(1, day);
        var top = quiz.contentPanel!;
        var hint = top.GetChild<UiTextField>("Text_Hint");
        Assert.False(hint.Visible);

        var right = OptionFor(quiz, right: true);
        var wrong = OptionFor(quiz, right: false);
        foreach (var option in new[] { wrong, right })
        {
            app.Driver.Click(Button(quiz, option));
            Assert.True(Button(quiz, option).Selected);
            Assert.True(hint.Visible);
            Assert.Equal("再点一下确定", hint.Text);
            // Nothing the child sees is green yet: not the chosen outline, not a mark.
            var shown = Button(quiz, option).Children.OfType<UiGraph>().Where(g => g.Visible).ToList();
            Assert.NotEmpty(shown);
            Assert.DoesNotContain(shown, g => IsGreen(g.LineColor) || IsGreen(g.FillColor));
            Assert.All(Enumerable.Range(1, 4), p => Assert.False(top.GetChild(LessonQuiz.RightMarkName(p)).Visible));
        }

        app.Driver.Click(Button(quiz, right));
        Assert.False(hint.Visible);
        Assert.True(top.GetChild(LessonQuiz.RightMarkName(right)).Visible);
        Assert.Equal(1, quiz.CurrentGameCount);
    }

    [Fact]
    public void The_reward_shows_the_stars_and_a_tap_skips_the_celebration()
    {
        var reward = app.Engine.Host.AddComponent(new LessonReward());
        reward.Init([3, 2, 1], countsForToday: false);
        var top = lesson.Shown<LessonReward>().contentPanel!;
        Assert.Equal("一共得到 6 颗星", lesson.Text(reward, "Text_Total").Text);
        var gold = UiColor.Parse("#FFC107");
        int[] golden = [.. Enumerable.Range(1, 3).Select(q => Enumerable.Range(1, 3)
            .Count(k => top.GetChild<UiComponent>("Com_Quiz" + q).GetChild<UiGraph>("Img_Star" + k).FillColor == gold))];
        Assert.Equal([3, 2, 1], golden);
        // A review earns no sticker: its card is not shown.
        Assert.False(top.GetChild("Com_StickerCard").Visible);

        var celebration = top.GetTransition("t0");
        Assert.True(celebration.Playing);
        Assert.Equal(LessonReward.Cheer.Name, lesson.EffectA.Played[^1]);
        Assert.True(lesson.EffectA.IsPlaying);
        app.Driver.StepFrames(3);
        app.Driver.Click(top.GetChild<UiButton>("Btn_Skip"));
        Assert.False(celebration.Playing);
        Assert.False(lesson.EffectA.IsPlaying);
        Assert.False(top.GetChild("Btn_Skip").Visible);
        // Everything stands where the celebration would have left it.
        Assert.Equal(1, top.GetChild("Com_Quiz1").ScaleX);

        app.Driver.Click(top.GetChild<UiButton>("Btn_Close"));
        Assert.Null(app.Screen<LessonReward>());
    }

    [Fact]
    public void Todays_reward_completes_this_runs_stars_from_the_learners_record()
    {
        // Quizzes played in an earlier session: the record holds them, this run only quizzes 1 and 2.
        lesson.Post(q => XmlCommand.QuizStars(q, 1, 3), "QuizStars");
        lesson.Post(q => XmlCommand.QuizStars(q, 2, 1), "QuizStars");
        var reward = app.Engine.Host.AddComponent(new LessonReward());
        reward.Init([0, 2, 3], countsForToday: true);
        lesson.Shown<LessonReward>();
        Assert.Equal([3, 2, 3], reward.Stars);
        Assert.Equal(0, reward.Sticker); // the day's task is not done yet
    }
}
