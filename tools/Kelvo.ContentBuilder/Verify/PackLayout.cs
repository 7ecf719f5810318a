using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Stories;

namespace Kelvo.ContentBuilder.Verify;

/// <summary>How a file of the pack is checked beyond existing and being non-empty.</summary>
/// <remarks>Poem clips and idiom videos are decoded whole, not only probed.</remarks>
public enum MediaKind { Mp3, PoemClip, StrokeVideo, DescriptionVideo, StoryVideo, IdiomVideo, Gif, Jpeg, Png, StrokePaths }

public sealed record ExpectedFile(string LibraryPath, MediaKind Kind);

/// <summary>The resource library files that the seed data implies, by the naming rules of docs/content-format.md.</summary>
public static class PackLayout
{
    public static readonly IReadOnlyList<string> JingleFiles =
        ["right11.mp3", "right12.mp3", "right13.mp3", "wrong11.mp3", "wrong12.mp3"];

    /// <summary>The story pictures' folder, addressed by the story screens from the library's root.</summary>
    public const string StoryPictureFolder = "LeranMenuImage/";

    public static string CharacterAudio(int id) => $"lib/zi/mp3/{id}.mp3";
    public static string WordAudio(int id, int n) => $"lib/ci/mp3/{id}_{n}.mp3";
    public static string SentenceAudio(int id) => $"lib/ju/mp3/{id}.mp3";
    public static string StrokeVideo(int id) => $"lib/zi/bihua/{id}.mp4";
    public static string StrokeGif(int id) => $"lib/zi/zigif/{id}.gif";
    public static string StrokePaths(int id) => $"lib/zi/strokes/{id}.json";
    public static string DescriptionVideo(int id) => $"lib/zi/miaoshu/{id}.mp4";
    public static string DescriptionAudio(int id) => $"lib/zi/miaoshump3/{id}.mp3";
    public static string DescriptionPicture(int id) => $"lib/zi/miaoshu/{id}.jpg";
    public static string PinyinAudio(string name) => $"lib/pinyin/mp3/{name}.mp3";
    public static string Jingle(string file) => $"appapk/kv/mp3/{file}";
    public static string StoryVideo(int story, int chapter) => $"lib/story/{story}-{chapter}.720p.x264.aac.mp4";
    public static string StoryCover(int story) => $"{StoryPictureFolder}{story}.png";
    public static string StoryChapterPicture(int story, int chapter) => $"{StoryPictureFolder}{story}_{chapter}.png";
    public static string StoryTitleArt(int story) => $"{StoryPictureFolder}Name{story}.png";

    /// <summary>The read-along videos and the menu pictures of the stories: a cover, a picture per chapter, the title art.</summary>
    public static IReadOnlyList<ExpectedFile> StoryFiles(IEnumerable<StoryBook> stories)
    {
        var files = new List<ExpectedFile>();
        foreach (var story in stories.OrderBy(s => s.Id))
        {
            files.AddRange(story.Chapters.Select(c => new ExpectedFile(StoryVideo(story.Id, c.Number), MediaKind.StoryVideo)));
            files.Add(new(StoryCover(story.Id), MediaKind.Png));
            files.AddRange(story.Chapters.Select(c => new ExpectedFile(StoryChapterPicture(story.Id, c.Number), MediaKind.Png)));
            files.Add(new(StoryTitleArt(story.Id), MediaKind.Png));
        }
        return files;
    }

    public const string PoemChime = "lib/QMY/tangshi/mp3/ding.mp3";
    public static string PoemPicture(int id) => $"lib/QMY/tangshi/jpg/Bg/{id}_swf.jpg";
    public static string PoemTitleCard(int id) => $"lib/QMY/tangshi/jpg/Title/{id}_qmy.jpg";
    public static string PoemAudio(int id, string suffix) => $"lib/QMY/tangshi/mp3/{id}{suffix}";
    public static string IdiomCard(int n) => $"lib/QMY/chengyu/jpg/{n}.png";
    public static string IdiomVideo(int n) => $"lib/QMY/chengyu/mp4/{n}.720p.x264.aac.mp4";

