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
        if (speech.Ci.Any(string.IsNullOrWhiteSpace) || string.IsNullOrWhiteSpace(speech.Zi) || string.IsNullOrWhiteSpace(speech.Ju.Replace("|", "")))
            throw new FormatException($"Character {entry.Id} has an empty speech reading.");
        return new CharacterSpeech(speech.Zi, speech.Ci, SentenceText(speech.Ju));
    }

    /// <summary>
    /// The sentence reading with a short break (a comma to espeak-ng) where the sentence is cut into fragments,
    /// so it is read in the chunks a child builds it from.
    /// </summary>
    public static string SentenceText(string fragmentReadings) =>
        string.Join(", ", fragmentReadings.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
}
