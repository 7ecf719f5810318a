using System.Text;
using Kelvo.Platform.Text;

namespace Kelvo.Platform.UI;

/// <summary>Horizontal alignment of text and content.</summary>
public enum HorizontalAlign
{
    /// <summary>Left.</summary>
    Left,
    /// <summary>Centre.</summary>
    Center,
    /// <summary>Right.</summary>
    Right,
}

/// <summary>Vertical alignment of text and content.</summary>
public enum VerticalAlign
{
    /// <summary>Top.</summary>
    Top,
    /// <summary>Middle.</summary>
    Middle,
    /// <summary>Bottom.</summary>
    Bottom,
}

/// <summary>How a text field sizes itself to its text.</summary>
public enum TextAutoSize
{
    /// <summary>The size stays; text wraps at the width.</summary>
    None,
    /// <summary>Width and height fit the text (one line per line break, no wrapping).</summary>
    Both,
    /// <summary>The width stays, text wraps, the height fits.</summary>
    Height,
}

/// <summary>A laid-out line of a text field: its runs, each with its x offset and width, and the line's width.</summary>
public sealed class TextLine
{
    internal TextLine() { }

    /// <summary>The runs of the line, in order.</summary>
    public List<(TextRun Run, float X, float Width)> Runs { get; } = new();

    /// <summary>Width of the line.</summary>
    public float Width { get; internal set; }

    /// <summary>Offset of the line's left edge within the field (alignment applied).</summary>
    public float X { get; internal set; }

    /// <summary>Offset of the line's top within the field (alignment applied).</summary>
    public float Y { get; internal set; }
}

/// <summary>
/// A text field. <see cref="Text"/> holds the text as set, with colour markup "[color=#RRGGBB]…[/color]" when
/// <see cref="Markup"/> is on (the default); layout splits it into coloured runs and lines measured with the
/// backend's text metrics.
/// </summary>
public class UiTextField : UiElement
{
    private string _text = "";
    private string _font = "";
    private float _fontSize = 24;
    private bool _markup = true;
    private bool _dirty = true;
    private float _layoutWidth = -1;
    private readonly List<TextLine> _lines = new();

