namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>The rows of a hand-written tab-separated source; blank lines and lines starting with # are skipped.</summary>
public static class SourceRows
{
    /// <summary>Each row with its line number in the file, so a fault can name where it is.</summary>
    public static IEnumerable<(int Number, string[] Cells)> Read(string path)
    {
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            var text = raw.TrimEnd('\r');
            if (text.Trim().Length == 0 || text.TrimStart().StartsWith('#'))
                continue;
            yield return (number, text.Split('\t'));
        }
    }
}
