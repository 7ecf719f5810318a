/*
 * Checks the poem server, which has its own port and answers XML commands with pages of poem ids
 * and with single poems. Each test signs in a guest, posts a command with that Uid and reads the
 * elements of the reply. A Success of 1 marks an answer and 0 a refusal.
 */
namespace Kelvo.Server.Tests;

public sealed class PoemTests
{
    [Fact]
    public async Task Poem_server_has_its_own_address_and_serves_pages_and_poems()
    {
        await using var h = await Harness.StartAsync();
        var s = await h.SignInGuestAsync();
        Assert.NotEqual(new Uri(h.Servers.LearnServer).Port, new Uri(h.Servers.PoemServer).Port);
        Assert.EndsWith("/qimeng.ashx", h.Servers.PoemServer);

        var (_, page) = await h.PostXmlRawAsync(h.Servers.PoemServer, Harness.Command("TangShiList", ("Uid", s.Uid), ("Page", 1), ("Tag", "")));
        Assert.Equal("1", page.Root!.Element("Success")!.Value);
        // The page lists its poem ids in one element, joined by a bar.
        Assert.Equal("1|2", page.Root!.Element("ZYID")!.Value);

        var (_, poem) = await h.PostXmlRawAsync(h.Servers.PoemServer, Harness.Command("TangshiRead", ("Uid", s.Uid), ("Tid", 1), ("Tag", "")));
        var root = poem.Root!;
        Assert.Equal(("咏鹅", "骆宾王"), (root.Element("ti")!.Value, root.Element("ar")!.Value));
        Assert.Equal(["鹅，鹅，鹅，", "曲项向天歌。", "白毛浮绿水，", "红掌拨清波。"], root.Elements("ju").Select(j => j.Value));
        // Title, author, each line without its final mark (inner marks empty), and a closing "|".
        Assert.Equal("yǒng|é|luò|bīn|wáng|é||é||é|qū|xiàng|xiàng|tiān|gē|bái|máo|fú|lǜ|shuǐ|hóng|zhǎng|bō|qīng|bō|", root.Element("py")!.Value);
        Assert.Equal("项：脖子。", root.Element("zhushi")!.Value);
        Assert.Equal("写鹅的样子和叫声。", root.Element("jianshang")!.Value);
    }

    [Fact]
    public async Task Pinyin_list_has_one_entry_per_character_the_client_indexes()
    {
        await using var h = await Harness.StartAsync();
        var s = await h.SignInGuestAsync();
        var (_, poem) = await h.PostXmlRawAsync(h.Servers.PoemServer, Harness.Command("TangshiRead", ("Uid", s.Uid), ("Tid", 2), ("Tag", "")));
        var root = poem.Root!;
        var entries = root.Element("py")!.Value.Split('|');
        // Each line loses one for its final mark, which has no entry; marks inside a line keep an
        // empty one. The first poem would give 2 + 3 + 4 × 5 = 25.
        var expected = root.Element("ti")!.Value.Length + root.Element("ar")!.Value.Length + root.Elements("ju").Sum(j => j.Value.Length - 1);
        // The closing bar makes Split return one more, empty entry at the end.
        Assert.Equal(expected + 1, entries.Length);
        Assert.Equal("", entries[^1]);
        Assert.Equal("guāng", entries[3 + 2 + 4]); // last character of line 1
    }

    /// <summary>
    /// Pages count from 1, so 0 lies just before the first; 8 and 999 name a page and a poem that
    /// do not exist.
    /// </summary>
    [Theory]
    [InlineData("TangShiList", "Page", 0)]
    [InlineData("TangShiList", "Page", 8)]
    [InlineData("TangshiRead", "Tid", 999)]
    public async Task Unknown_pages_and_poems_are_refused(string command, string element, int value)
    {
        await using var h = await Harness.StartAsync();
        var s = await h.SignInGuestAsync();
        var (_, reply) = await h.PostXmlRawAsync(h.Servers.PoemServer, Harness.Command(command, ("Uid", s.Uid), (element, value), ("Tag", "")));
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
    }

    [Fact]
    public async Task Learning_commands_are_not_served_by_the_poem_server()
    {
        await using var h = await Harness.StartAsync();
        var s = await h.SignInGuestAsync();
        var (status, reply) = await h.PostXmlRawAsync(h.Servers.PoemServer, Harness.Command("Login", ("Uid", s.Uid)));
        // A command this server does not know fails at the HTTP level too, not only with a Success
        // of 0.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, status);
        Assert.Equal("0", reply.Root!.Element("Success")!.Value);
    }
}
