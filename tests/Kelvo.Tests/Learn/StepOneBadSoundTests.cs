using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;
using Kelvo.Tests.Account;
using Kelvo.Tests.Net;

namespace Kelvo.Tests.Learn;

/// <summary>Step 1 when the library serves description sounds that are not sound (a text page with status 200).</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StepOneBadSoundTests : AsGuestInLessons
{
    private ScriptedHttpServer library = null!;
    private readonly HttpClient http = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The first-grade book opens with description characters.
        lesson.Post(q =>
        {
            XmlCommand.SetBook(111, q);
            XmlCommand.ChangeInfo(10, 0, q);
        }, "SetBook", "ChangeInfo");
        lesson.ReloadHome();

        // A library in front of the real one: the day's sounds come from the real library, except the
        // description sounds, which are a text page.
        var real = GlobalData.LibRemote;
        library = new ScriptedHttpServer();
        foreach (var z in LessonDocuments.Characters(GlobalData.TodayLeranZiXml))
        {
            library.On("/KV/" + LessonDocuments.DescriptionAudioPath(z.Id), ScriptedReply.Text("<html>not a sound</html>"));
            foreach (var path in new[] { LessonDocuments.CharacterAudioPath(z.Id), LessonDocuments.WordAudioPath(z.Id, 0), LessonDocuments.SentenceAudioPath(z.Id) })
                library.On("/KV/" + path, _ => ScriptedReply.Bytes(http.GetByteArrayAsync(real + path).GetAwaiter().GetResult()));
        }
        GlobalData.LibRemote = library.BaseAddress + "/KV/";
    }

    public override async Task DisposeAsync()
    {
        await library.DisposeAsync();
        http.Dispose();
        await base.DisposeAsync();
    }

    private LearnSetup1 Open()
    {
        // Sounds cached by an earlier screen would not be fetched again.
        WebRequestDownloadItem.ResetShared();
        app.Engine.Host.AddComponent(new LearnSetup1()).Init(GlobalData.TodayLeranZiXml);
        return lesson.Shown<LearnSetup1>();
    }

    [Fact]
    public void Step_1_shows_every_character_in_turn_when_description_sounds_cannot_be_decoded()
    {
        var characters = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
        Assert.True(characters[0].IsDescriptionCharacter);
        var step = Open();
        Assert.Equal(characters.Count, step.contentPanel!.GetChild<UiList>("List_Zi").NumChildren);

        // Each character stays on screen for its stroke-order pass (two seconds here), in order, to the end.
        var shownAt = new List<(int Count, double Time)> { (step.currendLearnCount, app.Engine.GameTime) };
        lesson.Until(() =>
        {
            if (step.currendLearnCount != shownAt[^1].Count) shownAt.Add((step.currendLearnCount, app.Engine.GameTime));
            return app.TipText == LessonTips.NextLesson;
        }, "the next-lesson tip");
        Assert.Equal(Enumerable.Range(1, characters.Count + 1), shownAt.Select(s => s.Count));
        for (var i = 1; i < characters.Count; i++)
            Assert.True(shownAt[i].Time - shownAt[i - 1].Time >= 1.5, $"character {i} was shown for {shownAt[i].Time - shownAt[i - 1].Time:0.00} s");
    }

    [Fact]
    public void A_page_tap_moves_one_character_when_description_sounds_cannot_be_decoded()
    {
        var characters = LessonDocuments.Characters(GlobalData.TodayLeranZiXml);
        var step = Open();
        app.Driver.Click(step.contentPanel!.GetChild<UiButton>("Btn_NextPage"));
        Assert.Equal(2, step.currendLearnCount);
        Assert.Equal(characters[1].Pinyin, lesson.Text(step, "Text_PY").Text);
        app.Driver.StepSeconds(0.5);
        Assert.Equal(2, step.currendLearnCount);
    }
}
