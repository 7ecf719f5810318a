/*
 * Loads the seed data from JSON and serves it from memory by id, by text or as sorted lists. Load
 * deserializes each file into private entry records, maps those to the public records and passes
 * them to the constructor, which builds the indexes and checks that textbooks refer only to known
 * characters. FindDefaultDirectory only locates a folder that Load can be given. Characters and
 * textbooks must be present, while poems and stories may be missing and then come out as empty
 * lists.
 */
using System.Text.Json;

namespace Kelvo.Server.Content;

/// <summary>One character of the pool, as the seed describes it (docs/content-format.md).</summary>
public sealed record Character(
    int Id, string Txt, string Pinyin, bool Polyphone, string PinyinC, string PinyinT, string Ci, string Ju,
    IReadOnlyList<int> Peichen);

/// <summary>A textbook: an order over the character pool.</summary>
public sealed record Textbook(int Id, string Title, IReadOnlyList<int> Characters);

/// <summary>A four-line poem with the pinyin of every character (punctuation has an empty entry).</summary>
public sealed record Poem(
    int Id, string Title, string Author, IReadOnlyList<string> Lines,
    IReadOnlyList<string> TitlePinyin, IReadOnlyList<string> AuthorPinyin, IReadOnlyList<IReadOnlyList<string>> LinePinyin,
    string Notes, string Appreciation);

public sealed record StoryChapter(string Title, string Summary);

public sealed record Story(int Id, string Title, string Summary, IReadOnlyList<StoryChapter> Chapters);

/// <summary>
/// The server's seed data, read once from <c>content/data</c>: characters, textbooks, poems and stories.
/// Immutable after loading, so every request thread reads it without locks.
/// </summary>
public sealed class ContentPack
{
    public const int StoryCount = 30;
    public const int ChaptersPerStory = 5;

    private readonly Dictionary<int, Character> byId;
    private readonly Dictionary<string, Character> byText;
    private readonly Dictionary<int, Textbook> books;
    private readonly Dictionary<int, Poem> poemsById;

    public ContentPack(IEnumerable<Character> characters, IEnumerable<Textbook> textbooks,
        IEnumerable<Poem> poems, IEnumerable<Story> stories)
    {
        // ToDictionary throws ArgumentException on a repeated id, so duplicate characters, and
        // likewise textbooks and poems below, stop the load.
        byId = characters.ToDictionary(c => c.Id);
        byText = new Dictionary<string, Character>();
        // Several characters may share one text. Going through them in id order with TryAdd lets
        // the lowest id win: if 7 and 12 have the same Txt, FindByText returns 7, and 12 is
        // reached only through Find.
        foreach (var c in byId.Values.OrderBy(c => c.Id))
            byText.TryAdd(c.Txt, c);
        books = textbooks.ToDictionary(b => b.Id);
        foreach (var book in books.Values)
        {
            // Needs byId to be filled already. The explicit -1 means that nothing was missing; the
            // plain default of 0 would look the same as an unknown character 0.
            var unknown = book.Characters.FirstOrDefault(id => !byId.ContainsKey(id), -1);
            if (unknown != -1)
                throw new InvalidDataException($"textbook {book.Id} names character {unknown}, which is not in the pool");
        }
        // Sorting makes the list order independent of the order in the file, and ToList runs the
        // incoming sequence once, before the index is built from it.
        Poems = poems.OrderBy(p => p.Id).ToList();
        poemsById = Poems.ToDictionary(p => p.Id);
        Stories = stories.OrderBy(s => s.Id).ToList();
    }

    public IReadOnlyList<Poem> Poems { get; }
    public IReadOnlyList<Story> Stories { get; }
    /// <summary>
    /// Comes in dictionary order, which is not guaranteed to follow the ids; a caller that needs an
    /// order must sort.
    /// </summary>
    public IEnumerable<Character> Characters => byId.Values;

    public Character? Find(int id) => byId.GetValueOrDefault(id);
    public Character? FindByText(string txt) => byText.GetValueOrDefault(txt);
    public Textbook? Book(int id) => books.GetValueOrDefault(id);
    public Poem? FindPoem(int id) => poemsById.GetValueOrDefault(id);
    /// <summary>
    /// Scans the list, as stories have no index. Their ids are not checked for duplicates either:
    /// the first match is returned.
    /// </summary>
    public Story? FindStory(int id) => Stories.FirstOrDefault(s => s.Id == id);

