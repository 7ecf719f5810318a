using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>One lesson of content/source/pinyin-lessons.tsv: its sounds and the characters the games practise them with.</summary>
/// <param name="Number">1 to 20, from the line order.</param>
/// <param name="Sounds">Toneless sounds as taught ("a", "zh", "ia", "ü"), in teaching order.</param>
public sealed record PlannedLesson(int Number, IReadOnlyList<string> Sounds, IReadOnlyList<string> Characters);

/// <summary>
/// Reads the hand-written lesson plan: one lesson per line, the sounds (space-separated) and the characters
/// (no separators), tab-separated. Blank lines and lines starting with # are skipped.
/// </summary>
public static class LessonPlan
{
    public const string FileName = "pinyin-lessons.tsv";

    public static IReadOnlyList<PlannedLesson> Parse(string path)
    {
        var lessons = new List<PlannedLesson>();
        var faults = new List<string>();
        foreach (var (number, cells) in SourceRows.Read(path))
        {
            if (cells.Length != 2)
            {
                faults.Add($"{Path.GetFileName(path)}:{number}: {cells.Length} columns, 2 expected (sounds, characters)");
                continue;
            }
            var sounds = cells[0].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var characters = cells[1].Trim().EnumerateRunes().Select(r => r.ToString()).ToList();
            if (sounds.Length == 0 || characters.Count == 0)
                faults.Add($"{Path.GetFileName(path)}:{number}: a lesson needs sounds and characters");
            lessons.Add(new PlannedLesson(lessons.Count + 1, sounds, characters));
        }
        if (faults.Count > 0)
            throw new InvalidDataException(string.Join("\n", faults));
        return lessons;
    }
}
