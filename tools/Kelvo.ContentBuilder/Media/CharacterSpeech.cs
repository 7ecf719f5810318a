using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Media;

/// <summary>The espeak-ng texts of one character's audio, taken from the seed's tone-number readings.</summary>
public sealed record CharacterSpeech(string Character, IReadOnlyList<string> Words, string Sentence)
{
    public static CharacterSpeech Of(CharacterEntry entry)
    {
        var speech = entry.Speech
            ?? throw new FormatException($"Character {entry.Id} \"{entry.Txt}\" has no speech readings in the seed data.");
        if (speech.Ci.Count != entry.Words.Count)
            throw new FormatException($"Character {entry.Id} has {entry.Words.Count} words but {speech.Ci.Count} word readings.");
        return new CharacterSpeech(speech.Zi, speech.Ci, WithFragmentBreaks(speech.Ju, entry.Ju.Split('|')));
    }

    /// <summary>
    /// Puts a short break where the sentence is cut into fragments, so it is read in the chunks a child
    /// builds it from. Readings that do not line up with the characters are left as they are.
    /// </summary>
    public static string WithFragmentBreaks(string sentenceReading, IReadOnlyList<string> fragments)
    {
        var syllables = sentenceReading.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var counts = fragments.Select(f => f.Count(IsHanzi)).ToList();
        if (fragments.Count < 2 || counts.Sum() != syllables.Length) return string.Join(' ', syllables);
        var boundary = 0;
        foreach (var count in counts.Take(counts.Count - 1))
        {
            boundary += count;
            if (count == 0) continue;
            ref var last = ref syllables[boundary - 1];
            if (char.IsAsciiDigit(last[^1])) last += ",";
        }
        return string.Join(' ', syllables);
    }

    static bool IsHanzi(char c) => c is >= '\u3400' and <= '\u9FFF';
}
