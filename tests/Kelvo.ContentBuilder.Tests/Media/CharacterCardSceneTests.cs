/*
 * Checks how a card's sentence is broken into lines, using a fixed-width measure in place of a
 * font so that the widths can be worked out by hand.
 */
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Tests.Media;

public class CharacterCardSceneTests
{
    // Every character is 10 units wide.
    static float Measure(string text) => new System.Globalization.StringInfo(text).LengthInTextElements * 10;

    /// <summary>
    /// At width 40 the first two fragments fill a line exactly and 好人 moves on. The six-character
    /// fragment needs 60, so it starts its own line and is cut after four.
    /// </summary>
    [Theory]
    [InlineData(new[] { "我们", "都是", "好人" }, 60, new[] { "我们都是好人" })]
    [InlineData(new[] { "我们", "都是", "好人" }, 40, new[] { "我们都是", "好人" })]
    [InlineData(new[] { "我们", "都是", "好人" }, 30, new[] { "我们", "都是", "好人" })]
    [InlineData(new[] { "小", "一二三四五六" }, 40, new[] { "小", "一二三四", "五六" })]
    public void Sentences_break_between_fragments_and_inside_one_only_when_it_is_too_long(string[] fragments, float width, string[] lines) =>
        Assert.Equal(lines, CharacterCardScene.BreakLines(fragments, Measure, width));
}
