/*
 * Loads the poems and stories kept under content/data and checks the shape that the endpoints and
 * screens depend on: counts, unbroken ids, and pinyin aligned with the text. One test goes further
 * and starts the servers on that same content, signs a guest in over HTTP and asks for lessons
 * from each textbook. DataDirectory finds the folder for all of them, so the tests must run from
 * somewhere below the directory that holds content.
 */
using Kelvo.Server.Content;
using Kelvo.Server.Poems;

namespace Kelvo.Server.Tests;

/// <summary>Checks the committed poem and story seed files against what the client screens index.</summary>
public sealed class SeedDataTests
{
    /// <summary>
    /// Climbs from the folder of the test assembly towards the drive root and returns the first
    /// content/data that holds poems.json. Parent is null at the root, which ends the loop and
    /// leads to the exception.
    /// </summary>
    private static string DataDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "data", "poems.json")))
                return Path.Combine(dir.FullName, "content", "data");
        throw new DirectoryNotFoundException("content/data not found above the test assembly");
    }

    [Fact]
    public void Poems_fill_seven_pages_of_eight_and_poem_1_is_the_goose()
    {
        var poems = ContentPack.LoadPoems(DataDirectory());
        Assert.Equal(PoemEndpoints.PageCount * PoemEndpoints.PageSize, poems.Count);
        // Ids must run from 1 to 56 in file order, without gaps or repeats; together with the
        // count above this ties the page constants to 7 × 8.
        Assert.Equal(Enumerable.Range(1, 56), poems.Select(p => p.Id));
        // The client replaces poem 1's list by a fixed one; the seed agrees with it.
        Assert.Equal(("咏鹅", "骆宾王"), (poems[0].Title, poems[0].Author));
        // Each entry ends with a bar: two for the title, three for the author, then the lines. The
        // commas inside the first line give empty entries (é||é||é|), while the mark that closes a
        // line gives none, so qū follows directly.
        Assert.Equal("yǒng|é|luò|bīn|wáng|é||é||é|qū|xiàng|xiàng|tiān|gē|bái|máo|fú|lǜ|shuǐ|hóng|zhǎng|bō|qīng|bō|",
            PoemEndpoints.PinyinList(poems[0]));
    }

    [Fact]
    public void Every_poem_has_four_punctuated_lines_with_one_pinyin_entry_per_character()
    {
        foreach (var poem in ContentPack.LoadPoems(DataDirectory()))
        {
            Assert.Equal(4, poem.Lines.Count);
            Assert.Equal(poem.Title.Length, poem.TitlePinyin.Count);
            Assert.Equal(poem.Author.Length, poem.AuthorPinyin.Count);
            // Titles and authors may hold no unread character, unlike the lines, where punctuation
            // has an empty entry.
            Assert.All(poem.TitlePinyin.Concat(poem.AuthorPinyin), p => Assert.NotEqual("", p));
            for (var n = 0; n < 4; n++)
            {
                var line = poem.Lines[n];
                Assert.Contains(line[^1], "，。？！");
                Assert.Equal(line.Length, poem.LinePinyin[n].Count);
                // Text and pinyin are paired by index, so an entry must be empty exactly where the
                // character is punctuation; one slip would shift every later reading in the line.
                for (var k = 0; k < line.Length; k++)
                    Assert.True(char.IsPunctuation(line[k]) == (poem.LinePinyin[n][k] == ""), $"poem {poem.Id} line {n + 1} char {k}");
            }
            Assert.False(string.IsNullOrWhiteSpace(poem.Notes));
            Assert.False(string.IsNullOrWhiteSpace(poem.Appreciation));
            // Brackets count as punctuation and would pass the loop above with empty pinyin, so
            // both the narrow and the wide form are ruled out separately.
            Assert.DoesNotContain(poem.Lines, l => l.Contains('(') || l.Contains('（'));
        }
    }

    [Fact]
    public async Task The_committed_pack_serves_lessons_from_every_textbook()
    {
        var root = Directory.CreateTempSubdirectory("kelvo-pack").FullName;
        try
        {
            // The servers take the parent folder, content, and not content/data. They are declared
            // inside the try block, so they are stopped before the finally block deletes their
            // data directory.
            await using var servers = await KelvoServers.StartAsync(new KelvoServerOptions
            {
                DataDirectory = root, ContentDirectory = Path.GetDirectoryName(DataDirectory()),
            });
            using var http = new HttpClient();
            async Task<System.Text.Json.JsonElement> Post(string path, string body) =>
                System.Text.Json.JsonDocument.Parse(await (await http.PostAsync(servers.AccountApi + path, new StringContent(body))).Content.ReadAsStringAsync()).RootElement.Clone();
            var login = (await Post("/api/Account/GetUserName", "{\"comefrom\":\"zb\",\"platform\":\"pc\"}")).GetProperty("Data").GetString();
            var signIn = await Post("/api/Account/Login", $"{{\"PassPort\":\"{login}\",\"Password\":\"{KelvoServerOptions.DefaultGuestPassword}\"}}");
            var uid = signIn.GetProperty("Uid").GetString();
            var token = signIn.GetProperty("Token").GetString()!;
            async Task<System.Xml.Linq.XElement> Xml(string xml)
            {
                // The signature covers the escaped text exactly as it is sent, so the body is
                // escaped once and that one string is both signed and posted.
                var body = Uri.EscapeDataString(xml);
                using var request = new HttpRequestMessage(HttpMethod.Post, servers.LearnServer)
                {
                    Content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
                };
                request.Headers.Add("Kelvo-Signature", Harness.XmlSignature(token, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), body));
                using var response = await http.SendAsync(request);
                return System.Xml.Linq.XElement.Parse(await response.Content.ReadAsStringAsync());
            }

            // The book has to be set before startLearn, because the lesson that comes back is
            // drawn from the learner's current book.
            foreach (var book in Learning.LearningService.Books)
            {
                Assert.Equal("1", (await Xml($"<root name=\"setBook\"><Book>{book}</Book><Uid>{uid}</Uid><Tag></Tag></root>")).Element("Success")!.Value);
                var days = (await Xml($"<root name=\"startLearn\"><Uid>{uid}</Uid><Tag></Tag></root>")).Elements("Date").ToList();
                // Index 2 of the Date elements is today and index 3 the day after; both must be
                // filled to the default daily count.
                var today = days[2].Elements("Zi").ToList();
                Assert.Equal(Learning.LearningService.DefaultDailyCount, today.Count);
                Assert.Equal(Learning.LearningService.DefaultDailyCount, days[3].Elements("Zi").Count());
                foreach (var zi in today)
                {
                    // The two attributes are parallel lists joined by bars, so they must split
                    // into the same number of parts.
                    Assert.Equal(zi.Attribute("pinyinc")!.Value.Split('|').Length, zi.Attribute("pinyint")!.Value.Split('|').Length);
                    // The first three Peichen elements are the wrong choices offered beside the
                    // character; a repeat, or the character itself among them, would spoil the
                    // question.
                    var distractors = zi.Elements("Peichen").Take(3).Select(p => p.Attribute("txt")!.Value).ToList();
                    Assert.Equal(3, distractors.Distinct().Count());
                    Assert.DoesNotContain(zi.Attribute("txt")!.Value, distractors);
                }
                var page = await Xml($"<root name=\"shizibaodian\"><Page>1</Page><Uid>{uid}</Uid><Tag></Tag></root>");
                Assert.Equal("1", page.Element("Success")!.Value);
                Assert.NotEmpty(page.Element("BookBody")!.Elements("Zi"));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Thirty_stories_of_five_named_chapters()
    {
        var stories = ContentPack.LoadStories(DataDirectory());
        // Comparing with a range checks the number of stories, their order and the absence of gaps
        // in one step.
        Assert.Equal(Enumerable.Range(1, ContentPack.StoryCount), stories.Select(s => s.Id));
        Assert.All(stories, s => Assert.Equal(ContentPack.ChaptersPerStory, s.Chapters.Count));
        // Chapter names travel joined by "|".
        Assert.All(stories.SelectMany(s => s.Chapters), c => Assert.DoesNotContain('|', c.Title));
        Assert.All(stories.SelectMany(s => s.Chapters), c => Assert.False(string.IsNullOrWhiteSpace(c.Summary)));
    }
}
