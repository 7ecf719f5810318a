namespace Kelvo.ContentBuilder.Extras;

/// <summary>
/// Cuts a text into the lines a read-along shows one at a time: at the end of a clause (，。！？；：、), keeping the mark
/// and any closing quote with the clause, and joining short clauses while the line holds at most
/// <see cref="MaxCharacters"/> Chinese characters, so every line fits the reading card with its pinyin.
/// </summary>
public static class ReadLines
{
    public const int MaxCharacters = 13;

    const string ClauseEnds = "，。！？；：、";
    const string Closing = "”’」』）";

    public static IReadOnlyList<string> Cut(string text, int maxCharacters = MaxCharacters)
    {
        var clauses = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (!ClauseEnds.Contains(text[i])) continue;
            var end = i + 1;
            while (end < text.Length && Closing.Contains(text[end])) end++;
            clauses.Add(text[start..end]);
            start = end;
            i = end - 1;
        }
        if (start < text.Length && text[start..].Trim().Length > 0) clauses.Add(text[start..]);

        var lines = new List<string>();
        foreach (var clause in clauses.Select(c => c.Trim()))
        {
            if (Hanzi(clause) > maxCharacters)
                throw new FormatException($"\"{clause}\" has {Hanzi(clause)} characters without a break; a read line holds at most {maxCharacters}.");
            if (lines.Count > 0 && Hanzi(lines[^1]) + Hanzi(clause) <= maxCharacters && !EndsSentence(lines[^1]))
                lines[^1] += clause;
            else
                lines.Add(clause);
        }
        return lines;
    }

    /// <summary>A full stop, question or exclamation ends a line, so one sentence never runs into the next on the card.</summary>
    static bool EndsSentence(string line) => line.TrimEnd(Closing.ToCharArray()) is { Length: > 0 } l && l[^1] is '。' or '！' or '？';

    public static int Hanzi(string text) => text.Count(c => c is (>= '\u4E00' and <= '\u9FA5') or (>= '\u3400' and <= '\u4DBF'));
}
