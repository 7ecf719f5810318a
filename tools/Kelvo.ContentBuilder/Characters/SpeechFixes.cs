namespace Kelvo.ContentBuilder.Characters;

/// <summary>
/// Hand-checked readings in context (content/source/speech-fixes.tsv): each run of characters is read with the
/// given syllables wherever it occurs, overriding the readings package.
/// </summary>
public sealed class SpeechFixes
{
    private readonly List<(string Run, string[] Syllables)> fixes = [];
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    public static SpeechFixes Load(string path)
    {
        var result = new SpeechFixes();
        if (!File.Exists(path))
            return result;
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;
            var cells = line.Split('\t');
            var syllables = cells.Length == 2 ? cells[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
            if (cells.Length != 2 || syllables.Length != cells[0].Length)
                throw new InvalidDataException($"{Path.GetFileName(path)}:{number}: needs a run of characters and one syllable per character.");
            result.fixes.Add((cells[0], syllables));
        }
        return result;
    }

    /// <summary>One fix given in code: <paramref name="run"/> is read with <paramref name="syllables"/> wherever it occurs.</summary>
    public static SpeechFixes Of(string run, IReadOnlyList<string> syllables)
    {
        if (syllables.Count != run.Length)
            throw new ArgumentException($"{syllables.Count} syllables for the {run.Length} characters of \"{run}\".", nameof(syllables));
        var result = new SpeechFixes();
        result.fixes.Add((run, syllables.ToArray()));
        return result;
    }

    /// <summary>The readings of <paramref name="characters"/> (Chinese characters only) with every fix applied.</summary>
    public IReadOnlyList<string> Apply(string characters, IReadOnlyList<string> readings)
    {
        if (readings.Count != characters.Length)
            return readings;
        var result = readings.ToArray();
        foreach (var (run, syllables) in fixes)
        {
            for (var at = characters.IndexOf(run, StringComparison.Ordinal); at >= 0;
                 at = characters.IndexOf(run, at + 1, StringComparison.Ordinal))
            {
                syllables.CopyTo(result, at);
                used.Add(run);
            }
        }
        return result;
    }

    public IEnumerable<string> Unused => fixes.Select(f => f.Run).Where(r => !used.Contains(r));
}
