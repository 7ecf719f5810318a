/*
 * Follows learners through the review lists, the character library and their custom word groups,
 * using the XML learn server for the first two and the signed JSON API for the groups. The tests
 * complete lessons and move the harness clock to bring about a state, then read it back through
 * the same commands the client uses. After most refused changes they read the state again, to show
 * that nothing was altered. The expected characters and counts rest on the content fixture, whose
 * first eleven characters are 人大小上下口日月水火山, with ids 1 to 11.
 */
using System.Text.Json.Nodes;
using System.Xml.Linq;

namespace Kelvo.Server.Tests;

public abstract class ReviewAndLibraryTests(Store store) : StoreTests(store)
{
    /// <summary>
    /// Returns the review lists in reply order: index 0 is the weekly list and index 1 the monthly
    /// one. In each, sy holds the number of characters and zid the id needed to retire the list.
    /// </summary>
    private static async Task<XElement[]> ReviseAsync(Harness h, Session s) =>
        (await h.LearnOkAsync(s, "getRevise", ("Param", ""))).Elements("Date").ToArray();

    /// <summary>
    /// Returns the Success text itself, so that callers can assert a refusal ("0") as well as a
    /// success ("1").
    /// </summary>
    private static async Task<string> GetCmdAsync(Harness h, Session s, string name, string param) =>
        (await h.LearnAsync(Harness.Command(name, ("Uid", s.Uid), ("Tag", ""), ("Param", param)))).Root!.Element("Success")!.Value;

    [Fact]
    public async Task Completed_days_fill_the_weekly_list_which_returns_as_the_monthly_list_after_30_days()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var lists = await ReviseAsync(h, s);
        Assert.Equal(["0", "0"], lists.Select(l => l.Attribute("sy")!.Value));

        // A completed day adds five characters, so two days make the ten expected in the weekly
        // list.
        await h.CompleteTodayAsync(s);
        h.Clock.Advance(TimeSpan.FromDays(1));
        await h.CompleteTodayAsync(s);
        lists = await ReviseAsync(h, s);
        Assert.Equal("10", lists[0].Attribute("sy")!.Value);
        Assert.Equal(10, lists[0].Elements("Zi").Count());
        Assert.Equal("0", lists[1].Attribute("sy")!.Value);
        var zid = lists[0].Attribute("zid")!.Value;

        // The wrong id goes first, while the list still exists; once it is retired, a refusal
        // would prove nothing. Appending a digit turns 12 into 129, so an id that merely begins
        // with the right one must not match.
        Assert.Equal("0", await GetCmdAsync(h, s, "weekOver", zid + "9"));
        Assert.Equal("1", await GetCmdAsync(h, s, "weekOver", zid));
        Assert.Equal(["0", "0"], (await ReviseAsync(h, s)).Select(l => l.Attribute("sy")!.Value));

        // With the day above this makes 30 days since sign-in, the age at which a session ends,
        // hence the new sign-in. Since the weekly list was retired only 29 days have passed, so
        // the monthly list must still be empty.
        h.Clock.Advance(TimeSpan.FromDays(29));
        s = await h.SignInAsync(s.Login, "246810"); // the app signs in at every start; sessions last 30 days
        Assert.Equal("0", (await ReviseAsync(h, s))[1].Attribute("sy")!.Value);
        // Now 30 days have passed since weekOver, and the same ten characters return under the
        // same zid.
        h.Clock.Advance(TimeSpan.FromDays(1));
        lists = await ReviseAsync(h, s);
        Assert.Equal("10", lists[1].Attribute("sy")!.Value);
        Assert.Equal(zid, lists[1].Attribute("zid")!.Value);

