using Kelvo.Platform.Headless;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

/// <summary>Wrapping keeps closing punctuation off the start of a line and opening punctuation off its end.</summary>
public sealed class LineBreakTests
{
    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    /// <summary>The lines of <paramref name="text"/> in a field four Chinese characters wide.</summary>
    private string[] Wrapped(string text)
    {
        var field = _h.Engine.Root.AddChild(new UiTextField { Text = text, FontSize = 10, Width = 40, Height = 200 });
        return field.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))).ToArray();
    }

    [Theory]
    [InlineData("一二三四五六", new[] { "一二三四", "五六" })]               // no punctuation: breaks where the line is full
    [InlineData("我们去了，好吗", new[] { "我们去", "了，好吗" })]           // "，" would start a line: "了" goes with it
    [InlineData("我们去公。好吗", new[] { "我们去", "公。好吗" })]
    [InlineData("你好吗？！对", new[] { "你好", "吗？！对" })]               // two closing marks in a row
    [InlineData("一二三四）五", new[] { "一二三", "四）五" })]
    [InlineData("一二三四、五", new[] { "一二三", "四、五" })]
    [InlineData("我们说「好」", new[] { "我们说", "「好」" })]               // "「" would end a line: it moves down
    [InlineData("我说：《好》", new[] { "我说：", "《好》" })]
    [InlineData("一二（「三四", new[] { "一二", "（「三四" })]              // two opening marks in a row
    [InlineData("一二三「四」", new[] { "一二三", "「四」" })]              // a bracket that would both end and start lines
    [InlineData("。。。。。六", new[] { "。。。。。", "六" })]             // nothing can move: the mark hangs at the edge
    [InlineData("一二三四\n。五", new[] { "一二三四", "。五" })]            // a line break written in the text stays
    public void A_table_of_texts_wraps_by_the_chinese_rule(string text, string[] lines)
    {
        var wrapped = Wrapped(text);
        Assert.Equal(lines, wrapped);
    }

    [Fact]
    public void No_wrapped_line_of_a_longer_text_starts_or_ends_with_the_wrong_punctuation()
    {
        const string sentence = "小兔子在草地上跑，跑呀跑，跑到了河边。它说：“我要过河！”小鸟说（轻轻地）：《你好》，好吗？";
        foreach (var width in new[] { 30, 40, 50, 60, 70, 80 })
        {
            var field = _h.Engine.Root.AddChild(new UiTextField { Text = sentence, FontSize = 10, Width = width, Height = 400 });
            var lines = field.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))).ToArray();
            Assert.Equal(sentence, string.Concat(lines));
            for (var i = 1; i < lines.Length; i++)
            {
                Assert.False(Text.LineBreakRules.IsNoLineStart(lines[i][0]), $"width {width}: line \"{lines[i]}\" starts with closing punctuation");
                Assert.False(Text.LineBreakRules.IsNoLineEnd(lines[i - 1][^1]), $"width {width}: line \"{lines[i - 1]}\" ends with opening punctuation");
            }
        }
    }
}
