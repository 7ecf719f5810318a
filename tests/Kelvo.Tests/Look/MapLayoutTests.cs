/*
 * Builds each of the six map pages from the MainUI package and compares rectangles in global
 * coordinates. Each story's title is held against the whole box of every other button on the page,
 * then against the page's left and right edges. Bounds supplies the rectangles and Overlap
 * compares them.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Tests.Look;

/// <summary>The home screen's map pages: every story's name can be read and tapped, clear of the corner buttons.</summary>
public sealed class MapLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void No_story_label_lies_under_another_button(int page)
    {
        var headless = HeadlessPlatform.Create();
        headless.Engine.Packages.AddPackage("MainUI");
        var map = (UiComponent)headless.Engine.Packages.CreateObject("MainUI", "Map" + page);
        var buttons = map.Children.OfType<UiButton>().ToList();
        var stories = buttons.Where(b => b.Name.StartsWith("Btn_Story", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, stories.Count);

        foreach (var story in stories)
        {
            // Only the title counts here, so two story buttons may overlap as long as neither
            // covers the other's name.
            var label = Bounds(story.GetChild("title"));
            foreach (var other in buttons.Where(b => !ReferenceEquals(b, story)))
                Assert.False(Overlap(label, Bounds(other)), $"Map{page}: the name of {story.Name} lies under {other.Name}");
            Assert.True(label.X >= 0 && label.Right <= map.Width, $"Map{page}: the name of {story.Name} leaves the page");
        }
    }

    private static (float X, float Y, float Right, float Bottom) Bounds(UiElement e)
    {
        var (x, y) = e.LocalToGlobal(0, 0);
        var (r, b) = e.LocalToGlobal(e.Width, e.Height);
        return (x, y, r, b);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch, such as 0 to 100 and 100 to 200, do
    /// not overlap.
    /// </summary>
    private static bool Overlap((float X, float Y, float Right, float Bottom) a, (float X, float Y, float Right, float Bottom) b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