        // Here the extra digit stands in front, 12 becoming 112, so an id that merely ends with
        // the right one must not match either.
        Assert.Equal("0", await GetCmdAsync(h, s, "monthOver", "1" + zid));
        Assert.Equal("1", await GetCmdAsync(h, s, "monthOver", zid));
        Assert.Equal(["0", "0"], (await ReviseAsync(h, s)).Select(l => l.Attribute("sy")!.Value));
    }

    [Fact]
    public async Task A_review_list_of_another_learner_cannot_be_retired()
    {
        await using var h = await StartAsync();
        var owner = await h.SignInGuestAsync();
        var other = await h.SignInGuestAsync();
        await h.CompleteTodayAsync(owner);
        var zid = (await ReviseAsync(h, owner))[0].Attribute("zid")!.Value;
        Assert.Equal("0", await GetCmdAsync(h, other, "weekOver", zid));
        // The owner completed one day, so all five characters must still be listed after the other
        // learner's attempt.
        Assert.Equal("5", (await ReviseAsync(h, owner))[0].Attribute("sy")!.Value);
    }

    /// <summary>
    /// Maps each character id on page 1 to its flag: "0" for neither, "1" for learned, "2" for set
    /// aside. ToDictionary throws on a repeated key, so a character listed twice fails the test as
    /// well. Page 1 is enough because the fixture's book has a single page.
    /// </summary>
    private static async Task<Dictionary<string, string>> FlagsAsync(Harness h, Session s) =>
        (await h.LearnOkAsync(s, "shizibaodian", ("Page", 1))).Element("BookBody")!.Elements("Zi")
        .ToDictionary(z => z.Attribute("id")!.Value, z => z.Attribute("flag")!.Value);

    [Fact]
    public async Task Library_pages_flag_learned_and_set_aside_characters()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var page = await h.LearnOkAsync(s, "shizibaodian", ("Page", 1));
        Assert.Equal("启蒙识字", page.Element("BookName")!.Value);
        Assert.Equal("1", page.Element("PageCount")!.Value);
        Assert.Equal(ContentFixture.Count, page.Element("BookBody")!.Elements("Zi").Count());
        Assert.Equal("人", page.Element("BookBody")!.Elements("Zi").First().Attribute("txt")!.Value);

        await h.CompleteTodayAsync(s);
        // The completed day covered ids 1 to 5, and this sets aside id 7, 日. The later day checked
        // below therefore takes ids 6, 8, 9, 10 and 11, which are 口月水火山.
        await h.LearnOkAsync(s, "Manager_Config_SetZi", ("Zi", 7));
        var flags = await FlagsAsync(h, s);
        Assert.Equal(["1", "1", "1", "1", "1"], Enumerable.Range(1, 5).Select(i => flags[i.ToString()]));
        Assert.Equal("2", flags["7"]);
        Assert.Equal("0", flags["11"]);

        // A set-aside character is skipped when days are composed.
        Assert.Equal(["口", "月", "水", "火", "山"], Harness.Texts((await h.DaysAsync(s))[3]));

        // The command is a toggle: sending it again for the same character takes it back, and the
        // flag returns to "0".
        await h.LearnOkAsync(s, "Manager_Config_SetZi", ("Zi", 7));
        Assert.Equal("0", (await FlagsAsync(h, s))["7"]);

        // A character already learned cannot be set aside, nor can an id that is not in the
        // content.
        var learned = await h.LearnAsync(Harness.Command("Manager_Config_SetZi", ("Zi", 1), ("Uid", s.Uid), ("Tag", "")));
        Assert.Equal("0", learned.Root!.Element("Success")!.Value);
        var unknown = await h.LearnAsync(Harness.Command("Manager_Config_SetZi", ("Zi", 9999), ("Uid", s.Uid), ("Tag", "")));
        Assert.Equal("0", unknown.Root!.Element("Success")!.Value);
    }

    /// <summary>
    /// The book has one page, so 0 and 2 are the nearest numbers outside it on either side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task Library_pages_outside_the_book_are_refused(int page)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var reply = await h.LearnAsync(Harness.Command("shizibaodian", ("Page", page), ("Uid", s.Uid), ("Tag", "")));
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
    }

    [Fact]
    public async Task The_library_follows_the_textbook()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        await h.LearnOkAsync(s, "setBook", ("Book", 111));
        var page = await h.LearnOkAsync(s, "shizibaodian", ("Page", 1));
        Assert.Equal("一年级上册", page.Element("BookName")!.Value);
        // The default book opens with 人, while this one must open with the character whose id
        // equals the fixture's count. That shows that the page's content, and not just its title,
        // follows the chosen book.
        Assert.Equal(ContentFixture.Count.ToString(), page.Element("BookBody")!.Elements("Zi").First().Attribute("id")!.Value);
    }

    [Fact]
    public async Task Custom_groups_are_queried_saved_and_served_as_a_lesson()
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var groups = (await h.PostAsync("/api/LearnWord/GetMyWord", Harness.DataPayload(""), s)).GetProperty("Data");
        // A new learner already has two groups, both empty. The second is used from here on, so
        // code that took the first one regardless would be noticed.
        Assert.Equal(2, groups.GetArrayLength());
        Assert.All(groups.EnumerateArray(), g => Assert.Equal(0, g.GetProperty("MyWord").GetArrayLength()));
        var groupId = groups[1].GetProperty("Id").GetInt64();

        var query = await h.PostAsync("/api/LearnWord/SetWord", Harness.DataPayload(new JsonObject { ["Word"] = "山龙长" }), s);
        var ok = query.GetProperty("Data").GetProperty("OkWord");
        // The query keeps the order typed and leaves out 龙, the one character of the three that is
        // not accepted.
        Assert.Equal(["山", "长"], ok.EnumerateArray().Select(w => w.GetProperty("zi").GetString()));
        Assert.True(ok[1].GetProperty("isdy").GetBoolean()); // a character with more than one reading
        Assert.Equal(11, ok[0].GetProperty("ziid").GetInt32());

        // The ids travel as one string with a comma after each, the last included; 11 is 山 and 22
        // is 长. The group id is sent as a string too.
        var save = await h.PostAsync("/api/LearnWord/SaveWord",
            Harness.DataPayload(new JsonObject { ["ziid"] = "11,22,", ["id"] = groupId.ToString() }), s);
        Assert.Equal(0, save.GetProperty("Code").GetInt32());
        groups = (await h.PostAsync("/api/LearnWord/GetMyWord", Harness.DataPayload(""), s)).GetProperty("Data");
        Assert.Equal(["山", "长"], groups[1].GetProperty("MyWord").EnumerateArray().Select(w => w.GetProperty("zi").GetString()));
        Assert.Equal("shān", groups[1].GetProperty("MyWord")[0].GetProperty("pinyin").GetString());

        // This endpoint answers with XML, while the harness's PostAsync gives JSON, so the body is
        // signed and posted by hand.
        var body = h.Sign(Harness.DataPayload(new JsonObject { ["Id"] = groupId.ToString() }).ToJsonString(), s);
        using var response = await h.Http.PostAsync(h.Servers.AccountApi + "/api/LearnWord/GetMyWordInfo",
            new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        var lesson = XElement.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("Date", lesson.Name.LocalName);
        Assert.Equal(["山", "长"], lesson.Elements("Zi").Select(z => z.Attribute("txt")!.Value));
        Assert.All(lesson.Elements("Zi"), z => Assert.True(z.Elements("Peichen").Count() >= 3));
    }

    /// <summary>
    /// The rows are an empty query, a repeated character, letters that are not Chinese characters,
    /// and eleven characters at once.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("山山")]
    [InlineData("abc")]
    [InlineData("人大小上下口日月水火山")]
    public async Task Custom_group_queries_are_checked(string word)
    {
        await using var h = await StartAsync();
        var s = await h.SignInGuestAsync();
        var reply = await h.PostAsync("/api/LearnWord/SetWord", Harness.DataPayload(new JsonObject { ["Word"] = word }), s);
        Assert.NotEqual(0, reply.GetProperty("Code").GetInt32());
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("Msg").GetString()));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("1,1,", true)]
    [InlineData("1,9999,", true)]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,", true)]
    [InlineData("1,2,", false)] // right ids, but the group belongs to somebody else
    public async Task Saving_a_group_is_checked(string ids, bool ownGroup)
    {
        await using var h = await StartAsync();
        var owner = await h.SignInGuestAsync();
        var saver = ownGroup ? owner : await h.SignInGuestAsync();
        // The id is read as the owner even when somebody else saves, so the last row sends a group
        // that exists but is not the saver's.
        var groupId = (await h.PostAsync("/api/LearnWord/GetMyWord", Harness.DataPayload(""), owner)).GetProperty("Data")[0].GetProperty("Id").GetInt64();
        var reply = await h.PostAsync("/api/LearnWord/SaveWord",
            Harness.DataPayload(new JsonObject { ["ziid"] = ids, ["id"] = groupId.ToString() }), saver);
        Assert.NotEqual(0, reply.GetProperty("Code").GetInt32());
        // Reads the group back as its owner. It must still be empty, so a list such as "1,9999,"
        // may not store its valid id before the unknown one is refused.
        var words = (await h.PostAsync("/api/LearnWord/GetMyWord", Harness.DataPayload(""), owner)).GetProperty("Data")[0].GetProperty("MyWord");
        Assert.Equal(0, words.GetArrayLength());
    }
}

public sealed class ReviewAndLibraryTestsOnSqlite() : ReviewAndLibraryTests(Store.Sqlite);

public sealed class ReviewAndLibraryTestsOnPostgres() : ReviewAndLibraryTests(Store.Postgres);
