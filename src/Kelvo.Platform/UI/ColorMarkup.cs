namespace Kelvo.Platform.UI;

/// <summary>A stretch of text in one colour; <see cref="Color"/> null means the field's own colour.</summary>
public readonly record struct TextRun(string Text, UiColor? Color);

/// <summary>
/// The colour markup of text fields: "[color=#RRGGBB]…[/color]", nestable. Anything else in square brackets —
/// unknown tags, a malformed colour, a closing tag with nothing open — is shown literally.
/// </summary>
public static class ColorMarkup
{
    private const string Open = "[color=";
    private const string Close = "[/color]";

    /// <summary>Splits marked-up text into runs; adjacent runs of the same colour are merged and empty runs dropped.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<UiColor>();
        var buffer = new System.Text.StringBuilder();
        UiColor? current = null;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[')
            {
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && stack.Count > 0)
                {
                    Flush();
                    stack.Pop();
                    current = stack.Count > 0 ? stack.Peek() : null;
                    i += Close.Length;
                    continue;
                }
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    var end = text.IndexOf(']', i + Open.Length);
                    if (end > 0 && UiColor.TryParse(text.AsSpan(i + Open.Length, end - i - Open.Length), out var c) && text[i + Open.Length] == '#')
                    {
                        Flush();
                        stack.Push(c);
                        current = c;
                        i = end + 1;
                        continue;
                    }
                }
            }
            buffer.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (buffer.Length == 0) return;
            var s = buffer.ToString();
            buffer.Clear();
            if (runs.Count > 0 && runs[^1].Color == current) runs[^1] = new TextRun(runs[^1].Text + s, current);
            else runs.Add(new TextRun(s, current));
        }
    }

    /// <summary>The text without its colour tags (what a reader sees).</summary>
    public static string ToPlainText(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('[')) return text ?? "";
        return string.Concat(Parse(text).Select(r => r.Text));
    }

    /// <summary>Wraps <paramref name="text"/> in a colour tag.</summary>
    public static string Colored(string text, UiColor color) => $"[color=#{color.R:X2}{color.G:X2}{color.B:X2}]{text}[/color]";
}
