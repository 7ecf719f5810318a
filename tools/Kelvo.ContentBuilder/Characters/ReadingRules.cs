namespace Kelvo.ContentBuilder.Characters;

/// <summary>
/// How the pack speaks a text in context, on top of each character's own reading (tone-number syllables,
/// neutral tone 5): the tone changes of 一 and 不, and erhua. Dictionary readings keep base tones (一个 yi1 ge4);
/// what the child hears has them changed (yi2 ge4), and docs/content-format.md states the rules.
/// </summary>
public static class ReadingRules
{
    /// <summary>CC-CEDICT's syllable for the 儿 of erhua: spoken together with the syllable before it.</summary>
    public const string ErhuaMark = "r5";

    private const string Numerals = "〇零一二三四五六七八九十两";

    /// <summary>
    /// Applies the tone changes of 一 and 不 to the base readings at <paramref name="from"/> … <paramref name="to"/>
    /// (exclusive) of a run of Chinese characters, reading the characters around them as context.
    /// 一 keeps yi1 alone, at the end, counting (第一, 十一, 一二三, 一到十), in 一月 and 一年级; between a repeated verb it is light
    /// (看一看 yi5, but not in 一闪一闪); else yi2 before a fourth tone and yi4 before the others.
    /// 不 is bu2 before a fourth tone. A light syllable after them counts as the fourth tone it comes from (一个).
    /// </summary>
    public static string[] ApplySandhi(string characters, IReadOnlyList<string> syllables, int from = 0, int to = -1)
    {
        if (syllables.Count != characters.Length)
            throw new ArgumentException($"{syllables.Count} syllables for the {characters.Length} characters of \"{characters}\".", nameof(syllables));
        if (to < 0)
            to = characters.Length;
        var result = syllables.ToArray();
        for (var i = from; i < to; i++)
        {
            var next = i + 1 < characters.Length ? syllables[i + 1] : null;
            if (characters[i] == '一' && syllables[i] == "yi1")
                result[i] = OneInContext(characters, i, next);
            else if (characters[i] == '不' && syllables[i] == "bu4" && next != null && FollowingTone(next) == 4)
                result[i] = "bu2";
        }
        return result;
    }

    /// <summary>
    /// Gives every 一 of a text its tone by the rules above, whatever the readings said (the readings package
    /// reads the second 一 of 一片一片 and 一闪一闪 as if it stood between a repeated verb).
    /// </summary>
    public static string[] RetoneOne(string text, IReadOnlyList<string> syllables)
    {
        var result = syllables.ToArray();
        if (text.Count(WordSegmenter.IsChinese) != result.Length)
            return result;
        foreach (var (run, offset) in WordSegmenter.Runs(text))
        {
            var spoken = result[offset..(offset + run.Length)];
            for (var i = 0; i < run.Length; i++)
                if (run[i] == '一')
                    spoken[i] = "yi1";
            ApplySandhi(run, spoken).CopyTo(result, offset);
        }
        return result;
    }

    private static string OneInContext(string characters, int at, string? next)
    {
        var before = at > 0 ? characters[at - 1] : '\0';
        var after = at + 1 < characters.Length ? characters[at + 1] : '\0';
        var afterNext = at + 2 < characters.Length ? characters[at + 2] : '\0';
        var grade = after == '年' && afterNext == '级';
        var counting = after is '到' or '至' && Numerals.Contains(afterNext);
        if (next == null || before == '第' || Numerals.Contains(before) || Numerals.Contains(after) || after == '月' || grade || counting)
            return "yi1";
        var oneBefore = at > 1 && characters[at - 2] == '一';
        if (before == after && !oneBefore)
            return "yi5";
        return FollowingTone(next) == 4 ? "yi2" : "yi4";
    }

    private static int FollowingTone(string syllable)
    {
        var tone = ToneOf(syllable);
        return tone == 5 ? 4 : tone;
    }

    /// <summary>The tone digit of a tone-number syllable ("ge4" → 4, "hua1r" → 1).</summary>
    public static int ToneOf(string syllable)
    {
        var text = syllable.EndsWith('r') && syllable.Length > 2 && char.IsAsciiDigit(syllable[^2]) ? syllable[..^1] : syllable;
        return text.Length > 0 && char.IsAsciiDigit(text[^1]) ? text[^1] - '0' : 0;
    }

    /// <summary>
    /// Takes the light tones and the erhua of the dictionary's words into readings from a package that speaks them
    /// with full tones (太阳 tai4 yang2 → tai4 yang5, 稻子 dao4 zi3 → dao4 zi5, 花儿 hua1 er2 → hua1 r5). A word's
    /// reading is taken only where it differs in nothing else, so a word cut wrongly cannot change a syllable.
    /// </summary>
    public static string[] TakeLightTones(string text, IReadOnlyList<string> syllables,
        IReadOnlyDictionary<string, IReadOnlyList<string>> dictionary) =>
        TakeForms(text, syllables, dictionary, IsLighterForm);

