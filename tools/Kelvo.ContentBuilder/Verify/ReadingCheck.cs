using Kelvo.ContentBuilder.Characters;
using Kelvo.ContentBuilder.Data;

namespace Kelvo.ContentBuilder.Verify;

/// <summary>
/// A check of what the pack speaks that does not trust the readings package it was built from: every word and
/// sentence is cut into CC-CEDICT headwords (longest match first) and each headword's spoken syllables must be
/// one of its dictionary readings, with the tone changes of 一 and 不 applied (<see cref="ReadingRules"/>).
/// The character's own syllable in its sentence must be its taught reading. What disagrees on purpose is listed
/// with its reason in content/source/reading-exceptions.tsv.
/// </summary>
public sealed class ReadingCheck(IReadOnlyDictionary<string, IReadOnlyList<string>> dictionary, ReadingExceptions exceptions)
{
    public const string ExceptionsFileName = "reading-exceptions.tsv";

    public IReadOnlyList<string> Check(IEnumerable<CharacterEntry> characters)
    {
        var gaps = new List<string>();
        foreach (var c in characters.Where(c => c.Speech != null))
        {
            var name = $"{c.Id} {c.Txt}";
            var words = c.Words;
            for (var n = 0; n < words.Count && n < c.Speech!.Ci.Count; n++)
                CheckText(name, $"word {words[n]}", words[n], c.Speech.Ci[n].Split(' ', StringSplitOptions.RemoveEmptyEntries), gaps);

            var sentence = c.Ju.Replace("|", "");
            var spoken = c.Speech!.Ju.Replace('|', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var perCharacter = CheckText(name, $"sentence {sentence}", sentence, spoken, gaps);
            if (perCharacter != null)
                CheckTaughtReading(c, name, sentence, perCharacter, gaps);
        }
        gaps.AddRange(exceptions.Unused.Select(e => $"{ExceptionsFileName}:{e.Line}: '{e.Text} {e.Reading}' matches no reading of the pack"));
        return gaps;
    }

    /// <summary>Checks one text; returns its syllables laid one per Chinese character, or null when they do not line up.</summary>
    private string[]? CheckText(string name, string what, string text, IReadOnlyList<string> spoken, List<string> gaps)
    {
        var syllables = ReadingRules.SplitErhua(spoken).ToArray();
        var count = text.Count(WordSegmenter.IsChinese);
        if (syllables.Length != count)
        {
            gaps.Add($"{name}: {what}: {syllables.Length} syllables for {count} characters");
            return null;
        }
        // Punctuation ends a run: no word reaches across it.
        foreach (var (run, offset) in WordSegmenter.Runs(text))
            CheckRun(name, what, run, syllables[offset..(offset + run.Length)], gaps);
        return syllables;
    }

    private void CheckRun(string name, string what, string run, string[] spoken, List<string> gaps)
    {
        foreach (var (at, length) in WordSegmenter.Segment(run, dictionary.ContainsKey))
        {
            var word = run.Substring(at, length);
            if (!dictionary.TryGetValue(word, out var readings))
                gaps.Add($"{name}: {what}: '{word}' is not in CC-CEDICT");
            else if (!Agrees(run, spoken, at, length, readings, out var expected) && !exceptions.Excuses(word, Join(spoken, at, length)))
                gaps.Add($"{name}: {what}: '{word}' is read {Join(spoken, at, length)}, CC-CEDICT reads {expected}");
        }
    }

    /// <summary>Whether one of the word's readings, with its tone changes in this context, is what is spoken.</summary>
    private static bool Agrees(string run, string[] spoken, int at, int length, IReadOnlyList<string> readings, out string expected)
    {
        expected = "";
        foreach (var reading in readings)
        {
            var syllables = reading.Split(' ');
            if (syllables.Length != length)
                continue;
            var context = spoken.ToArray();
            syllables.CopyTo(context, at);
            var changed = ReadingRules.ApplySandhi(run, context, at, at + length);
            var candidate = Join(changed, at, length);
            if (candidate == Join(spoken, at, length))
                return true;
            if (expected.Length == 0)
                expected = candidate;
            else
                expected += " or " + candidate;
        }
        if (expected.Length == 0)
            expected = string.Join(" or ", readings);
        return false;
    }

    /// <summary>The character itself is read in its sentence as it is taught (一 and 不 with their tone changes).</summary>
    private void CheckTaughtReading(CharacterEntry c, string name, string sentence, string[] syllables, List<string> gaps)
    {
        var chinese = new string(sentence.Where(WordSegmenter.IsChinese).ToArray());
        var taught = Pinyin.ToToneNumber(c.Pinyin);
        for (var at = chinese.IndexOf(c.Txt, StringComparison.Ordinal); at >= 0; at = chinese.IndexOf(c.Txt, at + 1, StringComparison.Ordinal))
        {
            var context = syllables.ToArray();
            context[at] = taught;
            var expected = ReadingRules.ApplySandhi(chinese, context, at, at + 1)[at];
            // A light tone in a word is still the taught syllable (衣服 fu5 for 服 fú).
            if (syllables[at] == expected || syllables[at] == expected[..^1] + "5")
                return;
        }
        var first = chinese.IndexOf(c.Txt, StringComparison.Ordinal);
        if (first < 0)
            return;
        var run = RunAround(chinese, first);
        if (!exceptions.Excuses(run.Text, Join(syllables, run.Start, run.Text.Length)))
            gaps.Add($"{name}: sentence {sentence}: the character is read {syllables[first]}, taught {taught} ('{run.Text} {Join(syllables, run.Start, run.Text.Length)}')");
    }

    /// <summary>The character with its neighbours, as an exception line names it.</summary>
    private static (string Text, int Start) RunAround(string chinese, int at)
    {
        var start = Math.Max(0, at - 1);
        var end = Math.Min(chinese.Length, at + 2);
        return (chinese[start..end], start);
    }

    private static string Join(IReadOnlyList<string> syllables, int at, int length) =>
        string.Join(' ', syllables.Skip(at).Take(length));
}

/// <summary>One reviewed reading that differs from CC-CEDICT on purpose.</summary>
public sealed record ReadingException(int Line, string Text, string Reading, string Reason);

/// <summary>
/// content/source/reading-exceptions.tsv: tab-separated run of characters, its spoken syllables (one per
/// character, tone numbers, erhua 儿 as r5) and why it is right. Lines that excuse nothing are reported, so the
/// list never outlives what it reviewed.
/// </summary>
public sealed class ReadingExceptions
{
    private readonly List<ReadingException> lines = [];
    private readonly HashSet<ReadingException> used = [];

