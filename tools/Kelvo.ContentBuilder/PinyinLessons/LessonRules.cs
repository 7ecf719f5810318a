using System.Globalization;
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// The rules the pinyin lesson document keeps so that both pinyin games can run every lesson: each broken rule
/// is one line naming the lesson and the character.
/// </summary>
public static class LessonRules
{
    public const int LessonCount = 20;

    /// <summary>The second game draws three wrong characters from the lesson's others, taking them out as it goes.</summary>
    public const int MinimumCharacters = 7;

    public const int MaximumCharacters = 16;

    /// <summary>Checks the app's lesson document; with <paramref name="clips"/> also that the library holds every clip it names.</summary>
    public static IReadOnlyList<string> CheckCommitted(BuildContext context, ContentData pool, bool clips)
    {
        var path = PinyinLessonStage.OutputFile(context);
        if (!File.Exists(path))
            return [$"PY: {Path.GetRelativePath(context.Paths.Root, path)} is missing"];
        try
        {
            var document = LessonDocument.Parse(File.ReadAllText(path));
            return Check(document, pool, clips ? file => File.Exists(context.Paths.KvFile(file)) : null);
        }
        catch (InvalidDataException e)
        {
            return [$"PY: {e.Message}"];
        }
    }

    /// <param name="clipExists">Says whether a library file exists ("lib/zi/mp3/6.mp3"); null skips the clip checks.</param>
    public static IReadOnlyList<string> Check(LessonDocument document, ContentData pool, Func<string, bool>? clipExists = null,
        int lessonCount = LessonCount)
    {
        var gaps = new List<string>();
        if (document.Lessons.Count != lessonCount)
            gaps.Add($"PY: {document.Lessons.Count} lessons, {lessonCount} needed");
        var byText = pool.Characters.GroupBy(c => c.Txt).ToDictionary(g => g.Key, g => g.First());

        for (var n = 0; n < document.Lessons.Count; n++)
        {
            var lesson = document.Lessons[n];
            var name = $"PY lesson {n + 1}";
            for (var g = 0; g < lesson.Groups.Count; g++)
            {
                var slots = lesson.Groups[g].Slots;
                for (var k = 0; k < slots.Count; k++)
                {
                    if (slots[k].Zi is null)
                        gaps.Add($"{name}, group {g + 1}: no attribute zi{k + 1}");
                }
                if (slots.All(s => !s.HasCharacter))
                    gaps.Add($"{name}, group {g + 1}: no character");
            }

            var characters = lesson.Characters.ToList();
            if (characters.Count is < MinimumCharacters or > MaximumCharacters)
                gaps.Add($"{name}: {characters.Count} characters, {MinimumCharacters} to {MaximumCharacters} needed");
            foreach (var twice in characters.GroupBy(c => c.Zi).Where(x => x.Count() > 1))
                gaps.Add($"{name}: {twice.Key} occurs {twice.Count()} times");
            // The second game shows a syllable and asks for its character: two with one syllable would both be right.
            foreach (var same in characters.Where(c => c.Py.Length > 0).GroupBy(c => c.Py).Where(x => x.Count() > 1))
                gaps.Add($"{name}: {string.Concat(same.Select(c => c.Zi))} share the syllable {same.Key}");

            foreach (var slot in characters)
                CheckCharacter(slot, $"{name} {slot.Zi}", pool, byText, clipExists, gaps);
        }
        return gaps;
    }

    static void CheckCharacter(LessonSlot slot, string name, ContentData pool, IReadOnlyDictionary<string, CharacterEntry> byText,
        Func<string, bool>? clipExists, List<string> gaps)
    {
        void Gap(string text) => gaps.Add($"{name}: {text}");

        if (slot.Id.Length == 0)
            Gap("no id");
        else if (!int.TryParse(slot.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !pool.ById.TryGetValue(id, out var entry))
            Gap($"id {slot.Id} is not a character of the pool");
        else if (entry.Txt != slot.Zi)
            Gap($"id {slot.Id} is {entry.Txt} in the pool");
        else if (clipExists is not null && !clipExists(PackLayout.CharacterAudio(id)))
            Gap($"no clip {PackLayout.CharacterAudio(id)}");
        if (!byText.ContainsKey(slot.Zi!))
            Gap("is not in the pool");

        if (slot.Second.Length == 0)
            Gap("no second piece");
        if (slot.Third.Length > 0 && slot.First.Length == 0)
            Gap("a third piece without a first");
        if (slot.Py.Length == 0)
        {
            Gap("no syllable (py)");
            return;
        }
        var given = new GamePieces(slot.First, slot.Second, slot.Third);
        if (given.Joined != slot.Py)
            Gap($"pieces {Show(given)} join to {given.Joined}, not {slot.Py}");
        if (byText.TryGetValue(slot.Zi!, out var reading) && reading.Pinyin != slot.Py)
            Gap($"shows {slot.Py}, the pool reads {reading.Pinyin}");
        try
        {
            var expected = GamePieces.Split(slot.Py);
            if (expected != given)
                Gap($"pieces {Show(given)} break the piece rule ({Show(expected)})");
        }
        catch (FormatException e)
        {
            Gap(e.Message);
        }

        var slots = given.Slots;
        foreach (var piece in given.Asked)
        {
            var table = FoilTables.TableFor(piece, slots);
            var kindOfPiece = FoilTables.Table(table).Contains(piece) || (table == "shengmu" && FoilTables.Medials.Contains(piece));
            if (!kindOfPiece)
                Gap($"the piece {piece} takes its foils from {table}, which holds no {piece}");
            if (clipExists is not null && !clipExists(PieceClip(piece)))
                Gap($"no clip {PieceClip(piece)}");
        }
    }

    /// <summary>Every library file the games play for a document: each character's clip and each piece's.</summary>
    public static IReadOnlyList<string> Clips(LessonDocument document) =>
        document.Lessons.SelectMany(l => l.Characters)
            .SelectMany(c => new[] { c.First, c.Second, c.Third }.Where(p => p.Length > 0).Select(PieceClip)
                .Prepend(int.TryParse(c.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? PackLayout.CharacterAudio(id) : ""))
            .Where(f => f.Length > 0)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>The library file the games play for a piece: its `returnpymp3` name where it has one, else its own.</summary>
    public static string PieceClip(string piece)
    {
        var second = Pinyin.ReturnPyMp3(piece);
        return PackLayout.PinyinAudio(second.Length > 0 ? second : piece);
    }

    static string Show(GamePieces pieces) => string.Join('|', new[] { pieces.First, pieces.Second, pieces.Third }.Where(p => p.Length > 0));
}