    /// <summary>
    /// Takes only the erhua of the dictionary's words (花儿 hua1 er2 → hua1 r5, 一会儿 yi2 hui4 er2 → yi2 hui4 r5), by
    /// the same rule as <see cref="TakeLightTones"/>: for texts whose other readings are settled (the stories, the idioms).
    /// </summary>
    public static string[] TakeErhua(string text, IReadOnlyList<string> syllables,
        IReadOnlyDictionary<string, IReadOnlyList<string>> dictionary) =>
        TakeForms(text, syllables, dictionary, IsErhuaForm);

    private static string[] TakeForms(string text, IReadOnlyList<string> syllables,
        IReadOnlyDictionary<string, IReadOnlyList<string>> dictionary, Func<string, string, char, bool> isTaken)
    {
        var result = syllables.ToArray();
        var chinese = new string(text.Where(WordSegmenter.IsChinese).ToArray());
        if (chinese.Length != result.Length)
            return result;
        foreach (var (run, offset) in WordSegmenter.Runs(text))
        {
            var spoken = result[offset..(offset + run.Length)];
            foreach (var (start, length) in WordSegmenter.Segment(run, dictionary.ContainsKey))
            {
                if (length < 2 || !dictionary.TryGetValue(run.Substring(start, length), out var readings))
                    continue;
                var candidates = readings.Select(r => r.Split(' ')).Where(r => r.Length == length).Select(listed =>
                {
                    var context = spoken.ToArray();
                    listed.CopyTo(context, start);
                    return ApplySandhi(run, context, start, start + length);
                }).ToList();
                // A reading the word already has is kept (大人 da4 ren2, not the honorific da4 ren5).
                if (candidates.Any(c => Enumerable.Range(start, length).All(i => c[i] == spoken[i])))
                    continue;
                var lighter = candidates.FirstOrDefault(c =>
                    Enumerable.Range(start, length).All(i => c[i] == spoken[i] || isTaken(c[i], spoken[i], run[i])));
                if (lighter != null)
                    Array.Copy(lighter, start, spoken, start, length);
            }
            spoken.CopyTo(result, offset);
        }
        return result;
    }

    /// <summary>Whether <paramref name="light"/> is <paramref name="full"/> said lightly, or the erhua of a 儿 read er.</summary>
    private static bool IsLighterForm(string light, string full, char character) =>
        light.EndsWith('5') && light[..^1] == full[..^1] || IsErhuaForm(light, full, character);

    private static bool IsErhuaForm(string erhua, string full, char character) =>
        character == '儿' && erhua == ErhuaMark && full.StartsWith("er");

    /// <summary>
    /// The places of a text where a 儿 is spoken as a syllable of its own although it is erhua: it belongs to a
    /// dictionary word that has an erhua reading (花儿, 那儿, 一会儿), or to no word that reads it er (儿子, 女儿, 儿童),
    /// so it hangs on the word before it (鱼儿).
    /// <paramref name="syllables"/> has one syllable per Chinese character, an erhua 儿 as <see cref="ErhuaMark"/>.
    /// </summary>
    public static IEnumerable<int> ErhuaSpokenApart(string text, IReadOnlyList<string> syllables,
        IReadOnlyDictionary<string, IReadOnlyList<string>> dictionary)
    {
        if (text.Count(WordSegmenter.IsChinese) != syllables.Count)
            throw new ArgumentException($"{syllables.Count} syllables for the Chinese characters of \"{text}\".", nameof(syllables));
        foreach (var (run, offset) in WordSegmenter.Runs(text))
            foreach (var (start, length) in WordSegmenter.Segment(run, dictionary.ContainsKey))
                for (var i = start; i < start + length; i++)
                {
                    if (run[i] != '儿' || i == 0 || !syllables[offset + i].StartsWith("er")) continue;
                    var listed = length > 1 ? dictionary[run.Substring(start, length)].Select(r => r.Split(' ')).Where(r => r.Length == length).ToList() : [];
                    var readEr = listed.Any(r => r[i - start].StartsWith("er"));
                    var hasErhua = listed.Any(r => r[i - start] == ErhuaMark);
                    if (!readEr || hasErhua) yield return offset + i;
                }
    }

    /// <summary>
    /// Joins every erhua 儿 (read <see cref="ErhuaMark"/>) to the syllable before it, as it is spoken and shown:
    /// "hua1 r5" → "hua1r". The result has one syllable less per erhua.
    /// </summary>
    public static IReadOnlyList<string> JoinErhua(IReadOnlyList<string> syllables)
    {
        var result = new List<string>(syllables.Count);
        foreach (var syllable in syllables)
        {
            if (syllable == ErhuaMark && result.Count > 0 && !result[^1].EndsWith('r'))
                result[^1] += "r";
            else
                result.Add(syllable);
        }
        return result;
    }

    /// <summary>The inverse of <see cref="JoinErhua"/>: one syllable per character again, 儿 of erhua as "r5".</summary>
    public static IReadOnlyList<string> SplitErhua(IEnumerable<string> syllables)
    {
        var result = new List<string>();
        foreach (var syllable in syllables)
        {
            if (syllable.Length > 2 && syllable.EndsWith('r') && char.IsAsciiDigit(syllable[^2]))
            {
                result.Add(syllable[..^1]);
                result.Add(ErhuaMark);
            }
            else
                result.Add(syllable);
        }
        return result;
    }
}
