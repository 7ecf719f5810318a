namespace Kelvo.Platform.UI;

/// <summary>
/// A named page switch of a component ("sexController": page 0 boy, 1 girl). Elements of the component can be shown
/// only on some pages, and radio buttons can select a page.
/// </summary>
public sealed class UiController
{
    private readonly List<string> _pages;
    private readonly List<(UiElement Element, int[] Pages)> _shownOn = new();

    /// <summary>Creates a controller with page names (at least one).</summary>
    public UiController(string name, IEnumerable<string> pageNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _pages = pageNames.ToList();
        if (_pages.Count == 0) throw new ArgumentException($"Controller \"{name}\" needs at least one page.", nameof(pageNames));
    }

    /// <summary>The controller's name.</summary>
    public string Name { get; }

    /// <summary>The component that owns it.</summary>
    public UiComponent? Owner { get; internal set; }

    /// <summary>The page names.</summary>
    public IReadOnlyList<string> PageNames => _pages;

    /// <summary>The number of pages.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The selected page index; setting another index raises <see cref="Changed"/>.</summary>
    public int SelectedIndex
    {
        get;
        set
        {
            if (value < 0 || value >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller \"{Name}\" has {_pages.Count} pages.");
            if (field == value) return;
            PreviousIndex = field;
            field = value;
            ApplyPages();
            Changed?.Invoke(this);
        }
    }

    /// <summary>The index before the last change (-1 before any change).</summary>
    public int PreviousIndex { get; private set; } = -1;

    /// <summary>The name of the selected page.</summary>
    public string SelectedPage
    {
        get => _pages[SelectedIndex];
        set
        {
            var i = _pages.IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller \"{Name}\" has no page \"{value}\".", nameof(value));
            SelectedIndex = i;
        }
    }

    /// <summary>Raised after the selected page changed.</summary>
    public event Action<UiController>? Changed;

    /// <summary>Shows <paramref name="element"/> only while one of <paramref name="pages"/> is selected.</summary>
    public void ShowOnPages(UiElement element, params int[] pages)
    {
        _shownOn.Add((element, pages));
        element.Visible = Array.IndexOf(pages, SelectedIndex) >= 0;
    }

    /// <summary>True when <paramref name="element"/> is shown only on some pages of this controller.</summary>
    public bool Controls(UiElement element) => _shownOn.Exists(s => ReferenceEquals(s.Element, element));

    private void ApplyPages()
    {
        foreach (var (e, pages) in _shownOn) e.Visible = Array.IndexOf(pages, SelectedIndex) >= 0;
    }
}
