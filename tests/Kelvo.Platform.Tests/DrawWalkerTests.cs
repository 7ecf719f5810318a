/*
 * Checks the order and the inherited state with which the draw walker visits a tree of elements. A
 * recording visitor stores what it is given, and the tests compare names, positions, scale, alpha
 * and clip, and finally hold the drawn geometry against the hit test.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

public sealed class DrawWalkerTests
{
    private sealed class Recorder : IUiDrawVisitor
    {
        public readonly List<(string Name, DrawState State)> Drawn = new();
        public void Draw(UiElement element, in DrawState state) => Drawn.Add((element.Name, state));
    }

    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    [Fact]
    public void Elements_are_visited_back_to_front_with_inherited_geometry_alpha_and_grey()
    {
        var root = _h.Engine.Root;
        var tip = root.AddChild(new UiComponent { Name = "Tip", SortingOrder = 1, Alpha = 0.5f, Grayed = true });
        tip.SetPosition(100, 50);
        tip.SetScale(2, 2);
        var label = tip.AddChild(new UiTextField { Name = "Text", Alpha = 0.5f });
        label.SetPosition(10, 10);
        root.AddChild(new UiGraph { Name = "Hidden", Visible = false });
        root.AddChild(new UiGraph { Name = "Below" });
        var r = new Recorder();
        UiDrawWalker.Walk(root, r);
        // Tip was added first but its sorting order moves it behind Below in the visit; the hidden
        // element is skipped and the root is not reported.
        Assert.Equal(["Below", "Tip", "Text"], r.Drawn.Select(d => d.Name));
        var text = r.Drawn[2].State;
        // The parent's scale applies to the child's offset: 100 + 10 × 2 = 120 and 50 + 10 × 2 =
        // 70. Alphas multiply, 0.5 × 0.5 = 0.25, and grey comes down from Tip.
        Assert.Equal((120f, 70f, 2f, 0.25f, true), (text.X, text.Y, text.ScaleX, text.Alpha, text.Grayed));
    }

    [Fact]
    public void A_scrolled_list_shifts_and_clips_its_items_like_hit_testing_does()
    {
        var root = _h.Engine.Root;
        var list = root.AddChild(new UiList { Name = "List" });
        list.SetPosition(0, 100);
        list.SetSize(100, 100);
        for (var i = 0; i < 5; i++)
        {
            var item = list.AddChild(new UiButton { Name = "Item" + i });
            item.SetSize(100, 50);
        }
        _h.Driver.StepFrames(1);
        list.ScrollY = 75;
        var r = new Recorder();
        UiDrawWalker.Walk(root, r);
        var item2 = r.Drawn.Single(d => d.Name == "Item2").State;
        // Item2 lies 2 × 50 = 100 into the list: 100 + 100 − 75 = 125. The clip stays at the
        // list's own box.
        Assert.Equal(125, item2.Y);
        Assert.Equal((100f, 100f), (item2.ClipY, item2.ClipHeight));
        // The item's centre maps to (50, 150) on the root, and a hit there must find the same
        // item.
        var (x, y) = item2.Map(50, 25);
        Assert.Same(list.GetChild("Item2"), root.HitTestAt(x, y));
    }
}