    /// <summary>The eight files of every poem (scene, title card, six clips) and the chime.</summary>
    public static IReadOnlyList<ExpectedFile> PoemFiles(IEnumerable<int> ids, IReadOnlyList<string> clipSuffixes)
    {
        var files = new List<ExpectedFile>();
        foreach (var id in ids)
        {
            files.Add(new(PoemPicture(id), MediaKind.Jpeg));
            files.Add(new(PoemTitleCard(id), MediaKind.Jpeg));
            files.AddRange(clipSuffixes.Select(s => new ExpectedFile(PoemAudio(id, s), MediaKind.PoemClip)));
        }
        files.Add(new(PoemChime, MediaKind.Mp3));
        return files;
    }

    /// <summary>The card and the video of idioms 1 … <paramref name="count"/>.</summary>
    public static IReadOnlyList<ExpectedFile> IdiomFiles(int count) =>
        Enumerable.Range(1, count).SelectMany(n => new ExpectedFile[] { new(IdiomCard(n), MediaKind.Png), new(IdiomVideo(n), MediaKind.IdiomVideo) }).ToList();

    /// <summary>Every audio name the parts of the pool need: each part, and its `returnpymp3` name where there is one.</summary>
    public static IReadOnlyList<string> PinyinAudioNames(IEnumerable<CharacterEntry> characters)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var part in characters.SelectMany(c => c.SpokenParts))
        {
            names.Add(part);
            var second = Pinyin.ReturnPyMp3(part);
            if (second.Length > 0)
                names.Add(second);
        }
        return names.ToList();
    }

    public static IReadOnlyList<ExpectedFile> ExpectedFiles(ContentData data, IEnumerable<StoryBook>? stories = null)
    {
        var files = new List<ExpectedFile>();
        foreach (var c in data.Characters.OrderBy(c => c.Id))
        {
            files.Add(new(CharacterAudio(c.Id), MediaKind.Mp3));
            for (var n = 0; n < c.Words.Count; n++)
                files.Add(new(WordAudio(c.Id, n), MediaKind.Mp3));
            files.Add(new(SentenceAudio(c.Id), MediaKind.Mp3));
            files.Add(new(StrokeVideo(c.Id), MediaKind.StrokeVideo));
            files.Add(new(StrokeGif(c.Id), MediaKind.Gif));
            files.Add(new(StrokePaths(c.Id), MediaKind.StrokePaths));
            if (c.IsDescriptionCharacter)
            {
                files.Add(new(DescriptionVideo(c.Id), MediaKind.DescriptionVideo));
                files.Add(new(DescriptionAudio(c.Id), MediaKind.Mp3));
            }
            else
            {
                files.Add(new(DescriptionPicture(c.Id), MediaKind.Jpeg));
            }
        }
        files.AddRange(PinyinAudioNames(data.Characters).Select(n => new ExpectedFile(PinyinAudio(n), MediaKind.Mp3)));
        files.AddRange(JingleFiles.Select(f => new ExpectedFile(Jingle(f), MediaKind.Mp3)));
        files.AddRange(StoryFiles(stories ?? []));
        return files;
    }

    /// <summary>Whether a size-report kind is story media, which share one budget.</summary>
    public static bool IsStoryMedia(string kind) => kind is "lib/story/" or StoryPictureFolder;

    /// <summary>The kind a library path is counted under in the size report.</summary>
    public static string SizeKind(string libraryPath)
    {
        string[] prefixes =
        [
            "lib/zi/mp3/", "lib/ci/mp3/", "lib/ju/mp3/", "lib/zi/bihua/", "lib/zi/zigif/", "lib/zi/strokes/", "lib/zi/miaoshump3/",
            "lib/pinyin/mp3/", "appapk/kv/mp3/", "lib/story/", StoryPictureFolder, "lib/QMY/tangshi/", "lib/QMY/chengyu/",
        ];
        if (libraryPath.StartsWith("lib/zi/miaoshu/", StringComparison.Ordinal))
            return "lib/zi/miaoshu/*" + Path.GetExtension(libraryPath);
        var prefix = prefixes.FirstOrDefault(p => libraryPath.StartsWith(p, StringComparison.Ordinal));
        if (prefix != null)
            return prefix;
        var slash = libraryPath.LastIndexOf('/');
        return slash < 0 ? "(top)" : libraryPath[..(slash + 1)];
    }
}
