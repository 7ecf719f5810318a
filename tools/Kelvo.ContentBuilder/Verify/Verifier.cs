using System.Collections.Concurrent;
using Kelvo.ContentBuilder.Characters;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Stories;

namespace Kelvo.ContentBuilder.Verify;

public sealed record SizeLine(string Kind, int Files, long Bytes);

/// <param name="Illustrated">How many characters of the pool have a picture of what they name.</param>
public sealed record VerifyResult(IReadOnlyList<string> Gaps, IReadOnlyList<SizeLine> Sizes, int Characters = 0, int Illustrated = 0)
{
    public bool Passed => Gaps.Count == 0;
}

/// <summary>Checks the committed pack: the data rules, then every file the seed data implies.</summary>
public sealed class Verifier(BuildContext context)
{
    public async Task<VerifyResult> RunAsync(bool includeMedia, StageProgress progress, CancellationToken cancellationToken)
    {
        var gaps = new List<string>();
        ContentData data;
        try
        {
            data = context.Data;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return new VerifyResult([e.Message], []);
        }
        gaps.AddRange(DataRules.Check(data));
        gaps.AddRange(await CheckReadingsAsync(data, cancellationToken));
        gaps.AddRange(PinyinLessons.LessonRules.CheckCommitted(context, data, clips: includeMedia));
        var extras = ExtrasFiles(gaps);

        IReadOnlyList<StoryBook> stories = [];
        try
        {
            stories = StoryCatalog.LoadBooks(context.Paths);
            gaps.AddRange(StoryChecks.CheckTexts(stories, StoryCatalog.LoadOutlines(context.Paths), data));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            gaps.Add("stories: " + e.Message);
        }

        gaps.AddRange(await CheckNarratedErhuaAsync(data, stories, cancellationToken));
        var illustrated = await CheckPicturesAsync(data, gaps, cancellationToken);

        if (includeMedia)
            gaps.AddRange(await CheckMediaAsync(data, stories, extras, progress, cancellationToken));
        var sizes = MeasureSizes();
        var storyBytes = sizes.Where(s => PackLayout.IsStoryMedia(s.Kind)).Sum(s => s.Bytes);
        if (storyBytes > StoryChecks.MediaBudgetBytes)
            gaps.Add($"story media weigh {storyBytes / 1048576.0:0.0} MiB, over the {StoryChecks.MediaBudgetBytes >> 20} MiB budget");
        return new VerifyResult(gaps, sizes, data.Characters.Count, illustrated);
    }

