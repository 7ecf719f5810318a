using Kelvo.ContentBuilder.Pipeline;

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
            lines.Add(new SourceLine(number, cells[0].Trim(), cells[1].Trim(), words, cells[3].Trim(),
                cells.Length > 4 ? cells[4].Trim() : ""));
        }
        if (faults.Count > 0)
            throw new InvalidDataException(string.Join("\n", faults));
        return lines;
    }
}