    public IReadOnlyList<ReadingException> Lines => lines;

    public static ReadingExceptions Load(string path)
    {
        var result = new ReadingExceptions();
        if (!File.Exists(path))
            return result;
        var number = 0;
        var faults = new List<string>();
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;
            var cells = line.Split('\t');
            if (cells.Length != 3 || cells.Any(c => c.Trim().Length == 0))
            {
                faults.Add($"{Path.GetFileName(path)}:{number}: needs a run of characters, its syllables and a reason");
                continue;
            }
            var syllables = cells[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (syllables.Length != cells[0].Length)
            {
                faults.Add($"{Path.GetFileName(path)}:{number}: {syllables.Length} syllables for the {cells[0].Length} characters of '{cells[0]}'");
                continue;
            }
            result.lines.Add(new ReadingException(number, cells[0], string.Join(' ', syllables), cells[2].Trim()));
        }
        if (faults.Count > 0)
            throw new InvalidDataException(string.Join("\n", faults));
        return result;
    }

    /// <summary>Whether a line lists <paramref name="text"/> read as <paramref name="reading"/>; marks the line as used.</summary>
    public bool Excuses(string text, string reading)
    {
        var match = lines.FirstOrDefault(l => l.Text == text && l.Reading == reading);
        if (match == null)
            return false;
        used.Add(match);
        return true;
    }

    public IEnumerable<ReadingException> Unused => lines.Where(l => !used.Contains(l));
}
