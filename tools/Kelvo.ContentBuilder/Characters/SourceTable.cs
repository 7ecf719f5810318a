using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Characters;

/// <summary>One hand-written line of content/source/characters.tsv.</summary>
/// <param name="Reading">The reading to teach, when it is not pinyin-pro's common one; empty otherwise.</param>
/// <param name="LookAlike">Characters that look like this one, as distractor candidates.</param>
public sealed record SourceLine(int Line, string Txt, string Reading, IReadOnlyList<string> Words, string Sentence, string LookAlike);

/// <summary>
/// Reads content/source/characters.tsv: tab-separated txt, reading, words (|), sentence (| between fragments),
/// look-alikes. Blank lines and lines starting with # are skipped. The line order is the order of textbook 0.
/// </summary>
public static class SourceTable
{
    public static IReadOnlyList<SourceLine> Parse(string path)
    {
        var lines = new List<SourceLine>();
        var faults = new List<string>();
        foreach (var (number, cells) in SourceRows.Read(path))
        {
            if (cells.Length is < 4 or > 5)
            {
                faults.Add($"{Path.GetFileName(path)}:{number}: {cells.Length} columns, 4 or 5 expected");
                continue;
            }
            var words = cells[2].Split('|', StringSplitOptions.TrimEntries);
            var txt = cells[0].Trim();
            var lookAlike = cells.Length > 4 ? cells[4].Trim() : "";
            var where = $"{Path.GetFileName(path)}:{number} {txt}";
            if (lookAlike.Any(c => !DataRules.IsChineseCharacter(c)))
                faults.Add($"{where}: the look-alikes '{lookAlike}' must be Chinese characters, written together");
            else if (lookAlike.Contains(txt, StringComparison.Ordinal))
                faults.Add($"{where}: the character is listed as its own look-alike");
            else if (lookAlike.Distinct().Count() != lookAlike.Length)
                faults.Add($"{where}: a look-alike is listed twice");
            lines.Add(new SourceLine(number, txt, cells[1].Trim(), words, cells[3].Trim(), lookAlike));
        }
        if (faults.Count > 0)
            throw new InvalidDataException(string.Join("\n", faults));
        return lines;
    }
}
