using System.Globalization;
using System.Text;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.PinyinLessons;

/// <summary>
/// Writes the app's pinyin lesson document src/Kelvo/Assets/PY.xml from the hand-written plan in content/source/:
/// every character with its id and reading from the pool and the pieces the games build it from. A plan that
/// breaks a rule of the document stops the build with every fault listed.
/// </summary>
public sealed class PinyinLessonStage : IStage
{
    private const string Version = "1";

    public string Name => "pinyin-lessons";
    public string Description => "pinyin lesson document of the app (src/Kelvo/Assets/PY.xml)";
    public int Order => 160;

    public static string PlanFile(BuildContext context) => Path.Combine(context.Paths.Source, LessonPlan.FileName);

    public static string OutputFile(BuildContext context) => Path.Combine(context.Paths.Root, "src", "Kelvo", "Assets", LessonDocument.FileName);

    public Task DescribeInputsAsync(InputHash inputs, BuildContext context, CancellationToken cancellationToken)
    {
        inputs.Add("version", Version).AddFile(PlanFile(context)).AddFile(context.Paths.CharactersFile);
        return Task.CompletedTask;
    }

    public bool OutputsPresent(BuildContext context) => File.Exists(OutputFile(context));

    public async Task RunAsync(BuildContext context, StageProgress progress, CancellationToken cancellationToken)
    {
        progress.SetTotal(2);
        var plan = LessonPlan.Parse(PlanFile(context));
        var document = Build(plan, context.Data);
        progress.Advance();
        await File.WriteAllTextAsync(OutputFile(context), document.ToXml(), new UTF8Encoding(false), cancellationToken);
        progress.Advance();
        context.Log($"pinyin-lessons: {document.Lessons.Count} lessons, {document.Lessons.Sum(l => l.Characters.Count())} characters");
    }

    /// <summary>The document of a plan; throws with every fault when a character is missing or a rule is broken.</summary>
    public static LessonDocument Build(IReadOnlyList<PlannedLesson> plan, Data.ContentData pool, int lessonCount = LessonRules.LessonCount)
    {
        var byText = pool.Characters.GroupBy(c => c.Txt).ToDictionary(g => g.Key, g => g.First());
        var faults = new List<string>();
        var lessons = new List<LessonEntry>();
        foreach (var lesson in plan)
        {
            var slots = new List<LessonSlot>();
            foreach (var character in lesson.Characters)
            {
                if (!byText.TryGetValue(character, out var entry))
                {
                    faults.Add($"lesson {lesson.Number}: {character} is not in the pool");
                    continue;
                }
                GamePieces pieces;
                try
                {
                    pieces = GamePieces.Split(entry.Pinyin);
                }
                catch (FormatException e)
                {
                    faults.Add($"lesson {lesson.Number} {character}: {e.Message}");
                    continue;
                }
                slots.Add(new LessonSlot(character, entry.Id.ToString(CultureInfo.InvariantCulture),
                    pieces.First, pieces.Second, pieces.Third, entry.Pinyin));
            }
            lessons.Add(LessonDocument.Group(slots));
        }
        var document = new LessonDocument(lessons);
        faults.AddRange(LessonRules.Check(document, pool, lessonCount: lessonCount));
        if (faults.Count > 0)
            throw new InvalidDataException("The pinyin lesson plan breaks the rules of the lesson document:\n  " + string.Join("\n  ", faults));
        return document;
    }
}