    /// <summary>The text, markup included.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Invalidate();
            OnTextChanged();
        }
    }

    /// <summary>The text a reader sees (markup removed when <see cref="Markup"/> is on).</summary>
    public string PlainText => _markup ? ColorMarkup.ToPlainText(_text) : _text;

    /// <summary>The font name, as registered (empty = the default font).</summary>
    public string Font { get => _font; set { _font = value ?? ""; Invalidate(); } }

    /// <summary>The font size in UI units.</summary>
    public float FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Invalidate(); } }

    /// <summary>The text colour (runs without a colour tag).</summary>
    public UiColor Color { get; set; } = new(0x3A, 0x2E, 0x2A);

    /// <summary>Bold face (drawn with an offset stroke when the font has no bold).</summary>
    public bool Bold { get; set; }

    /// <summary>An outline colour; transparent means none.</summary>
    public UiColor StrokeColor { get; set; } = UiColor.Transparent;

    /// <summary>Horizontal alignment of the lines.</summary>
    public HorizontalAlign Align { get; set { field = value; Invalidate(); } }

    /// <summary>Vertical alignment of the block of lines.</summary>
    public VerticalAlign VerticalAlign { get; set { field = value; Invalidate(); } }

    /// <summary>How the field sizes itself to its text.</summary>
    public TextAutoSize AutoSize { get; set { field = value; Invalidate(); } }

    /// <summary>True: no wrapping; line breaks in the text still start new lines.</summary>
    public bool SingleLine { get; set { field = value; Invalidate(); } }

    /// <summary>True: colour tags are interpreted; false: shown as typed.</summary>
    public bool Markup { get => _markup; set { _markup = value; Invalidate(); } }

    /// <summary>The laid-out lines (valid after the UI phase of a frame, or after <see cref="EnsureLayout"/>).</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            EnsureLayout();
            return _lines;
        }
    }

    /// <summary>The width of the widest line.</summary>
    public float TextWidth { get { EnsureLayout(); return field; } private set; }

    /// <summary>The height of all lines.</summary>
    public float TextHeight { get { EnsureLayout(); return field; } private set; }

    /// <summary>The distance between baselines at this font and size.</summary>
    public float LineHeight => Measurer.LineHeight(ResolvedFont, _fontSize);

    /// <summary>Called after the text changed.</summary>
    protected virtual void OnTextChanged() { }

    /// <summary>The text to lay out (inputs show a prompt or a password mask instead).</summary>
    protected virtual string DisplayText => _text;

    /// <summary>True when the display text is interpreted as markup.</summary>
    protected virtual bool DisplayMarkup => _markup;

    /// <summary>Marks the layout stale.</summary>
    protected void Invalidate() => _dirty = true;

    /// <inheritdoc />
    protected override void OnSizeChanged()
    {
        if (AutoSize != TextAutoSize.Both && Width != _layoutWidth) _dirty = true;
    }

    internal override void PerformLayout() => EnsureLayout();

    private Text.ITextMeasurer Measurer => Engine.Services.Text;

    /// <summary>The registered font the text is drawn and measured with.</summary>
    public string ResolvedFont => Engine.Fonts.Resolve(_font.Length == 0 ? null : _font);

    // The last space of a segment after which only non-wide characters follow, or -1.
    private static int LastBreak(StringBuilder sb)
    {
        for (var k = sb.Length - 1; k >= 0; k--)
        {
            if (sb[k] == ' ') return k;
            if (FixedPitchTextMeasurer.IsWide(sb[k])) return -1;
        }
        return -1;
    }

    /// <summary>Lays out the text now if it changed.</summary>
    public void EnsureLayout()
    {
        if (!_dirty) return;
        _dirty = false;
        var measurer = Measurer;
        var font = ResolvedFont;
        var runs = DisplayMarkup ? ColorMarkup.Parse(DisplayText) : (DisplayText.Length == 0 ? new List<TextRun>() : [new TextRun(DisplayText, null)]);
        var wrap = !SingleLine && AutoSize != TextAutoSize.Both;
        var maxWidth = wrap ? Width : float.PositiveInfinity;
        var lineHeight = measurer.LineHeight(font, _fontSize);
        _lines.Clear();
        var line = new TextLine();
        var sb = new StringBuilder();
        foreach (var run in runs)
        {
            var text = run.Text;
            var i = 0;
            sb.Clear();
            float segStartX = line.Width;
            while (i < text.Length)
            {
                var ch = text[i];
                if (ch == '\r') { i++; continue; }
                if (ch == '\n')
                {
                    EndSegment();
                    NewLine();
                    i++;
                    continue;
                }
                var len = char.IsHighSurrogate(ch) && i + 1 < text.Length ? 2 : 1;
                var w = measurer.MeasureWidth(text.AsSpan(i, len), font, _fontSize);
                if (line.Width + w > maxWidth + 0.01f && line.Width > 0)
                {
                    // Latin words (pinyin) move whole to the next line when a space before them allows it.
                    var space = ch == ' ' || FixedPitchTextMeasurer.IsWide(ch) ? -1 : LastBreak(sb);
                    // No line starts with closing punctuation or ends with opening punctuation.
                    var punctuation = LineBreakRules.CharactersToCarry(sb.ToString(), ch);
                    if (space >= 0 && space < sb.Length - 1) CarryToNextLine(sb.Length - space - 1);
                    else if (punctuation > 0 && punctuation < sb.Length) CarryToNextLine(punctuation);
                    else if (punctuation > 0 && LineBreakRules.IsNoLineStart(ch))
                    {
                        // Nothing on this line can go along: the closing mark hangs past the edge instead.
                    }
                    else
                    {
                        EndSegment();
                        NewLine();
                    }
                }
                sb.Append(text, i, len);
                line.Width += w;
                i += len;
            }
            EndSegment();

            void CarryToNextLine(int count)
            {
                var carry = sb.ToString(sb.Length - count, count);
                sb.Length -= count;
                line.Width -= measurer.MeasureWidth(carry, font, _fontSize);
                EndSegment();
                NewLine();
                sb.Append(carry);
                line.Width = measurer.MeasureWidth(carry, font, _fontSize);
            }

            void EndSegment()
            {
                if (sb.Length > 0) line.Runs.Add((new TextRun(sb.ToString(), run.Color), segStartX, line.Width - segStartX));
                sb.Clear();
                segStartX = line.Width;
            }

            void NewLine()
            {
                _lines.Add(line);
                line = new TextLine();
                segStartX = 0;
            }
        }
        if (runs.Count > 0) _lines.Add(line);

        float widest = 0;
        foreach (var l in _lines) widest = Math.Max(widest, l.Width);
        var height = _lines.Count * lineHeight;
        TextWidth = widest;
        TextHeight = height;
        if (AutoSize == TextAutoSize.Both) SetSize(widest, Math.Max(height, lineHeight));
        else if (AutoSize == TextAutoSize.Height) SetSize(Width, Math.Max(height, lineHeight));
        _layoutWidth = Width;
        _dirty = false;

        var top = VerticalAlign switch
        {
            VerticalAlign.Middle => (Height - height) / 2,
            VerticalAlign.Bottom => Height - height,
            _ => 0f,
        };
        for (var k = 0; k < _lines.Count; k++)
        {
            var l = _lines[k];
            l.X = Align switch
            {
                HorizontalAlign.Center => (Width - l.Width) / 2,
                HorizontalAlign.Right => Width - l.Width,
                _ => 0f,
            };
            l.Y = top + k * lineHeight;
        }
    }
}

/// <summary>A multi-line text field with colour markup (the same field, markup always on).</summary>
public sealed class UiRichTextField : UiTextField
{
    /// <summary>Creates a rich text field.</summary>
    public UiRichTextField() => Markup = true;
}
