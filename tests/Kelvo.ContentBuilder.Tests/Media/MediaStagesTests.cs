/*
 * Runs the real speech, pinyin, jingle, stroke and description stages on a pool of one or two
 * characters and inspects the resulting pack. BuiltPack builds the full pool once, and the tests
 * that merely read it share that result through the class fixture; tests that change the pool or
 * the stroke data make their own root. Each build needs the stroke package installed first, then
 * writes the characters file, then runs the stages. Expected paths come mostly from PackLayout,
 * and the media files are checked with MediaProbe and Ffmpeg.
 */
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Media.Stages;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests.Media;

/// <summary>The pack of the two-character pool, built once for the tests that only read it.</summary>
public sealed class BuiltPack : IDisposable
{
    public TempRoot Root { get; } = new();

    public BuiltPack()
    {
        // Has to come before the build, because the stroke stages take their outlines from the
        // package in this root's cache.
        StrokeFixture.InstallPackage(Root.Path, "人", "口");
        // A constructor cannot await, so it blocks until the pack is complete; GetResult rethrows
        // a stage's own exception rather than an AggregateException.
        MediaStagesTests.Build(Root, MediaStagesTests.Person, MediaStagesTests.Mouth).GetAwaiter().GetResult();
    }

    public void Dispose() => Root.Dispose();
}

/// <summary>The real media stages on a two-character pool: one description character and one with a picture card.</summary>
public class MediaStagesTests(BuiltPack pack) : IClassFixture<BuiltPack>
{
    /// <summary>
    /// Derives the spoken and shown parts from the pinyin with Pinyin.Split, so the fixtures cannot
    /// disagree with the splitting used by the builder.
    /// </summary>
    static CharacterEntry Entry(int id, string txt, string pinyin, string ci, string ju, SpeechText speech)
    {
        var (spoken, shown) = Pinyin.Split(pinyin);
        return new CharacterEntry(id, txt, pinyin, false, [pinyin], spoken, shown, ci, ju, [], speech);
    }

    /// <summary>
    /// Words and sentence parts are separated by a bar, and the numbered syllables follow the same
    /// division: 大人|好人 pairs with two word entries, 我们|都是好人 with "wo3 men5|dou1 shi4 hao3 ren2".
    /// </summary>
    internal static readonly CharacterEntry Person = Entry(1, "人", "rén", "大人|好人", "我们|都是好人",
        new SpeechText("ren2", ["da4 ren2", "hao3 ren2"], "wo3 men5|dou1 shi4 hao3 ren2"));
    internal static readonly CharacterEntry Mouth = Entry(127, "口", "kǒu", "门口|人口|口水", "张开|小口",
        new SpeechText("kou3", ["men2 kou3", "ren2 kou3", "kou3 shui3"], "zhang1 kai1|xiao3 kou3"));

    static IStage[] Stages => [new SpeechStage(), new PinyinAudioStage(), new JingleStage(), new StrokeOrderStage(), new StrokePathStage(), new DescriptionStage()];

    /// <summary>
    /// The pool passed in replaces the characters file, so calling this again on the same root with
    /// fewer characters simulates characters leaving.
    /// </summary>
    internal static async Task Build(TempRoot root, params CharacterEntry[] pool)
    {
        ContentData.Write(root.Paths.CharactersFile, new CharacterFile(pool));
        await new StageRunner(root.Context(parallelism: 6)).RunAsync(Stages, force: false, _ => new StageProgress(), CancellationToken.None);
    }

    [Fact]
    public async Task Every_file_the_pool_implies_is_built_and_decodes_as_its_kind()
    {
        var root = pack.Root;

        // The list is computed from the same two characters, so a file the layout expects but no
        // stage writes fails the probe below.
        var expected = PackLayout.ExpectedFiles(new ContentData([Person, Mouth], []));
        var probe = new MediaProbe(new ExternalTools());
        foreach (var file in expected)
            Assert.Null(await probe.CheckAsync(root.Paths.KvFile(file.LibraryPath), file.Kind, CancellationToken.None));

        // kǒu yields the final ǒu, which is stored a second time under the tone-number name ou3;
        // zh belongs to neither character and comes from the pieces for the pinyin games.
        Assert.True(File.Exists(root.Paths.KvFile("lib/pinyin/mp3/ǒu.mp3")));
        Assert.True(File.Exists(root.Paths.KvFile("lib/pinyin/mp3/ou3.mp3")));
        Assert.True(File.Exists(root.Paths.KvFile("lib/pinyin/mp3/zh.mp3")));
        // Character 1 is described by a video and 127 by a picture, so neither may have the
        // other's kind of file.
        Assert.False(File.Exists(root.Paths.KvFile("lib/zi/miaoshu/1.jpg")));
        Assert.False(File.Exists(root.Paths.KvFile("lib/zi/miaoshu/127.mp4")));
    }