    /// <summary>The picture table loads and Twemoji draws each of its emoji; returns how many pool characters it illustrates.</summary>
    private async Task<int> CheckPicturesAsync(ContentData data, List<string> gaps, CancellationToken cancellationToken)
    {
        var path = Path.Combine(context.Paths.Source, Media.CharacterPictures.FileName);
        if (!File.Exists(path)) return 0;
        try
        {
            var pictures = Media.CharacterPictures.Load(path);
            gaps.AddRange(pictures.MissingFrom(new Media.Twemoji(await DataPackages.Twemoji.FetchAsync(context, cancellationToken))));
            return data.Characters.Count(c => pictures.EmojiOf(c.Txt) is not null);
        }
        catch (InvalidDataException e)
        {
            gaps.Add("pictures: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// The checks against CC-CEDICT: the independent reading check (<see cref="ReadingCheck"/>) over every
    /// character that has speech readings, and the word quiz's gaps. CC-CEDICT is fetched only when there is
    /// something to check.
    /// </summary>
    private async Task<IReadOnlyList<string>> CheckReadingsAsync(ContentData data, CancellationToken cancellationToken)
    {
        if (data.Characters.All(c => c.Speech == null))
            return [];
        try
        {
            var exceptions = ReadingExceptions.Load(Path.Combine(context.Paths.Source, ReadingCheck.ExceptionsFileName));
            var dictionary = await DictionaryAsync(cancellationToken);
            var phrases = CharacterStage.LoadPhrases(Path.Combine(context.Paths.Source, "phrases.tsv"));
            return [.. new ReadingCheck(dictionary, exceptions).Check(data.Characters),
                .. QuizWordGaps(data, w => dictionary.ContainsKey(w) || phrases.Contains(w))];
        }
        catch (InvalidDataException e)
        {
            return ["readings: " + e.Message];
        }
    }

    private IReadOnlyDictionary<string, IReadOnlyList<string>>? dictionary;

    private async Task<IReadOnlyDictionary<string, IReadOnlyList<string>>> DictionaryAsync(CancellationToken cancellationToken) =>
        dictionary ??= await StoryReadings.LoadDictionaryAsync(context, cancellationToken);

    /// <summary>
    /// Reads every story and idiom line as the builder narrates it and lists the lines that speak an erhua word's 儿
    /// as a syllable of its own. Like the reading check, it runs only when the pool has speech readings.
    /// </summary>
    private async Task<IReadOnlyList<string>> CheckNarratedErhuaAsync(ContentData data, IReadOnlyList<StoryBook> stories, CancellationToken cancellationToken)
    {
        if (data.Characters.All(c => c.Speech == null))
            return [];
        var lines = new List<(string Where, IReadOnlyList<Media.CharacterReading> Reading)>();
        try
        {
            if (stories.Count > 0)
                foreach (var ((story, chapter), readings) in await StoryReadings.ReadAsync(context, stories, cancellationToken))
                    lines.AddRange(readings.Lines.Select(l => ($"story {story}-{chapter}", l)));
            if (File.Exists(Extras.IdiomList.FileIn(context.Paths.Source)))
                foreach (var (n, (_, readings)) in await Extras.IdiomStage.ReadAllAsync(context, Extras.IdiomList.Load(context.Paths.Source), cancellationToken))
                    lines.AddRange(readings.Select(l => ($"idiom {n}", l)));
            var words = await DictionaryAsync(cancellationToken);
            return lines.SelectMany(l => Media.PinyinReadings.ErhuaSpokenApart(l.Reading, words).Select(word =>
                $"{l.Where}: \"{string.Concat(l.Reading.Select(r => r.Text))}\" speaks the 儿 of {word} as a syllable of its own, not as erhua")).ToList();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            return ["narrated readings: " + e.Message];
        }
    }

    /// <summary>
    /// The word quiz shows the character's first word with the character left out and offers it among the first
    /// distractors: none of them may fill the gap with another word, or the child would have two right answers.
    /// </summary>
    public static IEnumerable<string> QuizWordGaps(ContentData data, Func<string, bool> isWord)
    {
        foreach (var c in data.Characters)
        {
            var word = c.Words[0];
            foreach (var d in c.Peichen.Take(DataRules.QuizDistractors).Where(data.ById.ContainsKey).Select(id => data.ById[id]))
            {
                foreach (var gap in CharacterStage.GapWords(word, c.Txt, d.Txt).Where(isWord))
                    yield return $"{c.Id} {c.Txt}: distractor {d.Txt} fills the word quiz's gap of {word} as the word {gap}";
            }
        }
    }

    /// <summary>
    /// The files of the poems and the idioms, when the pack has their lists (content/data/poems.json,
    /// content/source/idioms.json); a list that does not load is a gap.
    /// </summary>
    private List<ExpectedFile> ExtrasFiles(List<string> gaps)
    {
        var files = new List<ExpectedFile>();
        try
        {
            if (File.Exists(Extras.PoemCatalog.FileIn(context.Paths.Data)))
                files.AddRange(PackLayout.PoemFiles(Extras.PoemCatalog.Load(context.Paths.Data).Select(p => p.Id), Extras.PoemMedia.ClipSuffixes));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            gaps.Add("poems: " + e.Message);
        }
        try
        {
            if (File.Exists(Extras.IdiomList.FileIn(context.Paths.Source)))
                files.AddRange(PackLayout.IdiomFiles(Extras.IdiomList.Load(context.Paths.Source).Count));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            gaps.Add("idioms: " + e.Message);
        }
        return files;
    }

    private async Task<IReadOnlyList<string>> CheckMediaAsync(ContentData data, IReadOnlyList<StoryBook> stories, IReadOnlyList<ExpectedFile> extras,
        StageProgress progress, CancellationToken cancellationToken)
    {
        var probe = new MediaProbe(context.Tools);
        IReadOnlyList<ExpectedFile> expected = [.. PackLayout.ExpectedFiles(data, stories), .. PinyinLessons.PinyinLessonVideoStage.ExpectedFiles(), .. extras];
        var chapters = stories.SelectMany(b => b.Chapters.Select(c => (b, c)))
            .ToDictionary(p => PackLayout.StoryVideo(p.b.Id, p.c.Number), StringComparer.Ordinal);
        var faults = new ConcurrentDictionary<int, string>();
        var indexed = expected.Select((file, index) => (file, index)).ToList();
        await context.ForEachAsync(indexed, progress, async (item, token) =>
        {
            var path = context.Paths.KvFile(item.file.LibraryPath);
            var fault = await probe.CheckAsync(path, item.file.Kind, token);
            if (fault == null && item.file.Kind == MediaKind.StoryVideo && chapters.TryGetValue(item.file.LibraryPath, out var story))
                fault = await StoryChecks.CheckVideoAsync(context.Tools, path, story.b, story.c, token);
            if (fault != null)
                faults[item.index] = $"KV/{item.file.LibraryPath}: {fault}";
        }, cancellationToken);
        // Listed in layout order, whatever order the probes finished in.
        return faults.OrderBy(f => f.Key).Select(f => f.Value).ToList();
    }

    /// <summary>Bytes and files of content/KV/ and content/data/ per kind.</summary>
    public IReadOnlyList<SizeLine> MeasureSizes()
    {
        var lines = new Dictionary<string, (int Files, long Bytes)>(StringComparer.Ordinal);
        void Count(string kind, long bytes)
        {
            var (files, total) = lines.GetValueOrDefault(kind);
            lines[kind] = (files + 1, total + bytes);
        }
        if (Directory.Exists(context.Paths.Kv))
        {
            foreach (var file in Directory.EnumerateFiles(context.Paths.Kv, "*", SearchOption.AllDirectories))
            {
                var libraryPath = Path.GetRelativePath(context.Paths.Kv, file).Replace('\\', '/');
                Count(PackLayout.SizeKind(libraryPath), new FileInfo(file).Length);
            }
        }
        if (Directory.Exists(context.Paths.Data))
        {
            foreach (var file in Directory.EnumerateFiles(context.Paths.Data, "*", SearchOption.AllDirectories))
                Count("data/", new FileInfo(file).Length);
        }
        return lines.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => new SizeLine(l.Key, l.Value.Files, l.Value.Bytes)).ToList();
    }
}
