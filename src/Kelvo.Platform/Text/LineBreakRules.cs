namespace Kelvo.Platform.Text;

/// <summary>
/// The usual Chinese line-breaking rule: no line starts with closing punctuation (，。！？ and closing brackets and
/// quotes) and no line ends with opening punctuation (opening brackets and quotes). Text wrapping asks where a
/// break may go; where the rule forbids a break, the characters before it move to the next line with it.
/// </summary>
public static class LineBreakRules
{
    private const string NoLineStart = "，。、！？；：）」』》〉】〕〗｝］”’…—～·．,.!?;:)]}%";
    private const string NoLineEnd = "（「『《〈【〔〖｛［“‘([{";

    /// <summary>True for punctuation that must not begin a line.</summary>
    public static bool IsNoLineStart(char c) => NoLineStart.Contains(c);

    /// <summary>True for punctuation that must not end a line.</summary>
    public static bool IsNoLineEnd(char c) => NoLineEnd.Contains(c);

    /// <summary>
    /// How many characters at the end of <paramref name="line"/> must move to the next line when a break comes
    /// before <paramref name="next"/>: 0 when the break may stay where it is, or the whole length when the rule
    /// cannot be met within this line (the caller then keeps the punctuation on the line instead).
    /// </summary>
    public static int CharactersToCarry(ReadOnlySpan<char> line, char next)
    {
        var carry = 0;
        var first = next; // the character that would start the next line
        while (IsNoLineStart(first) && carry < line.Length) first = line[line.Length - ++carry];
        while (carry < line.Length && IsNoLineEnd(line[line.Length - 1 - carry])) carry++;
        // A pair of UTF-16 halves moves together.
        if (carry > 0 && carry < line.Length && char.IsLowSurrogate(line[line.Length - carry])) carry++;
        return carry;
    }
}
