namespace Kelvo.Platform.UI;

/// <summary>How a button reacts to clicks.</summary>
public enum ButtonMode
{
    /// <summary>A push button.</summary>
    Common,
    /// <summary>Each click toggles <see cref="UiButton.Selected"/>.</summary>
    Check,
    /// <summary>A click selects it (and its page of the related controller).</summary>
    Radio,
}

/// <summary>
/// A button: a component with a click, a selected state and the grey state. Its child "title" (a text field), if any,
/// shows <see cref="Title"/>, and its child "icon" (a loader), if any, shows <see cref="Icon"/>. Children marked in the
/// package as shown when selected or when not selected switch with <see cref="Selected"/>.
/// </summary>
public class UiButton : UiComponent
{
    private readonly List<(UiElement Element, bool WhenSelected)> _stateChildren = new();
    private string _title = "";
    private string _icon = "";

    /// <summary>Push, check or radio.</summary>
    public ButtonMode Mode { get; set; }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>The selected state; changing it updates the state children and raises <see cref="SelectedChanged"/>.</summary>
    public bool Selected
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            ApplyState();
            SelectedChanged.Invoke(new UiEventArgs(this, this, 0, 0));
        }
    }

    /// <summary>Raised when <see cref="Selected"/> changed.</summary>
    public UiEvent SelectedChanged { get; } = new();

    /// <summary>The caption, shown in the child "title".</summary>
    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (FindChild("title") is UiTextField t) t.Text = _title;
        }
    }

    /// <summary>The icon address, shown in the child "icon".</summary>
    public string Icon
    {
        get => _icon;
        set
        {
            _icon = value ?? "";
            if (FindChild("icon") is UiLoader l) l.Url = _icon;
        }
    }

    /// <summary>A controller whose page follows this (radio) button: selecting the button selects the page.</summary>
    public UiController? RelatedController { get; private set; }

    /// <summary>The page of <see cref="RelatedController"/> this button stands for.</summary>
    public int RelatedPage { get; private set; }

    /// <summary>Ties the button to a controller page: the button is selected exactly while the page is.</summary>
    public void RelateTo(UiController controller, int page)
    {
        RelatedController = controller ?? throw new ArgumentNullException(nameof(controller));
        RelatedPage = page;
        controller.Changed += c => Selected = c.SelectedIndex == RelatedPage;
        Selected = controller.SelectedIndex == page;
    }

    /// <summary>Makes <paramref name="child"/> visible only while selected (<paramref name="whenSelected"/>) or only while not.</summary>
    public void ShowWhenSelected(UiElement child, bool whenSelected)
    {
        _stateChildren.Add((child, whenSelected));
        child.Visible = Selected == whenSelected;
    }

    /// <summary>True when <paramref name="child"/> is shown or hidden by the selected state.</summary>
    public bool IsStateChild(UiElement child) => _stateChildren.Exists(s => ReferenceEquals(s.Element, child));

    private void ApplyState()
    {
        foreach (var (e, when) in _stateChildren) e.Visible = Selected == when;
    }

    /// <summary>Applies the button's own reaction to a click, before the click handlers run.</summary>
    internal void OnClickedByUser()
    {
        switch (Mode)
        {
            case ButtonMode.Check:
                Selected = !Selected;
                break;
            case ButtonMode.Radio:
                if (RelatedController != null) RelatedController.SelectedIndex = RelatedPage;
                else Selected = true;
                break;
        }
    }

    /// <inheritdoc />
    protected internal override bool WantsInput => true;
}
