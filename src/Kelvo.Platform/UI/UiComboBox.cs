namespace Kelvo.Platform.UI;

/// <summary>
/// A drop-down choice. A click opens a list of <see cref="Items"/> above everything; picking one selects it and
/// raises <see cref="Changed"/>. Setting <see cref="SelectedIndex"/> from code raises nothing.
/// </summary>
public sealed class UiComboBox : UiComponent
{
    private List<string> _items = new();
    private List<string> _values = new();
    private int _selected = -1;
    private UiComponent? _popup;

    /// <summary>The texts shown.</summary>
    public IReadOnlyList<string> Items
    {
        get => _items;
        set
        {
            _items = value?.ToList() ?? new();
            if (_selected >= _items.Count) _selected = _items.Count - 1;
            if (_selected < 0 && _items.Count > 0) _selected = 0;
            UpdateTitle();
        }
    }

    /// <summary>Values parallel to <see cref="Items"/> (optional).</summary>
    public IReadOnlyList<string> Values { get => _values; set => _values = value?.ToList() ?? new(); }

    /// <summary>The selected index, -1 when empty.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            _selected = _items.Count == 0 ? -1 : Math.Clamp(value, 0, _items.Count - 1);
            UpdateTitle();
        }
    }

    /// <summary>The selected text, or empty.</summary>
    public string Text => _selected >= 0 && _selected < _items.Count ? _items[_selected] : "";

    /// <summary>The selected value, or empty.</summary>
    public string Value => _selected >= 0 && _selected < _values.Count ? _values[_selected] : "";

    /// <summary>How many rows the drop-down shows before it scrolls.</summary>
    public int VisibleItemCount { get; set; } = 8;

    /// <summary>The text colour of the title and the drop-down.</summary>
    public UiColor TextColor { get; set; } = new(0x3A, 0x2E, 0x2A);

    /// <summary>The font size of the title and the drop-down.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>Raised when the user picked an item.</summary>
    public UiEvent Changed { get; } = new();

    /// <summary>True while the drop-down is open.</summary>
    public bool IsOpen => Dropdown != null;

    /// <summary>The open drop-down list (its items are buttons named by index), or null.</summary>
    public UiList? Dropdown { get; private set; }

    /// <inheritdoc />
    protected internal override bool WantsInput => true;

    /// <summary>The colour of the drop-down's frame and of the selected row's mark.</summary>
    public UiColor AccentColor { get; set; } = new(0xFF, 0x8A, 0x3D);

    /// <summary>
    /// Opens the drop-down under the combo box, or above it when there is more room there. A list longer than
    /// <see cref="VisibleItemCount"/> rows (or than the room) shows part of a row more at its end, so it is plain that it
    /// scrolls (wheel or drag); it opens scrolled to the selected row. It is as wide as its longest entry needs, at least
    /// as wide as the combo box, and stays on screen.
    /// </summary>
    public void Open()
    {
        var root = Root ?? throw new InvalidOperationException($"Combo box \"{Name}\" is not on screen.");
        if (IsOpen) return;
        const float frame = 4, padding = 12;
        var rowHeight = Math.Max(FontSize * 2, Math.Min(Height, 64));
        var (left, top) = LocalToGlobal(0, 0);
        var (_, bottom) = LocalToGlobal(0, Height);
        var roomBelow = root.Height - bottom;
        var roomAbove = top;
        var rows = _items.Count > VisibleItemCount ? VisibleItemCount - 0.5f : Math.Max(1, _items.Count);
        var height = Math.Min(rowHeight * rows + 2 * frame, Math.Max(Math.Max(roomBelow, roomAbove), rowHeight * 1.5f + 2 * frame));
        var opensBelow = height <= roomBelow || roomBelow >= roomAbove;

        var engine = root.Engine;
        var font = engine.Fonts.Resolve(null);
        var textWidth = _items.Count == 0 ? 0 : _items.Max(i => engine.Services.Text.MeasureWidth(i, font, FontSize));
        var width = Math.Min(root.Width, Math.Max(Width, textWidth + 2 * (padding + frame) + 4));

        var popup = new UiComponent { Name = "ComboPopup", SortingOrder = int.MaxValue - 1 };
        popup.SetSize(width, height);
        popup.SetPosition(Math.Clamp(left, 0, root.Width - width), opensBelow ? Math.Min(bottom, root.Height - height) : Math.Max(0, top - height));
        var border = popup.AddChild(new UiGraph { Name = "frame", Touchable = false });
        border.DrawRoundRect(width, height, 12, UiColor.White, 3, AccentColor);
        var list = popup.AddChild(new UiList { Name = "ComboDropdown", Layout = ListLayout.SingleColumn, SelectionMode = ListSelectionMode.None });
        list.SetPosition(frame, frame);
        list.SetSize(width - 2 * frame, height - 2 * frame);

        for (var i = 0; i < _items.Count; i++)
        {
            var b = new UiButton { Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            b.SetSize(list.Width, rowHeight);
            if (i == _selected) b.BackgroundColor = AccentColor with { A = 0x33 };
            var title = new UiTextField { Name = "title", FontSize = FontSize, Color = TextColor, VerticalAlign = VerticalAlign.Middle, SingleLine = true };
            title.SetPosition(padding, 0);
            title.SetSize(list.Width - 2 * padding, rowHeight);
            b.AddChild(title);
            b.Title = _items[i];
            b.Selected = i == _selected;
            list.AddChild(b);
        }
        list.ItemClicked.Add(e =>
        {
            var index = list.GetChildIndex((UiElement)e.Data!);
            Close();
            if (index < 0) return;
            _selected = index;
            UpdateTitle();
            Changed.Invoke(new UiEventArgs(this, this, e.X, e.Y));
        });
        Dropdown = list;
        _popup = popup;
        root.OpenPopup(popup, this);
        if (_selected >= 0) list.ScrollToView(_selected);
    }

    /// <summary>Closes the drop-down.</summary>
    public void Close()
    {
        if (_popup == null) return;
        var p = _popup;
        _popup = null;
        Dropdown = null;
        p.Dispose();
    }

    /// <summary>Picks an item as the user would: selects it and raises <see cref="Changed"/>.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= _items.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Combo box \"{Name}\" has {_items.Count} items.");
        Close();
        _selected = index;
        UpdateTitle();
        Changed.Invoke(new UiEventArgs(this, this, 0, 0));
    }

    private void UpdateTitle()
    {
        if (FindChild("title") is UiTextField t) t.Text = Text;
    }

    /// <inheritdoc />
    protected override void OnDispose()
    {
        Close();
        base.OnDispose();
    }
}
