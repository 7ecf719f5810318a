using System.Text;
using Kelvo.Platform.Input;

namespace Kelvo.Platform.UI;

/// <summary>
/// An editable text field. A click focuses it; typed, IME-committed and pasted text goes in at the caret (replacing
/// the selection), cut at <see cref="MaxLength"/> characters. Markup is off: what the user types is shown as typed.
/// </summary>
public sealed class UiTextInput : UiTextField
{
    /// <summary>Creates an empty input.</summary>
    public UiTextInput()
    {
        Markup = false;
        SingleLine = true;
    }

    /// <summary>The most characters (Unicode scalar values) the input holds; 0 = no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Shown in grey while the input is empty.</summary>
    public string Prompt { get; set { field = value ?? ""; Invalidate(); } } = "";

    /// <summary>The prompt is the text colour faded this far: lighter than typed text, yet still readable (4.5:1 on white).</summary>
    public const float PromptAlpha = 0.72f;

    /// <summary>The colour the prompt is drawn in.</summary>
    public UiColor PromptColor => Color with { A = (byte)(Color.A * PromptAlpha) };

    /// <summary>Shows every character as "*".</summary>
    public bool Password { get; set { field = value; Invalidate(); } }

    /// <summary>False: the user cannot change the text (code still can).</summary>
    public bool Editable { get; set; } = true;

    /// <summary>The caret position, in UTF-16 units from the start.</summary>
    public int Caret
    {
        get;
        set => field = Math.Clamp(value, 0, Text.Length);
    }

    /// <summary>Start of the selection (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart { get; private set; }

    /// <summary>End of the selection.</summary>
    public int SelectionEnd { get; private set; }

    /// <summary>True while the input has the keyboard focus.</summary>
    public bool Focused { get; internal set; }

    /// <summary>Raised after the user changed the text.</summary>
    public UiEvent Changed { get; } = new();

    /// <summary>Raised when Enter is pressed in the input.</summary>
    public UiEvent Submitted { get; } = new();

    /// <summary>Raised when the input gains focus.</summary>
    public UiEvent FocusIn { get; } = new();

    /// <summary>Raised when the input loses focus.</summary>
    public UiEvent FocusOut { get; } = new();

    /// <summary>Where the renderer draws the caret: its x offset inside the field (single-line inputs).</summary>
    public float CaretX
    {
        get
        {
            EnsureLayout();
            var lineX = Lines.Count > 0 && !IsShowingPrompt ? Lines[0].X : Align switch
            {
                HorizontalAlign.Center => Width / 2,
                HorizontalAlign.Right => Width,
                _ => 0f,
            };
            if (IsShowingPrompt || Caret == 0) return lineX;
            var prefix = Text[..Caret];
            if (Password) prefix = new string('*', prefix.EnumerateRunes().Count());
            return lineX + Engine.Services.Text.MeasureWidth(prefix, ResolvedFont, FontSize);
        }
    }

    /// <summary>True while the prompt is shown instead of text (the renderer draws it in grey).</summary>
    public bool IsShowingPrompt => Text.Length == 0 && Prompt.Length > 0;

    /// <inheritdoc />
    protected internal override bool WantsInput => true;

    /// <inheritdoc />
    protected override string DisplayText => Text.Length == 0 ? Prompt : Password ? new string('*', Text.EnumerateRunes().Count()) : Text;

    /// <inheritdoc />
    protected override void OnTextChanged()
    {
        Caret = Math.Min(Caret, Text.Length);
        SelectionStart = SelectionEnd = Math.Min(SelectionEnd, Text.Length);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        SelectionStart = 0;
        SelectionEnd = Caret = Text.Length;
    }

    /// <summary>Selects a range (clamped).</summary>
    public void Select(int start, int end)
    {
        SelectionStart = Math.Clamp(Math.Min(start, end), 0, Text.Length);
        SelectionEnd = Math.Clamp(Math.Max(start, end), 0, Text.Length);
        Caret = SelectionEnd;
    }

    /// <summary>Inserts text as if typed: replaces the selection, keeps within <see cref="MaxLength"/>, drops line
    /// breaks, raises <see cref="Changed"/> when the text changed. Returns the part that went in.</summary>
    public string InsertText(string typed)
    {
        if (!Editable || string.IsNullOrEmpty(typed)) return "";
        var clean = new StringBuilder();
        foreach (var r in typed.EnumerateRunes())
            if (!Rune.IsControl(r)) clean.Append(r.ToString());
        var text = Text;
        var (start, end) = SelectionStart != SelectionEnd ? (SelectionStart, SelectionEnd) : (Caret, Caret);
        var kept = text.Remove(start, end - start);
        var insert = clean.ToString();
        if (MaxLength > 0)
        {
            var room = MaxLength - kept.EnumerateRunes().Count();
            if (room <= 0) insert = "";
            else
            {
                var sb = new StringBuilder();
                foreach (var r in insert.EnumerateRunes())
                {
                    if (room-- <= 0) break;
                    sb.Append(r.ToString());
                }
                insert = sb.ToString();
            }
        }
        if (insert.Length == 0 && start == end) return "";
        Text = kept.Insert(start, insert);
        Caret = start + insert.Length;
        SelectionStart = SelectionEnd = Caret;
        Changed.Invoke(new UiEventArgs(this, this, 0, 0));
        return insert;
    }

    /// <summary>Handles an editing key.</summary>
    public void HandleKey(Key key)
    {
        var text = Text;
        var hasSelection = SelectionStart != SelectionEnd;
        switch (key)
        {
            case Key.Backspace when Editable:
                if (hasSelection) DeleteRange(SelectionStart, SelectionEnd);
                else if (Caret > 0) DeleteRange(Caret - StepBack(text, Caret), Caret);
                break;
            case Key.Delete when Editable:
                if (hasSelection) DeleteRange(SelectionStart, SelectionEnd);
                else if (Caret < text.Length) DeleteRange(Caret, Caret + StepForward(text, Caret));
                break;
            case Key.Left:
                Caret = hasSelection ? SelectionStart : Caret - StepBack(text, Caret);
                SelectionStart = SelectionEnd = Caret;
                break;
            case Key.Right:
                Caret = hasSelection ? SelectionEnd : Caret + StepForward(text, Caret);
                SelectionStart = SelectionEnd = Caret;
                break;
            case Key.Home:
                Caret = 0;
                SelectionStart = SelectionEnd = 0;
                break;
            case Key.End:
                Caret = text.Length;
                SelectionStart = SelectionEnd = Caret;
                break;
            case Key.SelectAll:
                SelectAll();
                break;
            case Key.Enter:
                Submitted.Invoke(new UiEventArgs(this, this, 0, 0));
                break;
        }
    }

    private void DeleteRange(int start, int end)
    {
        Text = Text.Remove(start, end - start);
        Caret = start;
        SelectionStart = SelectionEnd = start;
        Changed.Invoke(new UiEventArgs(this, this, 0, 0));
    }

    private static int StepBack(string s, int at) => at >= 2 && char.IsLowSurrogate(s[at - 1]) && char.IsHighSurrogate(s[at - 2]) ? 2 : at > 0 ? 1 : 0;

    private static int StepForward(string s, int at) => at + 1 < s.Length && char.IsHighSurrogate(s[at]) && char.IsLowSurrogate(s[at + 1]) ? 2 : at < s.Length ? 1 : 0;
}
