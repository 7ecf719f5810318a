namespace Kelvo.Platform.UI;

/// <summary>How a list arranges its items.</summary>
public enum ListLayout
{
    /// <summary>One item per row, top to bottom; scrolls vertically.</summary>
    SingleColumn,
    /// <summary>One item per column, left to right; scrolls horizontally.</summary>
    SingleRow,
    /// <summary>Left to right, wrapping into rows at the width; scrolls vertically.</summary>
    FlowHorizontal,
    /// <summary>Top to bottom, wrapping into columns at the height; scrolls horizontally.</summary>
    FlowVertical,
    /// <summary>Left to right, one page of the list's width per item; scrolls horizontally by page.</summary>
    Pagination,
}

/// <summary>Whether clicking items selects them.</summary>
public enum ListSelectionMode
{
    /// <summary>Clicks select nothing.</summary>
    None,
    /// <summary>A click selects the item and deselects the others.</summary>
    Single,
}

/// <summary>
/// A scrolling list of items built from an item template (<see cref="DefaultItem"/>, a "ui://" address). Items come
/// from and go back to a pool per address. With <see cref="NumItems"/> and <see cref="ItemRenderer"/> the list fills
/// itself; a virtual list (<see cref="SetVirtual"/>) keeps only the items in view and renders them as they scroll in.
/// Children outside the list's rectangle are clipped and cannot be hit.
/// </summary>
public sealed class UiList : UiComponent
{
    private readonly Dictionary<string, Stack<UiElement>> _pool = new();
    private readonly List<int> _childItemIndex = new(); // virtual: the item index each child shows
    private int _numItems;
    private bool _virtual;
    private float _itemWidth, _itemHeight;
    private float _scrollX, _scrollY;
    private float _contentWidth, _contentHeight;
    private bool _renderAllPending;

    /// <summary>Creates an empty list (clipping its children).</summary>
    public UiList() => ClipChildren = true;

    /// <summary>The item template's address ("ui://package/item").</summary>
    public string DefaultItem { get; set; } = "";

    /// <summary>The arrangement.</summary>
    public ListLayout Layout { get; set; }

    /// <summary>Space between rows.</summary>
    public float LineGap { get; set; }

    /// <summary>Space between columns.</summary>
    public float ColumnGap { get; set; }

    /// <summary>Click selection.</summary>
    public ListSelectionMode SelectionMode { get; set; } = ListSelectionMode.Single;

    /// <summary>Fills or refreshes one item: the item index and the element showing it.</summary>
    public Action<int, UiElement>? ItemRenderer { get; set; }

    /// <summary>Raised when an item is clicked (after the item's own click handlers); <see cref="UiEventArgs.Data"/> is the item.</summary>
    public UiEvent ItemClicked { get; } = new();

    /// <summary>True after <see cref="SetVirtual"/>.</summary>
    public bool IsVirtual => _virtual;

    /// <summary>The horizontal scroll position (0 = start).</summary>
    public float ScrollX { get => _scrollX; set => _scrollX = Math.Clamp(value, 0, MaxScrollX); }

    /// <summary>The vertical scroll position (0 = top).</summary>
    public float ScrollY { get => _scrollY; set => _scrollY = Math.Clamp(value, 0, MaxScrollY); }

    /// <summary>The furthest horizontal scroll position.</summary>
    public float MaxScrollX => Math.Max(0, _contentWidth - Width);

    /// <summary>The furthest vertical scroll position.</summary>
    public float MaxScrollY => Math.Max(0, _contentHeight - Height);

    /// <summary>The width of all items as laid out.</summary>
    public float ContentWidth => _contentWidth;

    /// <summary>The height of all items as laid out.</summary>
    public float ContentHeight => _contentHeight;

    /// <summary>True when the list scrolls horizontally.</summary>
    public bool ScrollsHorizontally => Layout is ListLayout.SingleRow or ListLayout.FlowVertical or ListLayout.Pagination;

    /// <inheritdoc />
    public override float ContentOffsetX => _scrollX;

    /// <inheritdoc />
    public override float ContentOffsetY => _scrollY;

    /// <summary>The page shown by a paginated list.</summary>
    public int CurrentPage
    {
        get => Width <= 0 ? 0 : (int)MathF.Round(_scrollX / Width);
        set
        {
            LayoutNow();
            ScrollX = value * Width;
        }
    }

    // ---- pool ----

