/*
 * Follows a pinyin lesson from its plan to its video. SoundCues parses the mouth cues,
 * LessonScript turns lesson, cues and characters into an ordered list of spoken segments,
 * LessonVideo.Plan times them within the allowed length, MomentAt finds the segment for a given
 * second, and LessonScene draws it. Most tests use in-memory lessons and hand Plan a function that
 * invents the length of each speech, so no voice is run. The last class checks the real lessons'
 * plans and probes the committed videos with ffmpeg.
 */
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.PinyinLessons;
using Kelvo.ContentBuilder.Pipeline;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Tests.PinyinLessons;

public class LessonScriptTests
{
    /// <summary>
    /// Shapes are separated by &gt; and read without regard to case. The phrase is the same for
    /// every cue, four characters with four readings, so its speech turns up in the expected
    /// segments below.
    /// </summary>
    static SoundCue Cue(string sound, string shapes = "open") =>
        new(sound, shapes.Split('>').Select(s => Enum.Parse<MouthShape>(s, true)).ToList(), false, false, "嘴巴张大", "zui3 ba5 zhang1 da4");

    /// <summary>
    /// The pieces come from GamePieces.Split, which throws for syllables such as qù, so characters
    /// added here need a syllable it accepts.
    /// </summary>
    static ShownCharacter Shown(string character, string syllable) => new(character, syllable, GamePieces.Split(syllable));

    static readonly ShownCharacter[] Characters =
    [
        Shown("大", "dà"), Shown("八", "bā"), Shown("瓜", "guā"), Shown("学", "xué"), Shown("运", "yùn"), Shown("纸", "zhǐ"), Shown("鱼", "yú"),
    ];

    /// <summary>
    /// The final counts as a whole: 瓜 practises ua but not a, although a is a piece of its own in
    /// the game. A written u that sounds ü is matched as ü, so xué gives üe. For 纸 the whole
    /// syllable zhi counts, and its zh alone does not.
    /// </summary>
    [Theory]
    [InlineData("大", "a", true)]
    [InlineData("大", "d", true)]
    [InlineData("大", "o", false)]
    [InlineData("瓜", "ua", true)]
    [InlineData("瓜", "a", false)]
    [InlineData("学", "üe", true)]
    [InlineData("运", "ün", true)]
    [InlineData("运", "yun", true)]
    [InlineData("纸", "zhi", true)]
    [InlineData("纸", "zh", false)]
    [InlineData("鱼", "ü", true)]
    public void A_character_practises_its_initial_its_final_and_its_whole_syllable(string character, string sound, bool practises) =>
        Assert.Equal(practises, LessonScript.Practises(Characters.Single(c => c.Character == character), sound));

    /// <summary>
    /// Ten is said without a leading one, so 12 is "ten two", while 20 puts the two in front of the
    /// ten.
    /// </summary>
    [Theory]
    [InlineData(1, "yi1")]
    [InlineData(9, "jiu3")]
    [InlineData(10, "shi2")]
    [InlineData(12, "shi2 er4")]
    [InlineData(20, "er4 shi2")]
    public void Lesson_numbers_are_said_in_Chinese(int number, string speech) => Assert.Equal(speech, LessonScript.NumberSpeech(number));

    [Fact]
    public void A_final_is_said_in_its_four_tones_and_an_initial_by_its_teaching_syllable_then_a_character_is_spelled()
    {
        var script = new LessonScript(new PlannedLesson(3, ["a", "b"], ["大", "八"]), [Cue("a"), Cue("b", "lips")], Characters);
        var segments = script.Segments(examples: 2, review: 2);

        // The title page must come first, since TakeWhile stops at the first segment of another
        // page. It says the lesson number and then names each sound, with b named by its teaching
        // syllable bo.
        Assert.Equal(["di4 san1 ke4", "a1", "bo1"], segments.TakeWhile(s => s.Page == LessonPage.Title).Select(s => s.Speech));
        var a = segments.Where(s => s.Page == LessonPage.Sound && s.Sound == 0).Select(s => s.Speech).ToList();
        // The order is four tones, the mouth phrase, then 大 spelled out: initial d as de1, final
        // as a4, whole syllable as da4.
        Assert.Equal(["a1", "a2", "a3", "a4", "zui3 ba5 zhang1 da4", "de1", "a4", "da4"], a);
        var b = segments.Where(s => s.Page == LessonPage.Sound && s.Sound == 1).Select(s => (s.Part, s.Speech)).ToList();
        Assert.Equal((SpokenPart.Name, "bo1"), b[0]);
        Assert.Equal((SpokenPart.ExampleWhole, "ba1"), b[^1]);
        // The examples are read last at the end; the reading page is introduced, and praise closes the video.
        var review = segments.Where(s => s.Page == LessonPage.Review).Select(s => s.Speech).ToList();
        Assert.Equal(["du2 yi5 du2", "gua1", "xue2"], review);
        Assert.Equal(LessonPage.End, segments[^1].Page);

        // With both counts at zero the review page disappears completely, introduction included,
        // and no example is spelled.
        Assert.DoesNotContain(script.Segments(examples: 0, review: 0), s => s.Page == LessonPage.Review || s.Part == SpokenPart.ExampleWhole);
    }

