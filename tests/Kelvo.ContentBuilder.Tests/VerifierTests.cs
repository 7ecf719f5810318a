/*
 * Builds a complete content pack in a temporary root from the fixture pool and a few tiny samples,
 * then checks the gaps and sizes that Verifier reports. CompletePack does the building: it writes
 * the seed data, has ffmpeg make the audio, video and image samples, and copies one to each
 * expected path. The tests that call it get a pack of their own and may delete or overwrite files
 * in it, so a new gap points to the damage just done. The last two tests need no pack and ask the
 * layout and the id rule directly.
 */
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.PinyinLessons;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests;

public class VerifierTests
{
    /// <summary>Writes the fixture's seed data and one real file of each kind at every path the layout implies.</summary>
    private static async Task<BuildContext> CompletePack(TempRoot root)
    {
        // The same pool is written to disk for the verifier and used below to work out the
        // expected paths, so the two can't drift apart.
        var data = Fixture.Pool();
        ContentData.Write(root.Paths.CharactersFile, new CharacterFile(data.Characters));
        ContentData.Write(root.Paths.TextbooksFile, new TextbookFile(data.Textbooks));

        var tools = new ExternalTools();
        var samples = Path.Combine(root.Path, "samples");
        Directory.CreateDirectory(samples);
        // The output path goes last, where ffmpeg expects it, so callers pass only the input and
        // codec arguments.
        async Task<string> Make(string name, params string[] arguments)
        {
            var path = Path.Combine(samples, name);
            await tools.RunAsync(ExternalTools.Ffmpeg, ["-v", "error", "-y", .. arguments, path], CancellationToken.None);
            return path;
        }
        // Needs an entry for each kind the layout can name: the copy loops index by kind and would
        // throw on a missing one.
        var sample = new Dictionary<MediaKind, string>
        {
            [MediaKind.Mp3] = await Make("a.mp3", "-f", "lavfi", "-i", "sine=duration=0.3", "-c:a", "libmp3lame"),
            [MediaKind.StrokeVideo] = await Make("v.mp4", "-f", "lavfi", "-i", "testsrc2=size=64x64:rate=10:duration=0.5", "-c:v", "libx264", "-pix_fmt", "yuv420p"),
            [MediaKind.StoryVideo] = await Make("s.mp4", "-f", "lavfi", "-i", "testsrc2=size=64x64:rate=10:duration=0.5", "-f", "lavfi", "-i", "sine=duration=0.5",
                "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest"),
            [MediaKind.Gif] = await Make("g.gif", "-f", "lavfi", "-i", "testsrc2=size=32x32:rate=5:duration=0.6"),
            [MediaKind.Jpeg] = await Make("p.jpg", "-f", "lavfi", "-i", "testsrc2=size=32x32", "-frames:v", "1"),
        };
        sample[MediaKind.DescriptionVideo] = sample[MediaKind.StrokeVideo];
        sample[MediaKind.StrokePaths] = Path.Combine(samples, "s.json");
        // The outline is a flat list of x, y pairs. Its six numbers make three points, the fewest
        // the verifier accepts.
        File.WriteAllText(sample[MediaKind.StrokePaths], """{"box":1024,"strokes":[{"outline":[0,0,10,0,10,10],"median":[1,1,9,9]}]}""");

        foreach (var file in PackLayout.ExpectedFiles(data))
        {
            var target = root.Paths.KvFile(file.LibraryPath);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying without overwrite throws when the target exists, so a path listed twice in
            // the layout fails here.
            File.Copy(sample[file.Kind], target);
        }

        // The pinyin lessons: every lesson practises the whole fixture pool.
        var lessons = Enumerable.Range(1, LessonRules.LessonCount)
            .Select(n => new PlannedLesson(n, ["a"], data.Characters.Select(c => c.Txt).ToList())).ToList();
        var document = PinyinLessonStage.Build(lessons, data);
        var lessonFile = PinyinLessonStage.OutputFile(root.Context());
        Directory.CreateDirectory(Path.GetDirectoryName(lessonFile)!);
        File.WriteAllText(lessonFile, document.ToXml());
        // Clips already copied for the layout are skipped, as a second copy would throw. The
        // filter runs lazily, one clip at a time, so a clip that several lessons share is found on
        // disk after its first copy. No folders are created here; they must exist from the layout
        // loop.
        foreach (var clip in LessonRules.Clips(document).Where(c => !File.Exists(root.Paths.KvFile(c))))
            File.Copy(sample[MediaKind.Mp3], root.Paths.KvFile(clip));
        foreach (var video in PinyinLessonVideoStage.ExpectedFiles())
        {
            Directory.CreateDirectory(Path.GetDirectoryName(root.Paths.KvFile(video.LibraryPath))!);
            File.Copy(sample[video.Kind], root.Paths.KvFile(video.LibraryPath));
        }
        return root.Context(parallelism: 4);
    }

    /// <summary>
    /// Stands in for the default limits so that the pool's size is no longer a complaint. What the
    /// default check reports beyond this one is then the exact list of gaps a complete pack may
    /// show.
    /// </summary>
    private static readonly DataRules.Limits Small = new(8, 8, 8);

