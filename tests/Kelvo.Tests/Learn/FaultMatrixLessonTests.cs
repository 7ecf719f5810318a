using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Net;
using Xunit.Abstractions;

namespace Kelvo.Tests.Learn;

/// <summary>The day's lesson under every fault: the three steps, the three quizzes and their reports.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FaultMatrixLessonTests(FaultMatrixServers shared, ITestOutputHelper output) : FaultMatrix(shared, output)
{
    public static TheoryData<string, Fault, FaultScope> OpeningRows
    {
        get
        {
            var rows = Rows(["step 1", "step 2", "step 3", "quiz 0", "quiz 1", "quiz 2"], FaultScope.Sounds, FileFaults);
            foreach (var row in Rows(["quiz 0", "quiz 1", "quiz 2"], FaultScope.Bundles, BundleFaults)) rows.Add((string)row[0], (Fault)row[1], (FaultScope)row[2]);
            return rows;
        }
    }

    public static TheoryData<string, Fault, FaultScope> ReportRows =>
        Rows(["step 3 report", "quiz 0 report", "quiz 1 report", "quiz 2 report"], FaultScope.Commands, CommandFaults);

    [Theory, MemberData(nameof(OpeningRows)), MemberData(nameof(ReportRows))]
    public void Lesson_survives(string screen, Fault fault, FaultScope scope)
    {
        var stage = screen switch
        {
            _ when screen.StartsWith("quiz 0", StringComparison.Ordinal) => 1,
            _ when screen.StartsWith("quiz 1", StringComparison.Ordinal) => 2,
            _ when screen.StartsWith("quiz 2", StringComparison.Ordinal) => 3,
            _ => 0,
        };
        if (stage > 0)
        {
            lesson.ReportStages(stage);
            lesson.ReloadHome();
        }
        Row(screen, fault, scope, () => Act(screen), Expected(fault, scope, scope switch
        {
            // A quiz without its UI cannot be played: it says so and closes.
            FaultScope.Bundles => LessonTips.DownloadError,
            // A report the server's reply does not confirm is not counted.
            FaultScope.Commands => LessonTips.NetworkError,
            // A sound that cannot be decoded counts as played: a step runs on to its end, a quiz waits for the answer.
            _ => screen switch
            {
                "step 1" or "step 2" => LessonTips.NextLesson,
                "step 3" => LessonTips.ListenToStory,
                _ => null,
            },
        }));
    }

    // A quiz's report goes with its stars in one batch: the stars' reply damaged while the report came through.
    public static TheoryData<string, Fault, FaultScope> StarsRows =>
        Rows(["quiz 0", "quiz 1", "quiz 2"], FaultScope.Commands, CommandFaults.Where(f => f != Fault.Refused));

    [Theory, MemberData(nameof(StarsRows))]
    public void A_quiz_survives_a_damaged_stars_reply(string quiz, Fault fault, FaultScope scope)
    {
        lesson.ReportStages(quiz[^1] - '0' + 1);
        lesson.ReloadHome();
        // Stars are a bonus: without their reply the quiz still ends as passed.
        Row(quiz + " stars", fault, scope, () => Act(quiz + " report"),
            Expected(fault, scope, quiz == "quiz 2" ? LessonTips.TodayDone : LessonTips.QuizPassed), skip: 1);
    }

    public static TheoryData<Fault> StrokeFaults => [.. FileFaults];

    [Theory, MemberData(nameof(StrokeFaults))]
    public void Stroke_practice_without_its_stroke_file_says_so_and_closes(Fault fault)
    {
        var first = LessonDocuments.Characters(GlobalData.TodayLeranZiXml)[0];
        Row("stroke practice", fault, FaultScope.Texts, () => app.Engine.Host.AddComponent(new StrokePractice()).Init(first),
            // Refused takes the whole library away: the queue's sound fails first.
            fault == Fault.Refused ? Expect.Network : new Expect(StrokePractice.NoStrokesTip));
    }

    private void Act(string screen)
    {
        var today = GlobalData.TodayLeranZiXml;
        switch (screen)
        {
            case "step 1" or "quiz 0" or "quiz 1" or "quiz 2":
                app.Driver.Click("MainUI/Btn_DayTask");
                break;
            case "step 2":
                LessonMode.DayTask();
                app.Engine.Host.AddComponent(new LearnSetup2()).Init(today);
                break;
            case "step 3" or "step 3 report":
                LessonMode.DayTask();
                app.Engine.Host.AddComponent(new LearnSetup3()).Init(today);
                break;
            case "quiz 0 report":
                app.Driver.Click("MainUI/Btn_DayTask");
                AnswerAll(Shown<LearnGame0>(), z => z.Txt, (quiz, p) => app.Driver.Click(quiz.contentPanel!.GetChild<UiButton>("Btn_Zi" + p)));
                break;
            case "quiz 1 report":
                app.Driver.Click("MainUI/Btn_DayTask");
                AnswerAll(Shown<LearnGame1>(), z => z.Pinyin, (quiz, p) =>
                {
                    // The first tap picks the answer, the second confirms it.
                    var button = ((LearnGame1)quiz).GAnswerBtn[p - 1];
                    app.Driver.Click(button);
                    app.Driver.Click(button);
                });
                break;
            case "quiz 2 report":
                app.Driver.Click("MainUI/Btn_DayTask");
                AnswerAll(Shown<LearnGame2>(), z => z.Txt, (quiz, p) => app.Driver.Click(quiz.contentPanel!.GetChild<UiButton>("Btn_Zi" + p)));
                break;
        }
    }

    // Answers each question right as soon as the quiz asks it, until the quiz has sent its report.
    private void AnswerAll(LessonQuiz quiz, Func<Kelvo.Learn.Zi, string> answer, Action<LessonQuiz, int> tap)
    {
        var today = LessonDocuments.Characters(quiz.LeranZiXml);
        for (var i = 0; i < today.Count; i++)
        {
            var z = today[i];
            Until(() => quiz.CurrentGameCount == i && lesson.FeedbackOver(quiz), $"question {i + 1}");
            tap(quiz, lesson.Option(quiz, t => t == answer(z)));
        }
    }
}