    [Fact]
    public void A_long_lesson_drops_spelled_examples_and_a_short_one_reads_more_characters()
    {
        var script = new LessonScript(new PlannedLesson(1, ["a", "b"], ["大", "八"]), [Cue("a"), Cue("b", "lips")], Characters);

        // The function stands in for the voice: syllables, counted by spaces, times seconds per
        // syllable. At 2.2 s "di4 yi1 ke4" lasts 6.6 s, so Plan has to go below two examples to
        // stay within the maximum.
        var slow = LessonVideo.Plan(script, text => text.Split(' ').Length * 2.2);
        Assert.InRange(slow.Seconds, LessonVideo.MinimumSeconds, LessonVideo.MaximumSeconds);
        Assert.True(slow.Examples < 2);

        // At 0.9 s a syllable both examples fit, and Plan adds review characters to the script.
        var quick = LessonVideo.Plan(script, text => text.Split(' ').Length * 0.9);
        Assert.Equal(2, quick.Examples);
        Assert.True(quick.Review > 0);
        Assert.InRange(quick.Seconds, LessonVideo.MinimumSeconds, LessonVideo.MaximumSeconds);

        // At 0.1 s a segment the script stays under the minimum whatever is added, so Plan throws
        // instead of returning a video that is too short.
        var e = Assert.Throws<InvalidOperationException>(() => LessonVideo.Plan(script, _ => 0.1));
        Assert.Contains("not 30–60 s", e.Message);
    }

    [Fact]
    public void The_segment_shown_is_the_last_one_begun_and_its_progress_runs_from_0_to_1()
    {
        var script = new LessonScript(new PlannedLesson(1, ["a"], ["大"]), [Cue("a")], Characters);
        var timeline = LessonVideo.Plan(script, text => text.Split(' ').Length * 2.5);
        var second = timeline.Starts[1];

        Assert.Equal(timeline.Segments[0], LessonVideo.MomentAt(timeline, 0).Segment);
        Assert.Equal(0, LessonVideo.MomentAt(timeline, 0).Progress);
        // A pause separates the segments, and 0.01 s before the second one starts lies inside it.
        // The first segment stays on screen with its progress held at 1.
        var inPause = LessonVideo.MomentAt(timeline, second - 0.01);
        Assert.Equal(timeline.Segments[0], inPause.Segment);
        Assert.Equal(1, inPause.Progress);
        Assert.Equal(timeline.Segments[1], LessonVideo.MomentAt(timeline, second).Segment);
        Assert.InRange(LessonVideo.MomentAt(timeline, second + timeline.Lengths[1] / 2).Progress, 0.45f, 0.55f);
    }

    [Fact]
    public void The_tone_being_said_is_drawn_in_red_and_the_others_in_ink()
    {
        var paths = ContentPaths.FindFrom(AppContext.BaseDirectory);
        using var font = Look.LoadFont(new BuildContext(paths, 1, _ => { }).FindKaiFont());
        var script = new LessonScript(new PlannedLesson(1, ["a"], ["大"]), [Cue("a")], Characters);
        using var frame = Look.NewFrame(LessonScene.Width, LessonScene.Height);
        using var canvas = new SKCanvas(frame);
        // The last argument is the tone counted from 0, so 2 means the third tone, matching the
        // argument of RedIn below.
        var third = new Segment("a3", LessonPage.Sound, SpokenPart.Tone, 0, 2);
        new LessonScene(font).Draw(canvas, script, new LessonScene.Moment(third, 0.5f, 5, 1, 0));

        // The four tones sit side by side across the left card; only the third is red.
        int RedIn(int tone)
        {
            // These numbers have to agree with where LessonScene draws the tones. The step is 540
            // / 4 = 135, so the centres for tones 0 and 2 are 147.5 and 417.5. The window reaches
            // 40 pixels to either side, less than half a step, so neighbouring windows do not
            // overlap.
            var step = (600 - 60) / 4f;
            var centre = 50 + 30 + step * (tone + 0.5f);
            var red = 0;
            for (var x = (int)(centre - 40); x < centre + 40; x++)
                for (var y = 410; y < 500; y++)
                    if (frame.GetPixel(x, y) is { Red: > 200, Green: < 90, Blue: < 90 }) red++;
            return red;
        }
        Assert.True(RedIn(2) > 200, $"{RedIn(2)} red pixels at the tone being said");
        Assert.Equal(0, RedIn(0));
        Assert.Equal(0, RedIn(3));
    }
}

