namespace Kelvo.ContentBuilder.Media;

/// <summary>Things the story's picture can show; each appears when a line brings it and may fade when a line takes it away.</summary>
public enum Scenery { Sun, Hill, Flowers, House, Mother, Rabbit, Butterfly, Tree, Question }

/// <summary>Movements in the picture, each played out while the line that starts it is read.</summary>
public enum Motion { Chase, ButterflyLeaves }

public sealed record StoryLine(string Text, IReadOnlyList<Scenery> Shows, IReadOnlyList<Scenery>? Hides = null, Motion? Starts = null)
{
    public IReadOnlyList<Scenery> Hidden => Hides ?? [];
}

/// <summary>A chapter of a read-along story: its title and its lines, in reading order.</summary>
public sealed record StoryScript(string Title, IReadOnlyList<StoryLine> Lines)
{
    /// <summary>
    /// Story 1 (小兔找妈妈), chapter 1 (迷路了): the little white rabbit chases a butterfly, looks back and cannot
    /// find its home. Short lines of everyday characters for a five-year-old, nearly all of them among the first
    /// the lessons teach.
    /// </summary>
    public static StoryScript FirstChapter { get; } = new("小兔找妈妈·迷路了",
    [
        new("山下有一块大草地。", [Scenery.Sun, Scenery.Hill, Scenery.Flowers]),
        new("小白兔和妈妈住在这里。", [Scenery.House, Scenery.Mother, Scenery.Rabbit]),
        new("一天，小白兔看见一只花蝴蝶。", [Scenery.Butterfly]),
        new("蝴蝶在前面飞，小白兔在后面追。", [], Starts: Motion.Chase),
        new("跑到大树下，蝴蝶飞走了。", [Scenery.Tree], [Scenery.House, Scenery.Mother], Motion.ButterflyLeaves),
        new("小白兔回头一看：家在哪里？", [Scenery.Question]),
        new("小白兔找不到家了。", []),
        new("小白兔好想妈妈。", []),
    ]);
}
