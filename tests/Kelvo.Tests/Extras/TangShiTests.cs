/*
 * Drives the poem list and poem reader of a headless app and checks what they show, play and
 * download. The constructor fills a private content pack with media and deliberately garbled
 * pinyin, and each test then clicks through the list into a poem using OpenList, Turn and
 * OpenPoem. Sound is checked through the log of effect channel B: Hear collects clips as they
 * start, with their time and the marked piece, and Silences turns those times into gaps. Hear
 * counts only clips started after it is called, so its place between clicks matters.
 */
using System.Text.Json.Nodes;
using Kelvo.Extras;
using Kelvo.Media;
using Kelvo.Net;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Input;
using Kelvo.Platform.UI;
using Kelvo.Server.Content;
using Kelvo.Shell;

namespace Kelvo.Tests.Extras;

/// <summary>
/// The tests change or read process-wide statics such as GlobalData.PoemServer, the audio channels
/// and the download counters. Sharing one xUnit collection keeps them from running in parallel with
/// the other tests of that collection.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TangShiTests : AsGuestAtHomeOnOwnPack
{
    /// <summary>
    /// A loopback port where no poem server is expected to answer, so a request fails without
    /// leaving the machine and the network tip appears.
    /// </summary>
    private const string DeadPoemServer = "http://127.0.0.1:9/qimeng.ashx";

    /// <summary>How much later than asked a queued clip may start: the queue sees a clip end and waits on frame ticks.</summary>
    private const double FrameSlack = 0.06;

    /// <summary>
    /// In reading order, without the file extension, because played clips are logged by bare name:
    /// poem 2's title is "2_bt".
    /// </summary>
    private static readonly string[] ReadingSuffixes = ["_bt", "_zz", "_1", "_2", "_3", "_4"];

    /// <summary>
    /// The pack already exists here, since the base class creates it in a field initialiser. The
    /// poem edits belong in the constructor because they must be done before the servers start.
    /// </summary>
    public TangShiTests()
    {
        // Poems 1, 2 and 3 are on the first page; 9 is the first poem of page 2, for tests that
        // must turn a page before opening one.
        foreach (var id in new[] { 1, 2, 3, 9 }) pack.PutPoemMedia(id);
        // The only title picture in the library, so poem 1's card can load one and every other
        // card shows what happens without it.
        pack.PutPicture(TangShiList.TitlePicturePath("1"));
        // The server sends nonsense pinyin for poems 1 and 3; only poem 1 has a list of its own to show instead.
        foreach (var id in new[] { 1, 3 })
            pack.EditPoem(id, p =>
            {
                // The replacement keeps the original number of entries, so only the text is wrong
                // and each character still has its own syllable.
                p["titlePinyin"] = Garbled(p["titlePinyin"]!.AsArray().Count);
                p["authorPinyin"] = Garbled(p["authorPinyin"]!.AsArray().Count);
                p["linePinyin"] = new JsonArray(p["linePinyin"]!.AsArray().Select(l => (JsonNode)Garbled(l!.AsArray().Count)).ToArray());
            });
    }

    /// <summary>
    /// Builds a new node for each entry, because a JsonNode can have only one parent and a shared
    /// one would throw when added a second time.
    /// </summary>
    private static JsonArray Garbled(int count) => new(Enumerable.Range(0, count).Select(_ => (JsonNode?)JsonValue.Create("x")).ToArray());

    /// <summary>
    /// Looked up at each use; the cast holds only while the app runs on simulated audio.
    /// </summary>
    private SimulatedAudioChannel EffectB => (SimulatedAudioChannel)AudioManager._AudioSource_AudioEffectB!;

    private TangShiList OpenList()
    {
        app.Driver.Click("MainUI/Btn_TangShi");
        // The screen object can be present before its content panel, so waiting for the screen
        // alone could hand back a list without its controls.
        app.RunUntil(() => app.Screen<TangShiList>()?.contentPanel is not null, "the poem list");
        return app.Screen<TangShiList>()!;
    }

    /// <summary>
    /// Only for page turns that should succeed. A test expecting a failure clicks the button itself
    /// and waits for the tip.
    /// </summary>
    private void Turn(string button)
    {
        app.Driver.Click("TangShiList/" + button);
        app.Settle("the page");
    }

    private TangShi OpenPoem(int id)
    {
        // Cards are named by poem id, so the poem must be on the page now shown.
        app.Driver.Click("TangShiList/List_Shi/" + id);
        app.RunUntil(() => app.Screen<TangShi>()?.contentPanel is not null, "poem " + id);
        return app.Screen<TangShi>()!;
    }

    private static string[] Shown(UiList list) => list.Children.Select(c => c.Name).ToArray();

    /// <summary>
    /// Both ends are included: 49 to 56 gives 56 - 49 + 1 = 8 names.
    /// </summary>
    private static string[] Ids(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => i.ToString()).ToArray();

    /// <summary>Each character of a row with the pinyin over it.</summary>
    private static (string Zi, string Py)[] Row(UiList row) =>
        row.Children.Cast<UiComponent>().Select(c => (c.GetChild<UiTextField>("Text_Zi").Text, c.GetChild<UiTextField>("Text_PY").Text)).ToArray();

    /// <summary>
    /// Lines count from 1 as in the clip names, children from 0.
    /// </summary>
    private static UiList Line(TangShi poem, int n) => ((UiComponent)poem.List_Shi.GetChildAt(n - 1)).GetChild<UiList>("List_Line");

    /// <summary>The next <paramref name="count"/> clips channel B starts, with the game time each started at and the piece marked then.</summary>
    private List<(string Clip, double At, int Marked)> Hear(int count)
    {
        var heard = new List<(string, double, int)>();
        // Starts from the present length of the log, so earlier clips are left out. The index then
        // moves on with each clip taken, and several clips started between two checks are all
        // collected.
        var seen = EffectB.Played.Count;
        app.RunUntil(() =>
        {
            while (EffectB.Played.Count > seen) heard.Add((EffectB.Played[seen++], app.Engine.GameTime, Marked()));
            return heard.Count >= count;
        }, $"{count} clips (heard: {string.Join(", ", heard)})");
        return heard;
    }

    /// <summary>The piece shown as being read: 0 the title, 1 the author, 2 to 5 the lines; -1 none.</summary>
    private int Marked()
    {
        var poem = app.Screen<TangShi>()!;
        // The order of this list defines the numbers returned: title, author, then the line rows
        // in their order.
        var marks = new List<UiElement> { app.Driver.Find("TangShi/Img_ReadingTitle"), app.Driver.Find("TangShi/Img_ReadingAuthor") };
        marks.AddRange(poem.List_Shi.Children.Cast<UiComponent>().Select(l => l.GetChild("Img_Reading")));
        var shown = marks.Select((m, i) => (m.Visible, i)).Where(m => m.Visible).Select(m => m.i).ToArray();
        // Two visible marks throw instead of picking one, so a mark left behind on an earlier
        // piece fails the test.
        return shown.Length switch { 0 => -1, 1 => shown[0], _ => throw new InvalidOperationException("two pieces are marked") };
    }

    /// <summary>
    /// Finds a clip's length from its name: "2_bt" is cut to "_bt", becomes the key "_bt.mp3" and
    /// gives 1.2 seconds, while "ding" and "ding3" both give the chime's 0.25.
    /// </summary>
    private static double Seconds(string clip) =>
        clip.StartsWith("ding", StringComparison.Ordinal) ? TestContentPack.ChimeSeconds : TestContentPack.PieceSeconds[clip[clip.IndexOf('_')..] + ".mp3"];

    /// <summary>The silence between the end of each clip and the start of the next.</summary>
    private static double[] Silences(List<(string Clip, double At, int Marked)> heard) =>
        heard.Zip(heard.Skip(1), (a, b) => b.At - (a.At + Seconds(a.Clip))).ToArray();

    /// <summary>
    /// A clip may start up to FrameSlack late but not early, so an expected 1 accepts 1 to 1.06
    /// seconds.
    /// </summary>
    private static void AssertSilences(double[] expected, double[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i], expected[i] + FrameSlack);
    }

    // ---- the list ----

    [Fact]
    public void The_list_pages_through_seven_pages_of_eight_poems_and_hides_the_button_at_each_end()
    {
        var list = OpenList();
        Assert.Equal(TangShiList.PageCaption(1), app.Text("TangShiList/Text_Num"));
        Assert.Equal("当前页：1/7页", TangShiList.PageCaption(1));
        Assert.False(list.Btn_Last.Visible);
        Assert.True(list.Btn_Next.Visible);
        Assert.Equal(Ids(1, 8), Shown(list.List_Shi));
        // Checks only the address asked for; poem 3 has no title picture in the pack.
        Assert.Equal(GlobalData.LibRemote + "lib/QMY/tangshi/jpg/Title/3_qmy.jpg",
            app.Driver.Find<MyGLoader>("TangShiList/List_Shi/3/Loader_Com/Loader_Shi").url);

        for (var page = 2; page <= 7; page++)
        {
            Turn("Btn_Next");
            Assert.Equal(page, list.currentPage);
            Assert.Equal(TangShiList.PageCaption(page), app.Text("TangShiList/Text_Num"));
            Assert.True(list.Btn_Last.Visible);
        }
        Assert.False(list.Btn_Next.Visible);
        // Seven pages of eight end at 56, and the last page starts at 6 × 8 + 1 = 49.
        Assert.Equal(Ids(49, 56), Shown(list.List_Shi));

        Turn("Btn_Last");
        Assert.True(list.Btn_Next.Visible);
        Assert.Equal(Ids(41, 48), Shown(list.List_Shi));
        Assert.Equal(TangShiList.PageCaption(6), app.Text("TangShiList/Text_Num"));

        // Five turns, from page 6 back to page 1.
        for (var page = 5; page >= 1; page--) Turn("Btn_Last");
        Assert.False(list.Btn_Last.Visible);
        Assert.Equal(Ids(1, 8), Shown(list.List_Shi));
    }

    [Fact]
    public void A_title_picture_covers_its_drawn_card_and_a_missing_one_leaves_the_card_with_the_poem_number()
    {
        OpenList();
        var present = app.Driver.Find<MyGLoader>("TangShiList/List_Shi/1/Loader_Com/Loader_Shi");
        var missing = app.Driver.Find<MyGLoader>("TangShiList/List_Shi/2/Loader_Com/Loader_Shi");
        // Waiting for the missing picture's loader to stop matters: before that, its texture would
        // be null merely because loading had not finished.
        app.RunUntil(() => present.Texture is not null && !missing.isRun, "the title pictures");

        Assert.Null(missing.Texture);
        Assert.Equal("第2首", app.Text("TangShiList/List_Shi/2/Loader_Com/Text_Number"));

        // The next page's cards come from the same pool; none keeps poem 1's picture.
        Turn("Btn_Next");
        // Finds the loader anew by poem id at each call, because pooled cards are renamed when the
        // page changes.
        MyGLoader Picture(int id) => app.Driver.Find<MyGLoader>($"TangShiList/List_Shi/{id}/Loader_Com/Loader_Shi");
        app.RunUntil(() => Enumerable.Range(9, 8).All(id => !Picture(id).isRun), "page 2's pictures");
        Assert.All(Enumerable.Range(9, 8), id => Assert.Null(Picture(id).Texture));
    }

    [Fact]
    public void A_page_that_does_not_come_keeps_the_old_poems_their_number_and_their_buttons()
    {
        var list = OpenList();
        // Page 6 has neighbours on both sides, so both buttons should be visible before and after
        // the failure.
        for (var page = 2; page <= 6; page++) Turn("Btn_Next");

        GlobalData.PoemServer = DeadPoemServer;
        app.Driver.Click("TangShiList/Btn_Next");
        app.WaitForTip(WebRequestDownloadItem.NetworkErrorTip);
        app.ConfirmTip();

        Assert.Equal(6, list.currentPage);
        Assert.Equal(TangShiList.PageCaption(6), app.Text("TangShiList/Text_Num"));
        Assert.Equal(Ids(41, 48), Shown(list.List_Shi));
        Assert.True(list.Btn_Next.Visible);
        Assert.True(list.Btn_Last.Visible);

        servers.PointTheAppHere();
        // Landing on page 7 shows that the failed click did not count as a turn.
        Turn("Btn_Next");
        Assert.Equal(Ids(49, 56), Shown(list.List_Shi));
    }

    // ---- the poem ----

    [Fact]
    public void A_poem_shows_its_picture_and_every_character_over_its_pinyin_with_none_under_the_closing_mark()
    {
        OpenList();
        var poem = OpenPoem(2);
        // Read from the same folder the servers use; poem 2 is not garbled, so its data can be
        // compared directly.
        var data = ContentPack.LoadPoems(Path.Combine(pack.Folder, "data")).Single(p => p.Id == 2);

        Assert.NotNull(poem.Com_Loader.Texture);
        Assert.False(app.Driver.Find("TangShi/Group_Placeholder").Visible);
        Assert.Equal([("静", "jìng"), ("夜", "yè"), ("思", "sī")], Row(poem.List_Title));
        Assert.Equal([("李", "lǐ"), ("白", "bái")], Row(poem.List_ZuoZhe));
        Assert.Equal(4, poem.List_Shi.NumChildren);
        // "疑是地上霜。": five syllables and an empty one under the full stop.
        Assert.Equal([("疑", "yí"), ("是", "shì"), ("地", "dì"), ("上", "shàng"), ("霜", "shuāng"), ("。", "")], Row(Line(poem, 2)));
        for (var n = 1; n <= 4; n++)
            Assert.Equal(data.Lines[n - 1].Select((c, k) => (c.ToString(), data.LinePinyin[n - 1][k])).ToArray(), Row(Line(poem, n)));
    }

    [Fact]
    public void Poem_1_shows_its_own_pinyin_whatever_the_server_sends_and_other_poems_show_what_it_sends()
    {
        OpenList();
        var first = OpenPoem(1);
        Assert.Equal([("咏", "yǒng"), ("鹅", "é")], Row(first.List_Title));
        Assert.Equal([("骆", "luò"), ("宾", "bīn"), ("王", "wáng")], Row(first.List_ZuoZhe));
        Assert.Equal([("鹅", "é"), ("，", ""), ("鹅", "é"), ("，", ""), ("鹅", "é"), ("，", "")], Row(Line(first, 1)));
        Assert.Equal([("红", "hóng"), ("掌", "zhǎng"), ("拨", "bō"), ("清", "qīng"), ("波", "bō"), ("。", "")], Row(Line(first, 4)));

        // Poem 3's card is on the list, so the first poem has to be closed before it can be
        // clicked.
        app.Driver.Click("TangShi/Btn_Return");
        var third = OpenPoem(3);
        Assert.All(Row(third.List_Title), c => Assert.Equal("x", c.Py));
        Assert.Equal([("春", "x"), ("眠", "x"), ("不", "x"), ("觉", "x"), ("晓", "x"), ("，", "")], Row(Line(third, 1)));
    }

    [Fact]
    public void Opening_a_poem_reads_the_title_the_author_and_the_four_lines_a_second_apart()
    {
        OpenList();
        OpenPoem(2);
        var heard = Hear(6);

        Assert.Equal(ReadingSuffixes.Select(s => "2" + s), heard.Select(h => h.Clip));
        AssertSilences([1, 1, 1, 1, 1], Silences(heard));
        // The piece being read is marked on the screen.
        Assert.Equal([0, 1, 2, 3, 4, 5], heard.Select(h => h.Marked));
        // Hear returns as the last line starts. That clip lasts 1.8 seconds, so 2 seconds reaches
        // past its end, when no piece should be marked.
        app.Driver.StepSeconds(2);
        Assert.Equal(6, EffectB.Played.Count(c => c.StartsWith("2_", StringComparison.Ordinal)));
        Assert.Equal(-1, Marked());
    }

    [Fact]
    public void Reading_along_chimes_after_each_piece_and_leaves_as_long_as_the_piece_to_say_it_back()
    {
        OpenList();
        OpenPoem(2);
        // Lets the plain reading get as far as the author, so the next click has to interrupt it
        // and start again from the title.
        Hear(2);

        app.Driver.Click("TangShi/Btn_ZhuJu");
        var heard = Hear(12);

        Assert.Equal(["2_bt", "ding", "2_zz", "ding1", "2_1", "ding2", "2_2", "ding3", "2_3", "ding4", "2_4", "ding5"],
            heard.Select(h => h.Clip));
        // Chimes follow at once; each next piece waits as long as the piece before the chime lasted.
        AssertSilences([0, 1.2, 0, 0.8, 0, 1.5, 0, 1.6, 0, 1.7, 0], Silences(heard));
        // A piece stays marked through its chime and the silence for saying it back.
        Assert.Equal([0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5], heard.Select(h => h.Marked));

        // Listening again stops the read-along and starts from the title.
        app.Driver.Click("TangShi/Btn_Listen");
        // No chime between the two clips shows that the read-along mode is off.
        Assert.Equal(["2_bt", "2_zz"], Hear(2).Select(h => h.Clip));
    }

    [Fact]
    public void A_clip_that_does_not_play_is_skipped_with_its_silence_and_the_reading_goes_on()
    {
        pack.Put(TangShi.ClipPath("9", "_zz.mp3"), [1, 2, 3, 4]); // served, but not a sound
        OpenList();
        Turn("Btn_Next");
        OpenPoem(9);
        Hear(1);

        app.Driver.Click("TangShi/Btn_ZhuJu");
        // Eleven clips instead of twelve: the author's is missing, but its chime "ding1" still
        // sounds and the numbering carries on.
        var heard = Hear(11);

        Assert.Equal(["9_bt", "ding", "ding1", "9_1", "ding2", "9_2", "ding3", "9_3", "ding4", "9_4", "ding5"], heard.Select(h => h.Clip));
    }

    [Fact]
    public void A_poem_opened_again_is_not_downloaded_again_and_the_chime_comes_only_with_the_first_poem()
    {
        OpenList();
        OpenPoem(2);
        app.Driver.Click("TangShi/Btn_Return");
        // The counters are taken after the first opening, so any rise comes from the second.
        var audio = WebRequestDownloadItem.DownLoadAudioFileSize;
        var pictures = WebRequestDownloadItem.DownLoadTextureFileSize;

        // Whatever is fetched again would now fail.
        pack.Remove(TangShi.ChimePath);
        pack.Remove(TangShi.PicturePath("2"));
        foreach (var suffix in TangShi.ClipSuffixes) pack.Remove(TangShi.ClipPath("2", suffix));

        var again = OpenPoem(2);
        Assert.NotNull(again.Com_Loader.Texture);
        Assert.Equal(audio, WebRequestDownloadItem.DownLoadAudioFileSize);
        Assert.Equal(pictures, WebRequestDownloadItem.DownLoadTextureFileSize);
        Assert.Equal("2_bt", Hear(1)[0].Clip);

        app.Driver.Click("TangShi/Btn_Return");
        OpenPoem(3);
        // The chime file is gone from the library by now, so an attempt to fetch it with poem 3
        // would fail.
        Assert.Null(app.TipText);
        app.Driver.Click("TangShi/Btn_ZhuJu");
        // The chime still sounds, from the copy fetched with the first poem.
        Assert.Equal(["3_bt", "ding"], Hear(2).Select(h => h.Clip));
    }

    [Fact]
    public void Notes_and_appreciation_open_over_the_poem_and_close_again()
    {
        OpenList();
        var poem = OpenPoem(2);
        var data = ContentPack.LoadPoems(Path.Combine(pack.Folder, "data")).Single(p => p.Id == 2);
        Assert.False(poem.Btn_ZhuZi.Visible);
        Assert.False(poem.Group_ZhuShi.Visible);

        app.Driver.Click("TangShi/Btn_ZhiShi");
        Assert.True(app.Driver.IsShown("TangShi/Text_ZhuShi"));
        Assert.Equal(data.Notes, app.Text("TangShi/Text_ZhuShi"));
        Assert.Equal(TangShi.ZhiShiHeading, app.Text("TangShi/Text_ZhuShiTitle"));
        app.Driver.Click("TangShi/Btn_Close");
        Assert.False(poem.Group_ZhuShi.Visible);

        // Notes and appreciation share one panel, so the text and the heading must both change.
        app.Driver.Click("TangShi/Btn_ShangXi");
        Assert.Equal(data.Appreciation, app.Text("TangShi/Text_ZhuShi"));
        Assert.Equal(TangShi.ShangXiHeading, app.Text("TangShi/Text_ZhuShiTitle"));
    }

    [Fact]
    public void Esc_closes_the_notes_first_then_the_poem_then_the_list()
    {
        OpenList();
        var poem = OpenPoem(2);
        app.Driver.Click("TangShi/Btn_ShangXi");

        app.Driver.PressKey(Key.Back);
        Assert.False(poem.Group_ZhuShi.Visible);
        Assert.NotNull(app.Screen<TangShi>());

        app.Driver.PressKey(Key.Back);
        Assert.Null(app.Screen<TangShi>());
        app.Driver.PressKey(Key.Back);
        Assert.Null(app.Screen<TangShiList>());
        Assert.True(app.HomeShown);
        // Back home, the music plays again.
        Assert.True(AudioManager._AudioSource_BackgroundAudio!.IsPlaying);
    }

    [Fact]
    public void A_poem_whose_picture_is_broken_stands_on_the_drawn_scene_with_its_title()
    {
        // Replaces poem 2's picture with bytes that are served but cannot be decoded, which
        // differs from a missing file.
        pack.Put(TangShi.PicturePath("2"), "not a picture"u8.ToArray());
        OpenList();
        var poem = OpenPoem(2);

        Assert.Null(poem.Com_Loader.Texture);
        Assert.True(app.Driver.IsShown("TangShi/Group_Placeholder"));
        Assert.Equal("静夜思", app.Text("TangShi/Text_PicTitle"));
    }

    [Fact]
    public void Return_silences_the_poem_and_shows_the_list_on_its_page()
    {
        var list = OpenList();
        Turn("Btn_Next");
        OpenPoem(9);
        // Makes sure the reading has begun; otherwise the silence checked after returning would
        // prove nothing.
        Hear(1);

        app.Driver.Click("TangShi/Btn_Return");
        Assert.Null(app.Screen<TangShi>());
        Assert.False(EffectB.IsPlaying);
        var heard = EffectB.Played.Count;
        // The author's clip would be due at most 1.2 + 1 = 2.2 seconds after the title began, so 3
        // seconds is enough to catch a queue still running.
        app.Driver.StepSeconds(3);
        Assert.Equal(heard, EffectB.Played.Count);
        Assert.Equal(2, list.currentPage);
        Assert.Equal(Ids(9, 16), Shown(list.List_Shi));
        Assert.True(app.Driver.IsShown("TangShiList/List_Shi/9"));
    }

    [Fact]
    public void A_poem_that_cannot_be_fetched_closes_after_the_network_tip_and_leaves_the_list()
    {
        OpenList();
        GlobalData.PoemServer = DeadPoemServer;
        // Clicks directly, because OpenPoem would wait for a content panel that is not expected to
        // come.
        app.Driver.Click("TangShiList/List_Shi/2");
        app.WaitForTip(WebRequestDownloadItem.NetworkErrorTip);

        // The poem is already closed while the tip is still up, before it is confirmed.
        Assert.Null(app.Screen<TangShi>());
        app.ConfirmTip();
        Assert.True(app.Driver.IsShown("TangShiList/List_Shi/2"));
    }
}
