using System.Collections.Concurrent;
using Kelvo.Server.Content;
using Kelvo.Server.Protocol;

namespace Kelvo.Server.Learning;

/// <summary>
/// Writes the <c>Zi</c> element of a character with its score and at least three <c>Peichen</c> distractors.
/// The markup around the score is built once per character, as UTF-8, since every day document repeats it.
/// </summary>
public sealed class ZiElement
{
    public const int MinimumDistractors = 3;

    private readonly ContentPack content;
    private readonly ConcurrentDictionary<int, (byte[] Head, byte[] Tail)?> markup = new();

    public ZiElement(ContentPack content) => this.content = content;

    public void Write(XmlMarkup reply, int id, int point)
    {
        var parts = markup.GetOrAdd(id, Build);
        if (parts is not var (head, tail))
            return; // an id left over from an older pack: the day simply shows one character less
        reply.Raw(head).Number(point).Raw(tail);
    }

    private (byte[] Head, byte[] Tail)? Build(int id)
    {
        var zi = content.Find(id);
        if (zi == null)
            return null;
        using var head = new XmlMarkup();
        head.Raw("<Zi").Attribute("id", zi.Id).Attribute("txt", zi.Txt).Attribute("pinyin", zi.Pinyin)
            .Attribute("pinyinc", zi.PinyinC).Attribute("pinyint", zi.PinyinT)
            .Attribute("ci", zi.Ci).Attribute("ju", zi.Ju).Raw(" point=\"");
        using var tail = new XmlMarkup();
        tail.Raw("\">");
        foreach (var distractor in Distractors(zi))
            tail.Raw("<Peichen").Attribute("id", distractor.Id).Attribute("txt", distractor.Txt)
                .Attribute("pinyin", distractor.Pinyin).Raw("/>");
        tail.Raw("</Zi>");
        return (head.Written.ToArray(), tail.Written.ToArray());
    }

    /// <summary>The seed's distractors, topped up from the pool when it names fewer than three usable ones.</summary>
    private IEnumerable<Character> Distractors(Character zi)
    {
        var chosen = zi.Peichen.Select(content.Find).OfType<Character>()
            .Where(c => c.Id != zi.Id && c.Txt != zi.Txt).DistinctBy(c => c.Txt).ToList();
        if (chosen.Count < MinimumDistractors)
            chosen.AddRange(content.Characters.OrderBy(c => Math.Abs(c.Id - zi.Id))
                .Where(c => c.Txt != zi.Txt && chosen.All(d => d.Txt != c.Txt) && c.Pinyin != zi.Pinyin)
                .Take(MinimumDistractors - chosen.Count));
        return chosen;
    }
}
