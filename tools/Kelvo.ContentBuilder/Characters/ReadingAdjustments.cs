using System.Text;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Characters;

/// <summary>
/// content/source/polyphones.tsv: the hand list that corrects which readings of a character count
/// (<see cref="LexicalData.CommonReadings"/>). Columns (tab-separated): the character, a tone-marked reading
/// after "+" (a reading a child meets that the dictionary's words hardly show: 大 dài in 大夫) or "-" (a reading
/// never taught: 操 cào), and the reason.
/// </summary>
public sealed class ReadingAdjustments
{
    private readonly Dictionary<string, List<string>> added = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> removed = new(StringComparer.Ordinal);

    public static ReadingAdjustments Load(string path)
    {
        var result = new ReadingAdjustments();
        if (!File.Exists(path))
            return result;
        var faults = new List<string>();
        foreach (var (number, cells) in SourceRows.Read(path))
        {
            var reading = cells.Length == 3 ? cells[1].Trim() : "";
            if (cells.Length != 3 || cells[0].Trim().Length != 1 || reading.Length < 2 || reading[0] is not ('+' or '-') || cells[2].Trim().Length == 0)
            {
                faults.Add($"{Path.GetFileName(path)}:{number}: needs a character, +reading or -reading, and a reason");
                continue;
            }
            var character = cells[0].Trim();
            var syllable = reading[1..].Normalize(NormalizationForm.FormC);
            if (reading[0] == '+')
            {
                if (!result.added.TryGetValue(character, out var list))
                    result.added[character] = list = [];
                list.Add(syllable);
            }
            else
            {
                if (!result.removed.TryGetValue(character, out var set))
                    result.removed[character] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(syllable);
            }
        }
        if (faults.Count > 0)
            throw new InvalidDataException(string.Join("\n", faults));
        return result;
    }

    /// <summary>The taught reading first, then the common ones with the list's changes, each once.</summary>
    public IReadOnlyList<string> Apply(string character, string taught, IEnumerable<string> common)
    {
        var gone = removed.GetValueOrDefault(character) ?? [];
        var result = new List<string> { taught };
        foreach (var reading in common.Concat(added.GetValueOrDefault(character) ?? []))
        {
            if (!gone.Contains(reading) && !result.Contains(reading))
                result.Add(reading);
        }
        return result;
    }
}