    [Fact]
    public async Task A_complete_pack_has_no_media_gaps_and_sizes_are_counted_per_kind()
    {
        using var root = new TempRoot();
        var context = await CompletePack(root);

        var result = await new Verifier(context).RunAsync(includeMedia: true, new StageProgress(), CancellationToken.None);

        // The fixture pool is smaller than the real limits; every other rule and every file holds.
        Assert.Equal(DataRules.Check(context.Data).Except(DataRules.Check(context.Data, Small)), result.Gaps);
        var sizes = result.Sizes.ToDictionary(s => s.Kind);
        Assert.Equal(8, sizes["lib/zi/mp3/"].Files);
        Assert.Equal(16, sizes["lib/ci/mp3/"].Files);
        Assert.Equal(8, sizes["lib/zi/miaoshu/*.mp4"].Files);
        // The characters file and the textbooks file that CompletePack wrote.
        Assert.Equal(2, sizes["data/"].Files);
        Assert.Contains("lib/pinyin/mp3/", sizes.Keys);
    }

    [Fact]
    public async Task The_pinyin_lesson_document_and_its_clips_are_checked()
    {
        using var root = new TempRoot();
        var context = await CompletePack(root);
        // Every lesson practises the whole pool, so this one lost clip has to be reported again
        // for each lesson that has 火; lessons 1 and 20 are sampled.
        File.Delete(root.Paths.KvFile("lib/pinyin/mp3/o3.mp3"));

        var result = await new Verifier(context).RunAsync(includeMedia: true, new StageProgress(), CancellationToken.None);
        Assert.Contains("PY lesson 1 火: no clip lib/pinyin/mp3/o3.mp3", result.Gaps);
        Assert.Contains("PY lesson 20 火: no clip lib/pinyin/mp3/o3.mp3", result.Gaps);

        File.Delete(PinyinLessonStage.OutputFile(context));
        // Media checks are off here, which shows that the missing lesson document is reported
        // without them.
        result = await new Verifier(context).RunAsync(includeMedia: false, new StageProgress(), CancellationToken.None);
        Assert.Contains("PY: src/Kelvo/Assets/PY.xml is missing", result.Gaps);
    }

    [Fact]
    public async Task Missing_and_broken_files_are_listed_in_layout_order()
    {
        using var root = new TempRoot();
        var context = await CompletePack(root);
        // Four different kinds of damage: a file gone, text in place of a video, zero bytes, and
        // valid JSON with a bad outline. They are made in another order than the one expected
        // below, so the report can't simply follow the order of the changes.
        File.Delete(root.Paths.KvFile("lib/pinyin/mp3/ān.mp3"));
        File.WriteAllText(root.Paths.KvFile("lib/zi/bihua/3.mp4"), "not a video");
        File.WriteAllBytes(root.Paths.KvFile("appapk/kv/mp3/wrong12.mp3"), []);
        File.WriteAllText(root.Paths.KvFile("lib/zi/strokes/5.json"), """{"box":1024,"strokes":[{"outline":[0,0,10,0],"median":[1,1,9,9]}]}""");

        var result = await new Verifier(context).RunAsync(includeMedia: true, new StageProgress(), CancellationToken.None);

        // Leaves out the gaps about the small pool and the lesson document, which don't start with
        // KV/.
        var media = result.Gaps.Where(g => g.StartsWith("KV/", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, media.Count);
        Assert.StartsWith("KV/lib/zi/bihua/3.mp4: ", media[0]);
        // Four numbers are two points, one short of the minimum.
        Assert.Equal("KV/lib/zi/strokes/5.json: stroke 1: its outline has 4 numbers, it needs 3 points or more", media[1]);
        Assert.Equal("KV/lib/pinyin/mp3/ān.mp3: missing", media[2]);
        Assert.Equal("KV/appapk/kv/mp3/wrong12.mp3: empty", media[3]);
    }

    [Fact]
    public void The_layout_names_what_the_lessons_load()
    {
        var data = Fixture.Pool();
        var paths = PackLayout.ExpectedFiles(data).Select(f => f.LibraryPath).ToHashSet();

        // 人 rén: r|én|rén; 月 yuè is a whole syllable with a second audio name.
        Assert.Contains("lib/pinyin/mp3/r.mp3", paths);
        Assert.Contains("lib/pinyin/mp3/én.mp3", paths);
        // Some sounds are also loaded under plain letters with a tone digit: én as en2, yuè as
        // yue4.
        Assert.Contains("lib/pinyin/mp3/en2.mp3", paths);
        Assert.Contains("lib/pinyin/mp3/rén.mp3", paths);
        Assert.Contains("lib/pinyin/mp3/yue4.mp3", paths);
        Assert.Contains("lib/ci/mp3/1_1.mp3", paths);
        // Paired with the line above, this catches a word index that runs one too far.
        Assert.DoesNotContain("lib/ci/mp3/1_2.mp3", paths);
        Assert.Contains("lib/zi/miaoshump3/8.mp3", paths);
    }

    /// <summary>
    /// The cases sit on the edges: 126 is the last true id before 127, and 220 is true between two
    /// false neighbours.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(126, true)]
    [InlineData(127, false)]
    [InlineData(129, false)]
    [InlineData(139, false)]
    [InlineData(212, false)]
    [InlineData(215, true)]
    [InlineData(219, false)]
    [InlineData(220, true)]
    [InlineData(221, false)]
    public void Description_characters(int id, bool expected) => Assert.Equal(expected, CharacterEntry.IsDescriptionId(id));
}
