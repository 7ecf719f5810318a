namespace Kelvo.ContentBuilder.Characters;

/// <summary>
/// Cuts a run of Chinese characters into dictionary words by longest match, from the left and from the right,
/// keeping the cut with fewer pieces (then fewer single characters, then the one from the right). Matching from
/// one side alone splits 眨着眼睛 as 眨|着眼|睛 and 放风筝 as 放风|筝; the other side gets them right.
/// </summary>
public static class WordSegmenter
{
    public const int LongestWord = 8;

    /// <summary>The pieces as (start, length), in order; a character no word covers is a piece of its own.</summary>
    public static IReadOnlyList<(int Start, int Length)> Segment(string run, Func<string, bool> isWord)
    {
        var forward = new List<(int, int)>();
        for (var at = 0; at < run.Length;)
        {
            var length = Math.Min(LongestWord, run.Length - at);
            while (length > 1 && !isWord(run.Substring(at, length)))
                length--;
            forward.Add((at, length));
            at += length;
        }
        var backward = new List<(int, int)>();
        for (var end = run.Length; end > 0;)
        {
            var length = Math.Min(LongestWord, end);
            while (length > 1 && !isWord(run.Substring(end - length, length)))
                length--;
            backward.Add((end - length, length));
            end -= length;
        }
        backward.Reverse();
        static int Singles(List<(int, int Length)> cut) => cut.Count(p => p.Length == 1);
        if (forward.Count != backward.Count)
            return forward.Count < backward.Count ? forward : backward;
        return Singles(forward) < Singles(backward) ? forward : backward;
    }

    /// <summary>The runs of Chinese characters of a text, with the index of each run's first character among all of them.</summary>
    public static IEnumerable<(string Run, int Offset)> Runs(string text)
    {
        var start = -1;
        var offset = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var chinese = i < text.Length && IsChinese(text[i]);
            if (chinese && start < 0)
                start = i;
            else if (!chinese && start >= 0)
            {
                yield return (text[start..i], offset);
                offset += i - start;
                start = -1;
            }
        }
    }

    public static bool IsChinese(char c) => c is (>= '\u4E00' and <= '\u9FA5') or (>= '\u3400' and <= '\u4DBF');
}
