using System.Text;
using Kelvo.Server.Content;
using Kelvo.Server.Protocol;

namespace Kelvo.Server.Learning;

/// <summary>Writes the <c>Zi</c> element of a character with its score and at least three <c>Peichen</c> distractors.</summary>
public static class ZiElement
{
    public const int MinimumDistractors = 3;

    public static void Write(StringBuilder builder, ContentPack content, int id, int point)
    {
        var zi = content.Find(id);
        if (zi == null)
            return; // an id left over from an older pack: the day simply shows one character less
        builder.Append("<Zi")
            .Attribute("id", zi.Id).Attribute("txt", zi.Txt).Attribute("pinyin", zi.Pinyin)
            .Attribute("pinyinc", zi.PinyinC).Attribute("pinyint", zi.PinyinT)
            .Attribute("ci", zi.Ci).Attribute("ju", zi.Ju).Attribute("point", point).Append('>');
        foreach (var distractor in Distractors(content, zi))
            builder.Append("<Peichen").Attribute("id", distractor.Id).Attribute("txt", distractor.Txt)
                .Attribute("pinyin", distractor.Pinyin).Append("/>");
        builder.Append("</Zi>");
    }

    /// <summary>The seed's distractors, topped up from the pool when it names fewer than three usable ones.</summary>
    private static IEnumerable<Character> Distractors(ContentPack content, Character zi)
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
