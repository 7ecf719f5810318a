namespace Kelvo.ContentBuilder.Media;

/// <summary>Things the story's picture can show; each appears when the line that first names it is read.</summary>
public enum Scenery { Sun, Hill, Tree, Bird, River, Fish, Flowers }

public sealed record StoryLine(string Text, IReadOnlyList<Scenery> Shows);

/// <summary>A chapter of a read-along story: its title and its lines, in reading order.</summary>
public sealed record StoryScript(string Title, IReadOnlyList<StoryLine> Lines)
{
    /// <summary>
    /// Story 1, chapter 1: a little bird looks for a friend. Short lines of everyday characters for a
    /// five-year-old, most of them among the first the lessons teach.
    /// </summary>
    public static StoryScript FirstChapter { get; } = new("小鸟找朋友",
    [
        new("天上有一个大太阳。", [Scenery.Sun]),
        new("山下有一棵大树。", [Scenery.Hill, Scenery.Tree]),
        new("树上有一只小鸟。", [Scenery.Bird]),
        new("小鸟说：“我想有一个好朋友。”", []),
        new("小鸟飞呀飞，飞到小河边。", [Scenery.River, Scenery.Flowers]),
        new("河里有一条小鱼。", [Scenery.Fish]),
        new("小鱼说：“你好！我们一起玩吧！”", []),
        new("小鸟和小鱼成了好朋友。", []),
    ]);
}
