/*
 * Checks the idiom list, its paging, card pictures, videos and the home music, on a content pack
 * that belongs to the test. The constructor puts pictures for two idioms into the pack, one on the
 * first page and one on the last, so that present and missing pictures can be told apart. Each
 * test opens the list from the home screen and then reads cards by idiom number, which is also the
 * name of the card in the list. Paging takes effect within the click, while pictures and videos
 * arrive later and have to be waited for.
 */
using Kelvo.Extras;
using Kelvo.Media;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Tests.Extras;

/// <summary>
/// The tests read static state such as GlobalData and AudioManager, so the shared collection keeps
/// them from running in parallel with its other members.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ChengYuTests : AsGuestAtHomeOnOwnPack
{
    /// <summary>
    /// xUnit runs the constructor before InitializeAsync, so the pictures are in the pack before
    /// the base class's asynchronous start.
    /// </summary>
    public ChengYuTests()
    {
        pack.PutPicture(ChengYuList.CardPath(1));
        pack.PutPicture(ChengYuList.CardPath(50));
    }

    /// <summary>
    /// Does not wait: the list has to be there as soon as the click returns.
    /// </summary>
    private ChengYuList OpenList()
    {
        app.Driver.Click("MainUI/Btn_ChengYu");
        return app.Screen<ChengYuList>() ?? throw new InvalidOperationException("the idiom list did not open");
    }

    private static string[] Shown(ChengYuList list) => list.List_ChengYu.Children.Select(c => c.Name).ToArray();

    /// <summary>
    /// Both ends are included, so Ids(49, 56) gives eight names.
    /// </summary>
    private static string[] Ids(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => i.ToString()).ToArray();

    /// <summary>
    /// Finds a card only while its page is shown, since the path goes through the list's present
    /// children.
    /// </summary>
    private MyGLoader Card(int n) => app.Driver.Find<MyGLoader>($"ChengYuList/List_ChengYu/{n}/loader_chengyu");

    [Fact]
    public void The_pages_run_from_1_to_7_and_the_buttons_do_nothing_past_either_end()
    {
        var list = OpenList();
        // Eight cards a page make 56 idioms on seven pages; page p ends with idiom 8 × p, so page
        // 6 holds 41 to 48.
        Assert.Equal(Ids(1, 8), Shown(list));
        // The caption is the package's own until the page first changes.
        Assert.Equal("1/7", app.Text("ChengYuList/Text_Page"));
        Assert.Equal(GlobalData.LibRemote + "lib/QMY/chengyu/jpg/1.png", Card(1).url);

        // Btn_Last goes one page back, not to the final page; on page 1 it changes nothing.
        app.Driver.Click("ChengYuList/Btn_Last");
        Assert.Equal(1, list.CurrentPage);
        Assert.Equal(Ids(1, 8), Shown(list));

        for (var page = 2; page <= 7; page++)
        {
            app.Driver.Click("ChengYuList/Btn_Next");
            Assert.Equal(page + "/7", app.Text("ChengYuList/Text_Page"));
        }
        Assert.Equal(Ids(49, 56), Shown(list));
        Assert.Equal(GlobalData.LibRemote + "lib/QMY/chengyu/jpg/56.png", Card(56).url);

        app.Driver.Click("ChengYuList/Btn_Next");
        Assert.Equal(7, list.CurrentPage);
        Assert.Equal(Ids(49, 56), Shown(list));
        Assert.True(list.Btn_Next.Visible && list.Btn_Last.Visible);

        app.Driver.Click("ChengYuList/Btn_Last");
        Assert.Equal("6/7", app.Text("ChengYuList/Text_Page"));
        Assert.Equal(Ids(41, 48), Shown(list));
    }

    [Fact]
    public void A_card_picture_covers_its_drawn_card_and_a_missing_one_leaves_the_drawn_card_with_the_number()
    {
        OpenList();
        // Card 2 has no picture to wait for, so the end of its loading is taken from isRun.
        app.RunUntil(() => Card(1).Texture is not null && !Card(2).isRun, "the card pictures");

        Assert.Null(Card(2).Texture);
        Assert.Equal("成语 2", app.Text("ChengYuList/List_ChengYu/2/Text_Number"));

        // The next page's cards come from the same pool; none keeps idiom 1's picture.
        app.Driver.Click("ChengYuList/Btn_Next");
        app.RunUntil(() => Enumerable.Range(9, 8).All(n => !Card(n).isRun), "page 2's pictures");
        Assert.All(Enumerable.Range(9, 8), n => Assert.Null(Card(n).Texture));
    }

    [Fact]
    public void Fast_paging_never_shows_a_picture_of_another_page()
    {
        OpenList();
        // Idiom 1's picture is still on its way when the page turns; page 7 shows only its own.
        for (var page = 2; page <= 7; page++) app.Driver.Click("ChengYuList/Btn_Next");
        // Idiom 50 has the only picture on this page; the other seven cards merely have to finish
        // loading.
        app.RunUntil(() => Card(50).Texture is not null && Enumerable.Range(49, 8).All(n => !Card(n).isRun), "page 7's pictures");
        // A few more frames give a late picture from an earlier page the chance to land on a wrong
        // card.
        app.Driver.StepFrames(5);

        Assert.All(Enumerable.Range(49, 8).Where(n => n != 50), n => Assert.Null(Card(n).Texture));
    }

    [Fact]
    public void A_card_plays_its_idioms_video_and_return_comes_back_to_the_same_page()
    {
        app.Headless.Video.DefaultScript = new VideoScript(3);
        var list = OpenList();
        for (var page = 2; page <= 7; page++) app.Driver.Click("ChengYuList/Btn_Next");

        app.Driver.Click("ChengYuList/List_ChengYu/53");
        var panel = app.Screen<PlayVideoPanel>() ?? throw new InvalidOperationException("no video panel");
        Assert.Equal(GlobalData.LibRemote + "lib/QMY/chengyu/mp4/53.720p.x264.aac.mp4", panel.mp4url);
        app.RunUntil(() => panel.m_videoPlayer!.IsPlaying, "the idiom video");

        app.Driver.Click("PlayVideoPanel/Btn_Return");
        Assert.Null(app.Screen<PlayVideoPanel>());
        // The same object as before, so the list stayed open under the video and kept its page.
        Assert.Same(list, app.Screen<ChengYuList>());
        Assert.Equal(7, list.CurrentPage);
        Assert.Equal(Ids(49, 56), Shown(list));
        Assert.True(app.Driver.IsShown("ChengYuList/List_ChengYu/53"));
    }

    [Fact]
    public void The_end_of_an_idiom_video_offers_to_watch_it_again()
    {
        app.Headless.Video.DefaultScript = new VideoScript(2);
        OpenList();
        app.Driver.Click("ChengYuList/List_ChengYu/3");
        app.WaitForTip("当前视频已播放结束，是否再看一遍？");
    }

    [Fact]
    public void The_home_music_comes_back_when_the_list_closes()
    {
        // Taken while the home screen is up, so that the checks before and after look at one and
        // the same channel.
        var music = (SimulatedAudioChannel)AudioManager._AudioSource_BackgroundAudio!;
        OpenList();
        Assert.False(music.IsPlaying);

        app.Driver.Click("ChengYuList/Btn_Return");
        Assert.Null(app.Screen<ChengYuList>());
        Assert.True(music.IsPlaying);
        Assert.Equal(BuiltInSounds.BackgroundMusicName, music.Clip?.Name);
    }
}