    /// <summary>Reads the seed files under <paramref name="contentDirectory"/>/data.</summary>
    public static ContentPack Load(string contentDirectory)
    {
        var data = Path.Combine(contentDirectory, "data");
        var characters = Read<CharactersFile>(Path.Combine(data, "characters.json")).Characters;
        var textbooks = Read<TextbooksFile>(Path.Combine(data, "textbooks.json")).Textbooks;
        // The two Select calls are lazy, so this mapping runs inside the constructor, when it
        // fills its dictionaries.
        return new ContentPack(
            characters.Select(c => new Character(c.Id, c.Txt, c.Pinyin, c.Polyphone, c.Pinyinc, c.Pinyint, c.Ci, c.Ju, c.Peichen)),
            textbooks.Select(t => new Textbook(t.Id, t.Title, t.Characters)),
            LoadPoems(data), LoadStories(data));
    }

    /// <summary>The poems of <c>poems.json</c> in <paramref name="dataDirectory"/>; none when the file is absent.</summary>
    public static IReadOnlyList<Poem> LoadPoems(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, "poems.json");
        if (!File.Exists(path))
            return [];
        return Read<PoemsFile>(path).Poems.Select(p => new Poem(p.Id, p.Title, p.Author, p.Lines, p.TitlePinyin, p.AuthorPinyin,
            p.LinePinyin.Select(l => (IReadOnlyList<string>)l).ToList(), p.Notes, p.Appreciation)).ToList();
    }

    /// <summary>The stories of <c>stories.json</c> in <paramref name="dataDirectory"/>; none when the file is absent.</summary>
    public static IReadOnlyList<Story> LoadStories(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, "stories.json");
        if (!File.Exists(path))
            return [];
        return Read<StoriesFile>(path).Stories.Select(s => new Story(s.Id, s.Title, s.Summary,
            s.Chapters.Select(c => new StoryChapter(c.Title, c.Summary)).ToList())).ToList();
    }

    /// <summary>
    /// Finds the repository's <c>content</c> folder: beside or above the running assembly, else above the
    /// current directory. Returns null when neither holds one with seed data.
    /// </summary>
    public static string? FindDefaultDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Climbs until Parent is null at the root, so the nearest folder wins: from /srv/app
            // it tries /srv/app/content, /srv/content, then /content. The current directory is
            // tried only after the whole chain above the assembly.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Requiring the characters file passes over unrelated folders that happen to be
                // called content.
                if (File.Exists(Path.Combine(candidate, "data", "characters.json")))
                    return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Names must match exactly in camel case: TitlePinyin reads "titlePinyin", and Pinyinc reads
    /// "pinyinc" but not "pinyinC".
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Malformed JSON, an empty file included, and a bare null literal both end as
    /// InvalidDataException naming the path. A missing or unreadable file is not caught here, so
    /// its own exception reaches the caller.
    /// </summary>
    private static T Read<T>(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<T>(stream, JsonOptions)
                   ?? throw new InvalidDataException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid seed data: {e.Message}", e);
        }
    }

    /// <summary>
    /// These records mirror the JSON, where each file is an object with a single list. Renaming a
    /// property here changes the key that is read, whereas the public records can be renamed
    /// freely.
    /// </summary>
    private sealed record CharactersFile(List<CharacterEntry> Characters);
    private sealed record CharacterEntry(int Id, string Txt, string Pinyin, bool Polyphone, string Pinyinc,
        string Pinyint, string Ci, string Ju, List<int> Peichen);
    private sealed record TextbooksFile(List<TextbookEntry> Textbooks);
    private sealed record TextbookEntry(int Id, string Title, List<int> Characters);
    private sealed record PoemsFile(List<PoemEntry> Poems);
    private sealed record PoemEntry(int Id, string Title, string Author, List<string> Lines,
        List<string> TitlePinyin, List<string> AuthorPinyin, List<List<string>> LinePinyin,
        string Notes, string Appreciation);
    private sealed record StoriesFile(List<StoryEntry> Stories);
    private sealed record StoryEntry(int Id, string Title, string Summary, List<ChapterEntry> Chapters);
    private sealed record ChapterEntry(string Title, string Summary);
}
