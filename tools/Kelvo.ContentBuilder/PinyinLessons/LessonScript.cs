using System.Globalization;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.PinyinLessons;

public enum LessonPage { Title, Sound, Review, End }

/// <summary>What a spoken stretch is about: the item on its page that is highlighted while it is said.</summary>
public enum SpokenPart { Title, Name, Tone, Phrase, ExamplePiece, ExampleWhole, ReviewTitle, Review, Praise }

/// <summary>One spoken stretch of a lesson video: the text espeak-ng says and what the picture highlights meanwhile.</summary>
/// <param name="Sound">Index of the sound it belongs to (title and sound pages), else -1.</param>
/// <param name="Index">The tone (0–3), example piece or review character it names; 0 otherwise.</param>
public sealed record Segment(string Speech, LessonPage Page, SpokenPart Part, int Sound = -1, int Index = 0);

/// <summary>A lesson character as the video shows it: the character, its syllable and its game pieces.</summary>
public sealed record ShownCharacter(string Character, string Syllable, GamePieces Pieces)
{
    public IReadOnlyList<string> PieceList => Pieces.Asked.ToList();
}

/// <summary>
/// The narration of a lesson video: the lesson's number and sounds, then for each sound its name (an initial) or
/// its four tones (finals and whole syllables), its cue phrase and one lesson character spelled out, then lesson characters
/// read in turn, then praise.
/// </summary>
public sealed class LessonScript
{
    public LessonScript(PlannedLesson lesson, IReadOnlyList<SoundCue> sounds, IReadOnlyList<ShownCharacter> characters)
    {
        Lesson = lesson;
        Sounds = sounds;
        Characters = characters;
        Examples = sounds.Select(s => characters.FirstOrDefault(c => Practises(c, s.Sound))).ToList();
    }

    public PlannedLesson Lesson { get; }
    public IReadOnlyList<SoundCue> Sounds { get; }
    public IReadOnlyList<ShownCharacter> Characters { get; }

    /// <summary>For each sound the first lesson character that practises it, or null.</summary>
    public IReadOnlyList<ShownCharacter?> Examples { get; }

    /// <summary>"第1课" shown, "di4 yi1 ke4" said.</summary>
    public string Title => $"第{Lesson.Number.ToString(CultureInfo.InvariantCulture)}课";

    public string TitleSpeech => $"di4 {NumberSpeech(Lesson.Number)} ke4";

    /// <summary>
    /// The segments in order, with the examples of the first <paramref name="examples"/> sounds and
    /// <paramref name="review"/> lesson characters read at the end.
    /// </summary>
    public IReadOnlyList<Segment> Segments(int examples, int review)
    {
        var segments = new List<Segment> { new(TitleSpeech, LessonPage.Title, SpokenPart.Title) };
        for (var s = 0; s < Sounds.Count; s++)
            segments.Add(new(NameSpeech(Sounds[s]), LessonPage.Title, SpokenPart.Name, s));
        for (var s = 0; s < Sounds.Count; s++)
        {
            var cue = Sounds[s];
            // A final or whole syllable is named by its first tone, so its page starts with the tones.
            if (cue.IsInitial)
                segments.Add(new(NameSpeech(cue), LessonPage.Sound, SpokenPart.Name, s));
            else
            {
                for (var tone = 1; tone <= 4; tone++)
                    segments.Add(new(PinyinSpelling.SpeechText(cue.WithTone(tone)), LessonPage.Sound, SpokenPart.Tone, s, tone - 1));
            }
            segments.Add(new(cue.Reading, LessonPage.Sound, SpokenPart.Phrase, s));
            if (s < examples && Examples[s] is { } example)
            {
                var pieces = example.PieceList;
                if (pieces.Count > 1)
                {
                    for (var p = 0; p < pieces.Count; p++)
                        segments.Add(new(PinyinSpelling.SpeechText(pieces[p]), LessonPage.Sound, SpokenPart.ExamplePiece, s, p));
                }
                segments.Add(new(Pinyin.ToToneNumber(example.Syllable), LessonPage.Sound, SpokenPart.ExampleWhole, s));
            }
        }
        if (review > 0)
            segments.Add(new(ReviewTitleSpeech, LessonPage.Review, SpokenPart.ReviewTitle, -1, -1));
        foreach (var (character, index) in ReviewCharacters(review).Select((c, i) => (c, i)))
            segments.Add(new(Pinyin.ToToneNumber(character.Syllable), LessonPage.Review, SpokenPart.Review, -1, index));
        segments.Add(new(PraiseSpeech, LessonPage.End, SpokenPart.Praise));
        return segments;
    }

    /// <summary>The characters read at the end: the lesson's characters in plan order, examples last.</summary>
    public IReadOnlyList<ShownCharacter> ReviewCharacters(int count) =>
        Characters.OrderBy(c => Examples.Contains(c) ? 1 : 0).Take(count).ToList();

    public const string ReviewTitle = "读一读";
    const string ReviewTitleSpeech = "du2 yi5 du2";

    public const string Praise = "真棒！";
    const string PraiseSpeech = "zhen1 bang4";

    /// <summary>How the sound is named: an initial with its teaching vowel (b as bō), any other sound in the first tone.</summary>
    public static string NameSpeech(SoundCue cue) => PinyinSpelling.SpeechText(cue.IsInitial ? cue.Sound : cue.WithTone(1));

    /// <summary>True when <paramref name="character"/>'s syllable holds the sound: as its initial, its final or its whole.</summary>
    public static bool Practises(ShownCharacter character, string sound)
    {
        var pieces = character.Pieces;
        var final = Pinyin.StripTones(pieces.Second + pieces.Third);
        var whole = Pinyin.StripTones(character.Syllable);
        if (sound == pieces.First || sound == final || sound == whole)
            return true;
        // ü is written u after j, q, x and y: 学 xué practises üe, 运 yùn practises ün.
        var written = sound.Replace('ü', 'u');
        return written != sound && (written == final && pieces.First is "j" or "q" or "x" || "y" + written == whole);
    }

    static readonly string[] Digits = ["", "yi1", "er4", "san1", "si4", "wu3", "liu4", "qi1", "ba1", "jiu3"];

    /// <summary>1 to 99 as tone-number pinyin: 12 is "shi2 er4", 20 is "er4 shi2".</summary>
    public static string NumberSpeech(int number)
    {
        if (number is < 1 or > 99) throw new ArgumentOutOfRangeException(nameof(number), number, "Lessons are numbered 1 to 99.");
        if (number < 10) return Digits[number];
        var tens = number / 10 == 1 ? "shi2" : Digits[number / 10] + " shi2";
        return number % 10 == 0 ? tens : tens + " " + Digits[number % 10];
    }
}