    /// <summary>An element for <paramref name="url"/> (default: the item template) from the pool, or a new one.</summary>
    public UiElement GetFromPool(string? url = null)
    {
        url = string.IsNullOrEmpty(url) ? DefaultItem : url;
        if (url.Length == 0) throw new InvalidOperationException($"List \"{Path}\" has no item template; give it one or pass an address.");
        if (_pool.TryGetValue(url, out var stack) && stack.Count > 0)
        {
            var e = stack.Pop();
            e.Visible = true;
            return e;
        }
        return Engine.Packages.CreateObjectFromUrl(url);
    }

    /// <summary>Puts an element (not a child) back in the pool for later reuse.</summary>
    public void ReturnToPool(UiElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.Parent != null) element.Parent.RemoveChild(element);
        var url = element.ResourceUrl.Length > 0 ? element.ResourceUrl : DefaultItem;
        if (!_pool.TryGetValue(url, out var stack)) _pool[url] = stack = new Stack<UiElement>();
        if (!stack.Contains(element)) stack.Push(element);
    }

    /// <summary>The number of pooled elements for an address (default: the item template).</summary>
    public int PoolCount(string? url = null) =>
        _pool.TryGetValue(string.IsNullOrEmpty(url) ? DefaultItem : url, out var s) ? s.Count : 0;

    /// <summary>Adds an item from the pool as the last child.</summary>
    public UiElement AddItemFromPool(string? url = null) => AddChild(GetFromPool(url));

    /// <summary>Removes a child and puts it in the pool.</summary>
    public void RemoveChildToPool(UiElement child)
    {
        if (child.Parent != this) throw new ArgumentException($"{child} is not an item of list \"{Path}\".", nameof(child));
        ReturnToPool(child);
    }

    /// <summary>Removes the child at an index and puts it in the pool.</summary>
    public void RemoveChildToPoolAt(int index) => RemoveChildToPool(GetChildAt(index));

    /// <summary>Removes every child into the pool.</summary>
    public void RemoveChildrenToPool()
    {
        for (var i = NumChildren - 1; i >= 0; i--) ReturnToPool(GetChildAt(i));
        _childItemIndex.Clear();
    }

    // ---- item count and rendering ----

    /// <summary>Makes the list virtual: only the items in view exist, and they are rendered as they scroll in.
    /// Every item has the template's size. Call before setting <see cref="NumItems"/>.</summary>
    public void SetVirtual()
    {
        if (_virtual) return;
        var probe = GetFromPool();
        _itemWidth = probe.Width;
        _itemHeight = probe.Height;
        ReturnToPool(probe);
        if (_itemWidth <= 0 || _itemHeight <= 0) throw new InvalidOperationException($"The item template \"{DefaultItem}\" of list \"{Path}\" has no size.");
        RemoveChildrenToPool();
        _virtual = true;
    }

    /// <summary>The number of items. Setting it on a plain list adds or removes pooled children and renders every
    /// item; on a virtual list it sets the item count and renders the items in view.</summary>
    public int NumItems
    {
        get => _virtual ? _numItems : NumChildren;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (_virtual)
            {
                _numItems = value;
                for (var i = 0; i < _childItemIndex.Count; i++) _childItemIndex[i] = -1; // render again
                LayoutNow();
                return;
            }
            while (NumChildren < value) AddItemFromPool();
            while (NumChildren > value) RemoveChildToPoolAt(NumChildren - 1);
            if (ItemRenderer != null) for (var i = 0; i < value; i++) ItemRenderer(i, GetChildAt(i));
        }
    }

    /// <summary>Renders every item again.</summary>
    public void RefreshVirtualList()
    {
        if (!_virtual) { NumItems = NumChildren; return; }
        _renderAllPending = true;
        LayoutNow();
    }

    /// <summary>The item index shown by the child at <paramref name="childIndex"/>.</summary>
    public int ChildIndexToItemIndex(int childIndex) => _virtual ? _childItemIndex[childIndex] : childIndex;

    /// <summary>The child index showing item <paramref name="itemIndex"/>, or -1 when it is not in view.</summary>
    public int ItemIndexToChildIndex(int itemIndex) => _virtual ? _childItemIndex.IndexOf(itemIndex) : itemIndex < NumChildren ? itemIndex : -1;

    // ---- selection ----

    /// <summary>The index of the selected item, or -1.</summary>
    public int SelectedIndex
    {
        get;
        set
        {
            field = value;
            for (var i = 0; i < NumChildren; i++)
                if (GetChildAt(i) is UiButton b) b.Selected = ChildIndexToItemIndex(i) == value;
        }
    } = -1;

    internal void OnItemClicked(UiElement item, UiEventArgs args)
    {
        var childIndex = GetChildIndex(item);
        if (childIndex < 0) return;
        if (SelectionMode == ListSelectionMode.Single) SelectedIndex = ChildIndexToItemIndex(childIndex);
        var e = new UiEventArgs(this, args.Initiator, args.X, args.Y, item);
        ItemClicked.Invoke(e);
    }

    // ---- scrolling ----

    /// <summary>Scrolls so that item <paramref name="index"/> is fully in view (or, with <paramref name="setFirst"/>, at the
    /// start of the view). Scrolling is immediate; <paramref name="animated"/> is accepted for callers that ask for it.</summary>
    public void ScrollToView(int index, bool animated = false, bool setFirst = false)
    {
        LayoutNow();
        var (x, y, w, h) = ItemRect(index);
        if (Layout == ListLayout.Pagination)
        {
            ScrollX = x;
            LayoutNow();
            return;
        }
        if (ScrollsHorizontally)
        {
            if (setFirst || x < _scrollX) ScrollX = x;
            else if (x + w > _scrollX + Width) ScrollX = x + w - Width;
        }
        else
        {
            if (setFirst || y < _scrollY) ScrollY = y;
            else if (y + h > _scrollY + Height) ScrollY = y + h - Height;
        }
        LayoutNow();
    }

    /// <summary>Scrolls by a distance (wheel and drag).</summary>
    public void ScrollBy(float dx, float dy)
    {
        if (ScrollsHorizontally) ScrollX = _scrollX + (dx != 0 ? dx : dy);
        else ScrollY = _scrollY + dy;
    }

    /// <summary>Snaps a paginated list to the nearest page (after a drag).</summary>
    internal void SnapToPage()
    {
        if (Layout == ListLayout.Pagination && Width > 0) ScrollX = MathF.Round(_scrollX / Width) * Width;
    }

    private (float X, float Y, float W, float H) ItemRect(int index)
    {
        if (_virtual) return VirtualItemRect(index);
        if (index < 0 || index >= NumChildren) throw new ArgumentOutOfRangeException(nameof(index), index, $"List \"{Path}\" has {NumChildren} items.");
        var c = GetChildAt(index);
        return (c.X, c.Y, c.Width * c.ScaleX, c.Height * c.ScaleY);
    }

    // ---- layout ----

    private void LayoutNow() => PerformLayout();

    internal override void PerformLayout()
    {
        if (_virtual) LayoutVirtual();
        else LayoutChildren();
        _scrollX = Math.Clamp(_scrollX, 0, MaxScrollX);
        _scrollY = Math.Clamp(_scrollY, 0, MaxScrollY);
        base.PerformLayout();
    }

    private void LayoutChildren()
    {
        float x = 0, y = 0, lineSize = 0, maxX = 0, maxY = 0;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Visible) continue;
            var w = c.Width * c.ScaleX;
            var h = c.Height * c.ScaleY;
            switch (Layout)
            {
                case ListLayout.SingleColumn:
                    c.SetPosition(c.X, y);
                    y += h + LineGap;
                    maxX = Math.Max(maxX, c.X + w);
                    maxY = y - LineGap;
                    break;
                case ListLayout.SingleRow:
                    c.SetPosition(x, c.Y);
                    x += w + ColumnGap;
                    maxX = x - ColumnGap;
                    maxY = Math.Max(maxY, c.Y + h);
                    break;
                case ListLayout.Pagination:
                    c.SetPosition(x, c.Y);
                    x += Width;
                    maxX = x;
                    maxY = Math.Max(maxY, h);
                    break;
                case ListLayout.FlowHorizontal:
                    if (x > 0 && x + w > Width) { x = 0; y += lineSize + LineGap; lineSize = 0; }
                    c.SetPosition(x, y);
                    x += w + ColumnGap;
                    lineSize = Math.Max(lineSize, h);
                    maxX = Math.Max(maxX, x - ColumnGap);
                    maxY = y + lineSize;
                    break;
                case ListLayout.FlowVertical:
                    if (y > 0 && y + h > Height) { y = 0; x += lineSize + ColumnGap; lineSize = 0; }
                    c.SetPosition(x, y);
                    y += h + LineGap;
                    lineSize = Math.Max(lineSize, w);
                    maxY = Math.Max(maxY, y - LineGap);
                    maxX = x + lineSize;
                    break;
            }
        }
        _contentWidth = maxX;
        _contentHeight = maxY;
    }

    private int PerLine => Layout switch
    {
        ListLayout.FlowHorizontal => Math.Max(1, (int)((Width + ColumnGap) / (_itemWidth + ColumnGap))),
        ListLayout.FlowVertical => Math.Max(1, (int)((Height + LineGap) / (_itemHeight + LineGap))),
        _ => 1,
    };

    private (float X, float Y, float W, float H) VirtualItemRect(int index)
    {
        if (index < 0 || index >= _numItems) throw new ArgumentOutOfRangeException(nameof(index), index, $"List \"{Path}\" has {_numItems} items.");
        var per = PerLine;
        return Layout switch
        {
            ListLayout.SingleColumn => (0, index * (_itemHeight + LineGap), _itemWidth, _itemHeight),
            ListLayout.SingleRow => (index * (_itemWidth + ColumnGap), 0, _itemWidth, _itemHeight),
            ListLayout.Pagination => (index * Width, 0, _itemWidth, _itemHeight),
            ListLayout.FlowHorizontal => (index % per * (_itemWidth + ColumnGap), index / per * (_itemHeight + LineGap), _itemWidth, _itemHeight),
            _ => (index / per * (_itemWidth + ColumnGap), index % per * (_itemHeight + LineGap), _itemWidth, _itemHeight),
        };
    }

    private void LayoutVirtual()
    {
        var per = PerLine;
        var lines = (_numItems + per - 1) / per;
        float first, last;
        switch (Layout)
        {
            case ListLayout.SingleColumn:
            case ListLayout.FlowHorizontal:
                _contentHeight = lines == 0 ? 0 : lines * (_itemHeight + LineGap) - LineGap;
                _contentWidth = Layout == ListLayout.SingleColumn ? _itemWidth : per * (_itemWidth + ColumnGap) - ColumnGap;
                _scrollY = Math.Clamp(_scrollY, 0, MaxScrollY);
                first = _scrollY / (_itemHeight + LineGap);
                last = (_scrollY + Height) / (_itemHeight + LineGap);
                break;
            case ListLayout.Pagination:
                _contentWidth = _numItems * Width;
                _contentHeight = _itemHeight;
                _scrollX = Math.Clamp(_scrollX, 0, MaxScrollX);
                first = Width <= 0 ? 0 : _scrollX / Width;
                last = Width <= 0 ? 0 : (_scrollX + Width) / Width;
                break;
            default:
                _contentWidth = lines == 0 ? 0 : lines * (_itemWidth + ColumnGap) - ColumnGap;
                _contentHeight = Layout == ListLayout.SingleRow ? _itemHeight : per * (_itemHeight + LineGap) - LineGap;
                _scrollX = Math.Clamp(_scrollX, 0, MaxScrollX);
                first = _scrollX / (_itemWidth + ColumnGap);
                last = (_scrollX + Width) / (_itemWidth + ColumnGap);
                break;
        }
        var firstItem = Math.Max(0, (int)first * per);
        var endItem = Math.Min(_numItems, ((int)last + 1) * per); // exclusive

        // Free children whose item left the view.
        for (var i = NumChildren - 1; i >= 0; i--)
        {
            var idx = _childItemIndex[i];
            if (idx >= firstItem && idx < endItem && idx >= 0) continue;
            var c = GetChildAt(i);
            _childItemIndex.RemoveAt(i);
            ReturnToPool(c);
        }
        // Create the missing ones, in item order.
        for (var item = firstItem; item < endItem; item++)
        {
            var ci = _childItemIndex.IndexOf(item);
            UiElement child;
            if (ci < 0)
            {
                child = GetFromPool();
                AddChild(child);
                _childItemIndex.Add(item);
                ItemRenderer?.Invoke(item, child);
            }
            else
            {
                child = GetChildAt(ci);
                if (_renderAllPending) ItemRenderer?.Invoke(item, child);
            }
            var (x, y, _, _) = VirtualItemRect(item);
            child.SetPosition(x, y);
        }
        _renderAllPending = false;
    }

    /// <inheritdoc />
    protected override void OnDispose()
    {
        foreach (var stack in _pool.Values)
            foreach (var e in stack) e.DisposeCore();
        _pool.Clear();
        base.OnDispose();
    }
}
