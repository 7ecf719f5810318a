using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// The expected numbers in the tests rest on these sizes. An Item is 50 high, so with the
    /// helper's gap of 10 item i starts at 60 * i. Each page is as large as the paginated lists, so
    /// one page fills the view.
    /// </summary>
    private const string ListXml = """
        <package name="L">
          <component name="Item" kind="button" width="100" height="50">
            <text name="Text_Zi" width="100" height="50"/>
          </component>
          <component name="Page1" width="400" height="300"/>
          <component name="Page2" width="400" height="300"/>
        </package>
        """;

    private readonly TestPackages _files = new();
    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    public UiLayoutTests()
    {
        _h.Engine.Packages.AddPackageFromFolder(_files.Write("L", ListXml));
    }

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Places the list at (0, 100) on a 1280x720 screen, so a point at y in an unscrolled list is
    /// at 100 + y in root coordinates. Tests that hit or drag by coordinate depend on that offset.
    /// </summary>
    private UiList List(ListLayout layout = ListLayout.SingleColumn, float width = 100, float height = 120)
    {
        var screen = new UiComponent { Name = "S" };
        screen.SetSize(1280, 720);
        _h.Engine.Root.AddChild(screen);
        var list = screen.AddChild(new UiList { Name = "List_Zi", DefaultItem = "ui://L/Item", Layout = layout, LineGap = 10 });
        list.SetPosition(0, 100);
        list.SetSize(width, height);
        return list;
    }

    [Fact]
    public void Items_returned_to_the_pool_are_reused_before_new_ones_are_made()
    {
        var list = List();
        var a = list.AddItemFromPool();
        var b = list.AddItemFromPool();
        list.RemoveChildToPool(a);
        Assert.Equal(1, list.PoolCount());
        Assert.Same(a, list.AddItemFromPool());
        list.RemoveChildrenToPool();
        Assert.Equal(0, list.NumChildren);
        Assert.Equal(2, list.PoolCount());
        // Three items from a pool of two: both pooled instances come back and only one is new,
        // which leaves the pool empty.
        list.NumItems = 3;
        Assert.Contains(a, list.Children);
        Assert.Contains(b, list.Children);
        Assert.Equal(0, list.PoolCount());
    }

    [Fact]
    public void Pool_is_kept_per_address()
    {
        var list = List(ListLayout.Pagination, 400, 300);
        var page1 = list.AddItemFromPool("ui://L/Page1");
        list.RemoveChildToPool(page1);
        // Page1 is waiting in the pool at this point, so a pool shared between addresses would
        // hand it out here as Page2.
        var page2 = list.AddItemFromPool("ui://L/Page2");
        Assert.NotSame(page1, page2);
        Assert.Equal("Page2", page2.ItemName);
        Assert.Same(page1, list.GetFromPool("ui://L/Page1"));
    }

    [Fact]
    public void Setting_the_item_count_renders_every_item_and_lays_them_out_with_gaps()
    {
        var list = List();
        list.ItemRenderer = (i, item) => ((UiComponent)item).GetChild<UiTextField>("Text_Zi").Text = "字" + i;
        list.NumItems = 4;
        _h.Driver.StepFrames(1);
        Assert.Equal(["字0", "字1", "字2", "字3"], list.Children.Select(c => ((UiComponent)c).GetChild<UiTextField>("Text_Zi").Text));
        Assert.Equal([0f, 60f, 120f, 180f], list.Children.Select(c => c.Y));
        // Four items of 50 and three gaps of 10 make 230; no gap follows the last item.
        Assert.Equal(230, list.ContentHeight);
    }

    [Fact]
    public void Scroll_to_item_brings_it_into_view_and_clicks_then_reach_it()
    {
        var list = List();
        list.NumItems = 10;
        // Scrolls only as far as needed: the item's end at 350 minus the view height of 120 gives
        // 230, which leaves item 5 at the bottom edge rather than the top.
        list.ScrollToView(5);
        // Item 5 spans 300..350 in the list; the view is 120 high.
        Assert.Equal(230, list.ScrollY);
        UiElement? clicked = null;
        list.ItemClicked.Add(e => clicked = (UiElement)e.Data!);
        _h.Driver.Click(list.GetChildAt(5));
        Assert.Same(list.GetChildAt(5), clicked);
        Assert.Equal(5, list.SelectedIndex);
        list.ScrollToView(0);
        Assert.Equal(0, list.ScrollY);
    }

    [Fact]
    public void Items_scrolled_out_of_the_list_are_clipped_and_cannot_be_hit()
    {
        var list = List();
        list.NumItems = 10;
        _h.Driver.StepFrames(1);
        var item3 = list.GetChildAt(3); // at 180..230, outside the 120-high view
        // Root y 300 is y 200 in the list, inside item 3 but below the view's end at 120, so
        // clipping has to apply to hit tests too.
        Assert.Equal("S", _h.Engine.Root.HitTestAt(50, 100 + 200)!.Name); // the screen behind, not the item
        Assert.Throws<Automation.AutomationException>(() => _h.Driver.Click(item3));
        list.ScrollToView(3);
        _h.Driver.Click(item3);
    }

    [Fact]
    public void A_virtual_list_keeps_only_items_in_view_and_renders_as_they_scroll_in()
    {
        var list = List();
        list.SetVirtual();
        var rendered = new List<int>();
        list.ItemRenderer = (i, item) =>
        {
            rendered.Add(i);
            ((UiComponent)item).GetChild<UiTextField>("Text_Zi").Text = i.ToString();
        };
        // NumItems stays the logical count, while children exist only for the rows near the view:
        // 120 pixels at a pitch of 60 need two or three, and the range allows one spare.
        list.NumItems = 1000;
        Assert.Equal(1000, list.NumItems);
        Assert.InRange(list.NumChildren, 2, 4);
        list.ScrollToView(500, setFirst: true);
        // Child 0 is no longer item 0 after the jump, so indices must be translated in both
        // directions.
        var shown = Enumerable.Range(0, list.NumChildren).Select(list.ChildIndexToItemIndex).ToList();
        Assert.Contains(500, shown);
        var child = list.GetChildAt(list.ItemIndexToChildIndex(500));
        Assert.Equal("500", ((UiComponent)child).GetChild<UiTextField>("Text_Zi").Text);
        Assert.InRange(list.NumChildren, 2, 4);
        // Jumping to item 500 must not render the items passed over; only those around the first
        // and the last position count.
        Assert.True(rendered.Count < 20);
    }

    [Fact]
    public void Wheel_and_drag_scroll_a_list_within_its_content()
    {
        var list = List();
        list.NumItems = 10;
        _h.Driver.StepFrames(1);
        _h.Driver.Scroll(list, -1);
        Assert.Equal(UiRoot.WheelStep, list.ScrollY);
        // The drag covers 1200 pixels, but ten items are 590 high and the view 120, so scrolling
        // has to stop at 470.
        _h.Driver.DragBetween(50, 200, 50, -1000);
        Assert.Equal(list.MaxScrollY, list.ScrollY);
    }

    [Fact]
    public void A_paginated_list_snaps_to_a_page_after_a_drag()
    {
        var list = List(ListLayout.Pagination, 400, 300);
        list.AddItemFromPool("ui://L/Page1");
        list.AddItemFromPool("ui://L/Page2");
        _h.Driver.StepFrames(1);
        // Moves 250 pixels left, more than half of the 400-wide page, so the list settles on page
        // 1 instead of resting at an offset between pages.
        _h.Driver.DragBetween(300, 200, 50, 200);
        Assert.Equal(1, list.CurrentPage);
        Assert.Equal(400, list.ScrollX);
    }

    [Fact]
    public void A_size_relation_follows_a_root_resize()
    {
        var root = _h.Engine.Root;
        var top = new UiComponent { Name = "Top" };
        top.MakeFullScreen(root);
        top.AddRelation(root, RelationType.Size);
        root.AddChild(top);
        var corner = top.AddChild(new UiGraph { Name = "Btn_Close" });
        corner.SetPosition(1180, 20);
        corner.SetSize(80, 80);
        // Keeps the distance between the two right edges: the root grows from 1280 to 1600, so X
        // moves by 320, from 1180 to 1500.
        corner.AddRelation(top, RelationType.RightRight);
        root.SetSize(1600, 900);
        Assert.Equal((1600f, 900f), (top.Width, top.Height));
        Assert.Equal(1500, corner.X);
        top.ClearRelations();
        // With its relations cleared, top must keep the width of 1600 while the root shrinks.
        root.SetSize(1280, 720);
        Assert.Equal(1600, top.Width);
    }

    [Fact]
    public void Text_fields_wrap_at_their_width_and_size_themselves_when_asked()
    {
        var root = _h.Engine.Root;
        var wrap = root.AddChild(new UiTextField { Text = "一二三四五", FontSize = 20, AutoSize = TextAutoSize.Height });
        // Each of these characters is 20 wide, so three fit on a line and five need two lines.
        wrap.Width = 60;
        Assert.Equal(2, wrap.Lines.Count);
        Assert.Equal(50, wrap.Height); // two lines of 1.25 em
        var fit = root.AddChild(new UiTextField { Text = "[color=#FF0000]ab[/color]字", FontSize = 20, AutoSize = TextAutoSize.Both });
        fit.EnsureLayout();
        // Markup takes no width: two half-em letters and one full character give 10 + 10 + 20. The
        // colour change splits the line into two runs.
        Assert.Equal(40, fit.Width);
        Assert.Equal(2, fit.Lines[0].Runs.Count);
        var pinyin = root.AddChild(new UiTextField { Text = "xue xi hao", FontSize = 20, AutoSize = TextAutoSize.Height });
        pinyin.Width = 70; // seven half-em characters per line
        Assert.Equal(["xue xi ", "hao"], pinyin.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))));
        Assert.Equal(70, pinyin.Lines[0].Width);
        pinyin.Text = "ab cdefg";
        // Five characters fit, yet the break comes after the space rather than inside the word.
        // The trailing space stays on the first line and counts towards its width of 30.
        pinyin.Width = 50;
        Assert.Equal(["ab ", "cdefg"], pinyin.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))));
        Assert.Equal((30f, 50f), (pinyin.Lines[0].Width, pinyin.Lines[1].Width));
        var centred = root.AddChild(new UiTextField { Text = "字", FontSize = 20, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle });
        centred.SetSize(100, 100);
        // One line is 20 wide and 25 high, so centring in 100x100 leaves (100 - 20) / 2 = 40 and
        // (100 - 25) / 2 = 37.5.
        Assert.Equal((40f, 37.5f), (centred.Lines[0].X, centred.Lines[0].Y));
    }

    [Fact]
    public void Scale_around_the_pivot_keeps_the_pivot_in_place_for_hits_and_coordinates()
    {
        var root = _h.Engine.Root;
        var b = root.AddChild(new UiButton { Name = "B" });
        b.SetPosition(100, 100);
        b.SetSize(100, 100);
        b.SetPivot(0.5f, 0.5f);
        // The pivot sits at (150, 150), so doubling stretches the button from 100..200 to 50..250
        // on both axes. The hit at (60, 60) lands only because of the scale.
        b.SetScale(2, 2);
        Assert.Equal((150f, 150f), b.GlobalCenter);
        Assert.Equal((50f, 50f), b.LocalToGlobal(0, 0));
        Assert.Same(b, root.HitTestAt(60, 60));
        Assert.Equal((0f, 0f), b.GlobalToLocal(50, 50));
    }
}
