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

    /// <summary>Opens the drop-down under the combo box.</summary>
    public void Open()
    {
        var root = Root ?? throw new InvalidOperationException($"Combo box \"{Name}\" is not on screen.");
        if (IsOpen) return;
        var rowHeight = Math.Max(Height, FontSize * 1.6f);
        var list = new UiList { Name = "ComboDropdown", Layout = ListLayout.SingleColumn, SelectionMode = ListSelectionMode.None, BackgroundColor = UiColor.White, SortingOrder = int.MaxValue - 1 };
        var (gx, gy) = LocalToGlobal(0, Height);
        list.SetPosition(gx, gy);
        list.SetSize(Width, rowHeight * Math.Min(Math.Max(1, _items.Count), VisibleItemCount));
        if (gy + list.Height > root.Height) list.Y = Math.Max(0, LocalToGlobal(0, 0).Y - list.Height);
        for (var i = 0; i < _items.Count; i++)
        {
            var b = new UiButton { Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            b.SetSize(Width, rowHeight);
            var title = new UiTextField { Name = "title", FontSize = FontSize, Color = TextColor, VerticalAlign = VerticalAlign.Middle, SingleLine = true };
            title.SetPosition(8, 0);
            title.SetSize(Width - 16, rowHeight);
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
        root.OpenPopup(list, this);
        if (_selected >= 0) list.ScrollToView(_selected);
    }

    /// <summary>Closes the drop-down.</summary>
    public void Close()
    {
        if (Dropdown == null) return;
        var d = Dropdown;
        Dropdown = null;
        d.Dispose();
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
