/*
 * Runs the story picture and video stages over a temporary root and reads back what they wrote.
 * Install has to come before Build, because it lays down the story text and two unpacked npm
 * packages for the stages to read. Build sends both stages through one StageRunner, and the
 * results are then reopened by the paths PackLayout gives. One test follows a good story through
 * decoding, pixel checks and a forced second build, the other expects a missing figure to stop the
 * build.
 */
using System.Security.Cryptography;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Stories;
using Kelvo.ContentBuilder.Verify;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Tests.Stories;

/// <summary>
/// The two story stages on a one-chapter story, with stand-ins for the two npm data packages they read: a
/// pinyin-pro that knows the story's characters and an artwork set holding one tree.
/// </summary>
public class StoryStagesTests
{
    /// <summary>
    /// Both headings have the same tree line, but only the cover's is followed directly by "## 1".
    /// The failure test relies on that to replace one tree and leave the other.
    /// </summary>
    const string Story = """
        # 1 小鸟
        ## cover
        scene meadow
        + tree 🌳 640 425 220
        ## 1 唱歌
        scene forest
        + tree 🌳 640 425 220
        + bird :swallow 300 200 70 @小鸟 bob
        > bird 640 120 @树上
        山上有大树。
        小鸟在树上唱歌。
        """;

    /// <summary>
    /// Must hold each Chinese character of Story's titles and narration. The JavaScript written by
    /// Install drops what it can't find, so a character added to the story without an entry here
    /// would yield fewer syllables than characters.
    /// </summary>
    static readonly Dictionary<char, string> Syllables = new()
    {
        ['小'] = "xiao3", ['鸟'] = "niao3", ['唱'] = "chang4", ['歌'] = "ge1", ['山'] = "shan1", ['上'] = "shang4",
        ['有'] = "you3", ['大'] = "da4", ['树'] = "shu4", ['在'] = "zai4",
    };

    static void Install(TempRoot root, string story)
    {
        var folder = StoryCatalog.SourceFolder(root.Paths);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01.txt"), story);

        var pinyin = Package(root, "pinyin-pro", "3.29.4");
        Directory.CreateDirectory(Path.Combine(pinyin, "dist"));
        var table = string.Join(",", Syllables.Select(p => $"'{p.Key}':'{p.Value}'"));
        // The exported function returns an array with one numbered syllable per known character:
        // 山上有大树。 gives shan1, shang4, you3, da4, shu4, and the full stop gives nothing.
        File.WriteAllText(Path.Combine(pinyin, "dist", "index.js"),
            $"const t={{{table}}};exports.pinyin=s=>[...s].filter(c=>t[c]).map(c=>t[c]);");

        var art = Package(root, "@twemoji/svg", "15.0.0");
        // The file is named after the emoji's code point in lower-case hex: 🌳 is U+1F333. The
        // bird, written as :swallow, gets no file here.
        File.WriteAllText(Path.Combine(art, "1f333.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 36 36"><rect x="15" y="20" width="6" height="16" fill="#8D6E63"/><circle cx="18" cy="14" r="13" fill="#5DBB63"/></svg>""");
    }

    static string Package(TempRoot root, string name, string version)
    {
        var unpacked = Path.Combine(root.Paths.Cache, "npm", $"{name.Replace('/', '+')}@{version}");
        var package = Path.Combine(unpacked, "package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), $$"""{"name": "{{name}}", "version": "{{version}}"}""");
        File.WriteAllText(Path.Combine(unpacked, ".complete"), version);
        return package;
    }

    static Task Build(TempRoot root, bool force = false) =>
        new StageRunner(root.Context(parallelism: 4)).RunAsync([new StoryPictureStage(), new StoryVideoStage()], force, _ => new StageProgress(), CancellationToken.None);

    /// <summary>
    /// Keyed by library path, so comparing two results compares the set of files as well as their
    /// bytes. A file that was not built makes the read throw.
    /// </summary>
    static Dictionary<string, string> Hashes(TempRoot root, StoryBook book) =>
        PackLayout.StoryFiles([book]).ToDictionary(f => f.LibraryPath,
            f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(root.Paths.KvFile(f.LibraryPath)))));

    [Fact]
    public async Task A_story_builds_into_its_video_and_pictures_which_verify_and_rebuild_byte_for_byte()
    {
        using var root = new TempRoot();
        Install(root, Story);
        await Build(root);
        var book = StoryCatalog.LoadBooks(root.Paths).Single();
        var tools = new ExternalTools();

        // Every file decodes as its kind; the video plays to its end and lasts as long as its narration.
        var probe = new MediaProbe(tools);
        foreach (var file in PackLayout.StoryFiles([book]))
            Assert.Null(await probe.CheckAsync(root.Paths.KvFile(file.LibraryPath), file.Kind, CancellationToken.None));
        var video = root.Paths.KvFile(PackLayout.StoryVideo(1, 1));
        Assert.Null(await StoryChecks.CheckVideoAsync(tools, video, book, book.Chapters[0], CancellationToken.None));
        var info = new Ffmpeg().Probe(video);
        Assert.Equal((1280, 720), (info.Video!.Width, info.Video.Height));
        Assert.Equal(1, info.Audio!.Channels);

        // The last frame shows the second line on the reading card: dark ink on the highlight band, mid-card.
        using var frame = SKBitmap.Decode(new Ffmpeg().ExtractFramePng(video, info.DurationSeconds - 0.5));
        // Samples x 300 to 979 along the row y = 600. One dark pixel is enough, since the strokes
        // of the text cross the row only here and there.
        var band = Enumerable.Range(300, 680).Select(x => frame.GetPixel(x, 600)).ToList();
        Assert.Contains(band, p => p.Red < 100 && p.Green < 100 && p.Blue < 100);

        using (var cover = SKBitmap.Decode(root.Paths.KvFile(PackLayout.StoryCover(1))))
            Assert.Equal((960, 540), (cover.Width, cover.Height));
        using (var chapter = SKBitmap.Decode(root.Paths.KvFile(PackLayout.StoryChapterPicture(1, 1))))
            Assert.Equal((480, 270), (chapter.Width, chapter.Height));
        using (var title = SKBitmap.Decode(root.Paths.KvFile(PackLayout.StoryTitleArt(1))))
        {
            Assert.Equal((640, 160), (title.Width, title.Height));
            // A clear corner and an opaque centre show that the title is drawn on a transparent
            // ground.
            Assert.Equal(0, title.GetPixel(1, 1).Alpha);
            Assert.Equal(255, title.GetPixel(320, 80).Alpha);
        }

        var first = Hashes(root, book);
        // Forced, because comparing files that were merely left in place would prove nothing.
        await Build(root, force: true);
        Assert.Equal(first, Hashes(root, book));
    }

    [Fact]
    public async Task A_figure_the_artwork_set_lacks_fails_the_build_by_name()
    {
        using var root = new TempRoot();
        Install(root, Story.Replace("+ tree 🌳 640 425 220\n## 1", "+ unicorn 🦄 640 425 220\n## 1"));
        var failure = await Assert.ThrowsAsync<FormatException>(() => Build(root));
        Assert.Contains("🦄", failure.Message);
        // The build has to fail before this picture folder is created.
        Assert.False(Directory.Exists(root.Paths.KvFile("LeranMenuImage")));
    }
}
