using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>How a lesson video shows and says one sound: the mouth shapes it is made with and a short cue phrase.</summary>
/// <param name="Shapes">One shape, or the shapes a glide passes through (ai: open, then smile).</param>
/// <param name="Reading">The phrase as tone-number pinyin, one syllable per character (commas kept as breaks).</param>
public sealed record SoundCue(string Sound, IReadOnlyList<MouthShape> Shapes, bool Air, bool Nose, string Phrase, string Reading)
{
    /// <summary>Initials are said with their teaching vowel and have no tones of their own.</summary>
    public bool IsInitial => FoilTables.Shengmu.Contains(Sound);

    /// <summary>The sound with tone <paramref name="tone"/> (1–4) marked: ā, uāi, zhī.</summary>
    public string WithTone(int tone) => Pinyin.Mark(Sound, tone);

    /// <summary>The phrase's characters, each with its tone-marked reading (empty for punctuation).</summary>
    public IReadOnlyList<(string Character, string Pinyin)> PhraseCharacters()
    {
        var syllables = Reading.Replace(",", "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<(string, string)>();
        var next = 0;
        foreach (var rune in Phrase.EnumerateRunes())
        {
            var text = rune.ToString();
            var isHanzi = rune.Value is >= 0x4E00 and <= 0x9FA5;
            if (isHanzi && next >= syllables.Length)
                throw new FormatException($"Cue of {Sound}: fewer readings than characters in \"{Phrase}\".");
            result.Add((text, isHanzi ? Media.PinyinSpelling.Marked(syllables[next++]) : ""));
        }
        if (next != syllables.Length)
            throw new FormatException($"Cue of {Sound}: {syllables.Length} readings for {next} characters in \"{Phrase}\".");
        return result;
    }
}

/// <summary>
/// Reads content/source/pinyin-sounds.tsv: sound, mouth shapes ("open", "pout>smile", "+air", "+nose"), cue phrase
/// and its tone-number reading, tab-separated.
/// </summary>
public static class SoundCues
{
    public const string FileName = "pinyin-sounds.tsv";

    public static IReadOnlyDictionary<string, SoundCue> Parse(string path)
    {
        var cues = new Dictionary<string, SoundCue>(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var (number, cells) in SourceRows.Read(path))
        {
            var where = $"{Path.GetFileName(path)}:{number}";
            if (cells.Length != 4)
            {
                faults.Add($"{where}: {cells.Length} columns, 4 expected");
                continue;
            }
            try
            {
                var mouth = cells[1].Trim().Split('+');
                var shapes = mouth[0].Split('>').Select(ParseShape).ToList();
                var extras = mouth.Skip(1).ToList();
                foreach (var unknown in extras.Where(e => e is not ("air" or "nose")))
                    throw new FormatException($"unknown mouth extra \"+{unknown}\"");
                var cue = new SoundCue(cells[0].Trim(), shapes, extras.Contains("air"), extras.Contains("nose"), cells[2].Trim(), cells[3].Trim());
                cue.PhraseCharacters();
                if (!cues.TryAdd(cue.Sound, cue))
                    faults.Add($"{where}: {cue.Sound} is listed twice");
            }
            catch (FormatException e)
            {
                faults.Add($"{where}: {e.Message}");
            }
        }
        if (faults.Count > 0)
            throw new InvalidDataException(string.Join("\n", faults));
        return cues;
    }

    static MouthShape ParseShape(string name) =>
        Enum.TryParse<MouthShape>(name.Trim(), ignoreCase: true, out var shape) && Enum.IsDefined(shape)
            ? shape
            : throw new FormatException($"unknown mouth shape \"{name}\"");
}
