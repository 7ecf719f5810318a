namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// The tone changes of 一 and 不 as they are spoken: 不 before a fourth tone is bú; 一 before a fourth tone is yí and
/// before a first, second or third tone yì; 一 at the end of a phrase or counting (第一, 初一, 十一) keeps yī.
/// Readings that pinyin-pro gives already have them; texts read from their written pinyin (the poems) get them here.
/// </summary>
public static class ToneSandhi
{
    /// <param name="characters">The characters of one phrase.</param>
    /// <param name="numbered">Their tone-number syllables, one per character.</param>
    public static IReadOnlyList<string> Apply(string characters, IReadOnlyList<string> numbered)
    {
        if (characters.Length != numbered.Count)
            throw new ArgumentException($"{numbered.Count} syllables for the {characters.Length} characters of \"{characters}\".", nameof(numbered));
        var result = numbered.ToArray();
        for (var i = 0; i + 1 < characters.Length; i++)
        {
            var next = ToneOf(numbered[i + 1]);
            if (characters[i] == '不' && numbered[i] == "bu4" && next == 4)
                result[i] = "bu2";
            else if (characters[i] == '一' && numbered[i] == "yi1" && !(i > 0 && characters[i - 1] is '第' or '初' or '十'))
                result[i] = next switch { 4 => "yi2", 1 or 2 or 3 => "yi4", _ => "yi1" };
        }
        return result;
    }

    static int ToneOf(string numbered) => numbered.Length > 0 && char.IsAsciiDigit(numbered[^1]) ? numbered[^1] - '0' : 0;
}
