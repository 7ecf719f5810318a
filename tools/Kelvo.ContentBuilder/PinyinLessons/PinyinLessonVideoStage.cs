using System.Globalization;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// The twenty pinyin lesson videos the app plays before the pinyin games (lib/pinyin/mp4/), spoken in the lesson
/// voice with its wide tones, since they teach the tones.
/// </summary>
public sealed class PinyinLessonVideoStage : MediaStage
{
    public override string Name => "pinyin-videos";
    public override string Description => "pinyin lesson videos, one per lesson (SkiaSharp, espeak-ng, ffmpeg)";
    public override int Order => 270;
    protected override string Version => "1";

    public const string Folder = "lib/pinyin/mp4";

    /// <summary>The library path of lesson <paramref name="number"/> (1 to 20), as the pinyin video panel asks for it.</summary>
    public static string VideoPath(int number) => $"{Folder}/{number.ToString(CultureInfo.InvariantCulture)}.720p.x264.aac.mp4";

    public static IEnumerable<ExpectedFile> ExpectedFiles() =>
        Enumerable.Range(1, LessonRules.LessonCount).Select(n => new ExpectedFile(VideoPath(n), MediaKind.StoryVideo));

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [(Folder, ".mp4")];

    protected override Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var scripts = Scripts(context);
        var items = scripts.Select(script =>
        {
            var inputs = string.Join('\n',
                tools.FontStamp, LessonVideo.Format, LessonVideo.AudioKbps, SpeechVoice.ClearTones.Settings,
                string.Join(' ', script.Sounds.Select(s => $"{s.Sound}:{string.Join('>', s.Shapes)}:{s.Air}:{s.Nose}:{s.Phrase}:{s.Reading}")),
                string.Join(' ', script.Characters.Select(c => c.Character + c.Syllable)));
            return new MediaItem([VideoPath(script.Lesson.Number)], inputs, paths =>
                new LessonVideo(tools.LessonSpeech, tools.Ffmpeg, new LessonScene(tools.Font)).Write(script, paths[0]));
        }).ToList();
        return Task.FromResult<IReadOnlyList<MediaItem>>(items);
    }

    /// <summary>The script of every lesson of the plan, with the cues of its sounds and its characters' readings from the pool.</summary>
    public static IReadOnlyList<LessonScript> Scripts(BuildContext context)
    {
        var plan = LessonPlan.Parse(PinyinLessonStage.PlanFile(context));
        var cues = SoundCues.Parse(Path.Combine(context.Paths.Source, SoundCues.FileName));
        var byText = context.Data.Characters.GroupBy(c => c.Txt).ToDictionary(g => g.Key, g => g.First());
        var missing = plan.SelectMany(l => l.Sounds).Where(s => !cues.ContainsKey(s)).Distinct().ToList();
        if (missing.Count > 0)
            throw new InvalidDataException($"{SoundCues.FileName} has no cue for {string.Join(", ", missing)}.");
        return plan.Select(lesson => new LessonScript(lesson,
                lesson.Sounds.Select(s => cues[s]).ToList(),
                lesson.Characters.Where(byText.ContainsKey).Select(c => Shown(byText[c])).ToList()))
            .ToList();
    }

    static ShownCharacter Shown(CharacterEntry entry) => new(entry.Txt, entry.Pinyin, GamePieces.Split(entry.Pinyin));
}