    [Fact]
    public void The_videos_have_their_sizes_and_the_description_video_lasts_as_long_as_its_narration()
    {
        var root = pack.Root;
        var ffmpeg = new Ffmpeg();

        var strokes = ffmpeg.Probe(root.Paths.KvFile(PackLayout.StrokeVideo(1)));
        Assert.Equal((256, 256), (strokes.Video!.Width, strokes.Video.Height));
        Assert.Null(strokes.Audio);

        var description = ffmpeg.Probe(root.Paths.KvFile(PackLayout.DescriptionVideo(1)));
        var narration = ffmpeg.Probe(root.Paths.KvFile(PackLayout.DescriptionAudio(1)));
        Assert.Equal((640, 360), (description.Video!.Width, description.Video.Height));
        Assert.Null(description.Audio);
        // The video may run up to 1.5 seconds past its narration but must not cut it short.
        Assert.InRange(description.DurationSeconds, narration.DurationSeconds, narration.DurationSeconds + 1.5);

        // The narration says the character, the word and the sentence, so it outlasts each of them.
        var character = ffmpeg.Probe(root.Paths.KvFile(PackLayout.CharacterAudio(1)));
        var sentence = ffmpeg.Probe(root.Paths.KvFile(PackLayout.SentenceAudio(1)));
        Assert.True(narration.DurationSeconds > character.DurationSeconds + sentence.DurationSeconds);
        Assert.Equal(1, character.Audio!.Channels);

        var picture = ffmpeg.Probe(root.Paths.KvFile(PackLayout.DescriptionPicture(127)));
        Assert.Equal((640, 360), (picture.Video!.Width, picture.Video.Height));
    }

    [Fact]
    public async Task A_character_leaving_the_pool_takes_its_files_and_the_others_are_not_rebuilt()
    {
        using var root = new TempRoot();
        StrokeFixture.InstallPackage(root.Path, "人", "口");
        await Build(root, Person, Mouth);
        var kept = root.Paths.KvFile(PackLayout.StrokeVideo(1));
        // The write time serves as evidence: a rebuilt video would carry a later one.
        var written = File.GetLastWriteTimeUtc(kept);

        await Build(root, Person);

        Assert.Equal(written, File.GetLastWriteTimeUtc(kept));
        // kǒu.mp3 goes as well, since 口 was the one character in the pool with that syllable.
        foreach (var gone in new[] { PackLayout.CharacterAudio(127), PackLayout.WordAudio(127, 2), PackLayout.SentenceAudio(127),
                     PackLayout.StrokeVideo(127), PackLayout.StrokeGif(127), PackLayout.DescriptionPicture(127), "lib/pinyin/mp3/kǒu.mp3" })
            Assert.False(File.Exists(root.Paths.KvFile(gone)), gone);
        // A piece the pinyin games need stays even when no character of the pool has it.
        Assert.True(File.Exists(root.Paths.KvFile("lib/pinyin/mp3/ou3.mp3")));
    }

    [Fact]
    public async Task A_character_without_stroke_data_fails_the_stroke_stage_by_name()
    {
        using var root = new TempRoot();
        // Stroke data is installed for 人 alone while the pool also holds 口, so the stage meets a
        // character it cannot draw.
        StrokeFixture.InstallPackage(root.Path, "人");
        ContentData.Write(root.Paths.CharactersFile, new CharacterFile([Person, Mouth]));
        // ThrowsAnyAsync accepts derived exception types; what counts is that the message names
        // the character.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() =>
            new StageRunner(root.Context()).RunAsync([new StrokeOrderStage()], false, _ => new StageProgress(), CancellationToken.None));
        Assert.Contains("口", failure.Message);
    }
}