public class SoundCueTests
{
    /// <summary>
    /// A cue line has four columns separated by tabs: sound, mouth, phrase and readings. Each row
    /// spoils one of them or leaves one out.
    /// </summary>
    [Theory]
    [InlineData("a\topen\t嘴巴张大\tzui3 ba5 zhang1", "fewer readings than characters")]
    [InlineData("a\tyawn\t嘴巴张大\tzui3 ba5 zhang1 da4", "unknown mouth shape \"yawn\"")]
    [InlineData("a\topen+hum\t嘴巴张大\tzui3 ba5 zhang1 da4", "unknown mouth extra \"+hum\"")]
    [InlineData("a\topen\t嘴巴张大", "3 columns, 4 expected")]
    public void A_bad_cue_line_is_refused_with_its_line(string line, string message)
    {
        var path = Path.GetTempFileName();
        try
        {
            // The comment line comes first so that the bad line is the second; the expected \":2:
            // \" shows that skipped lines still count.
            File.WriteAllText(path, "# cues\n" + line + "\n");
            var e = Assert.Throws<InvalidDataException>(() => SoundCues.Parse(path));
            Assert.Contains(":2: ", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Glides_air_and_nose_are_read_from_the_mouth_column()
    {
        var path = Path.GetTempFileName();
        try
        {
            // In the mouth column > joins the shapes of a glide, and a + adds an extra such as
            // nose.
            File.WriteAllText(path, "uai\tpout>open>smile\t先圆再大再扁\txian1 yuan2 zai4 da4 zai4 bian3\nn\ttip+nose\t舌尖顶，鼻子哼\tshe2 jian1 ding3, bi2 zi5 heng1\n");
            var cues = SoundCues.Parse(path);
            Assert.Equal([MouthShape.Pout, MouthShape.Open, MouthShape.Smile], cues["uai"].Shapes);
            Assert.True(cues["n"].Nose);
            Assert.False(cues["n"].Air);
            // Index 3 is the comma after 舌尖顶. Punctuation takes no reading and is paired with an
            // empty one, so the characters after it keep theirs.
            Assert.Equal(("，", ""), cues["n"].PhraseCharacters()[3]);
            Assert.Equal(("哼", "hēng"), cues["n"].PhraseCharacters()[^1]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_glide_moves_from_shape_to_shape()
    {
        var shapes = new[] { MouthShape.Open, MouthShape.Smile };
        Assert.Equal(MouthPose.Of(MouthShape.Open), MouthPose.Along(shapes, 0));
        Assert.Equal(MouthPose.Of(MouthShape.Smile), MouthPose.Along(shapes, 1));
        // The range only works while the open mouth is the taller of the two poses, because the
        // smile's height is given as the lower bound.
        var half = MouthPose.Along(shapes, 0.5f);
        Assert.InRange(half.Height, MouthPose.Of(MouthShape.Smile).Height, MouthPose.Of(MouthShape.Open).Height);
    }
}

/// <summary>The committed lesson videos: one per lesson at the address the video panel plays, each 30–60 s, within their budget.</summary>
public class CommittedLessonVideoTests
{
    static readonly ContentPaths Paths = ContentPaths.FindFrom(AppContext.BaseDirectory);

    [Fact]
    public void Every_lesson_has_a_cue_for_each_of_its_sounds_and_a_video_plan_that_fits()
    {
        var scripts = PinyinLessonVideoStage.Scripts(new BuildContext(Paths, 1, _ => { }));
        // Plan throws when no choice of examples and review fits the time, so calling it for each
        // script is itself the check.
        Assert.Equal(LessonRules.LessonCount, scripts.Count);
        // About half a second a syllable, as espeak-ng speaks at the pack's rate.
        Assert.All(scripts, script => LessonVideo.Plan(script, text => text.Split(' ').Length * 0.5));
    }

    [Fact]
    public void Each_video_is_720p_with_sound_30_to_60_seconds_long_and_all_stay_within_20_MiB()
    {
        var ffmpeg = new Ffmpeg();
        long total = 0;
        // Lessons are numbered from 1 in the video paths, so the loop includes LessonCount.
        for (var n = 1; n <= LessonRules.LessonCount; n++)
        {
            var path = Paths.KvFile(PinyinLessonVideoStage.VideoPath(n));
            var info = ffmpeg.Probe(path);
            Assert.Equal((1280, 720), (info.Video!.Width, info.Video.Height));
            Assert.Equal("aac", info.Audio!.Codec);
            Assert.InRange(info.DurationSeconds, LessonVideo.MinimumSeconds, LessonVideo.MaximumSeconds);
            total += new FileInfo(path).Length;
        }
        // The limit is on the sum, 20 × 1,048,576 = 20,971,520 bytes, so one larger video can be
        // offset by smaller ones.
        Assert.InRange(total, 1, 20L << 20);
    }
}
