using System.Xml;
using Kelvo.Learn;

namespace Kelvo.Extras;

/// <summary>A page of the poem list ("TangShiGroup" reply): the poems' ids, in order.</summary>
public sealed record PoemPage(XmlDocument Document, IReadOnlyList<string> Ids)
{
    /// <summary>The page in <paramref name="text"/>, or null unless it is a successful reply.</summary>
    public static PoemPage? Read(string? text)
    {
        var reply = LessonDocuments.TryParse(text);
        if (!LessonDocuments.IsSuccess(reply)) return null;
        var ids = (reply!.SelectSingleNode("root/ZYID")?.InnerText ?? "").Split('|').Where(id => id.Length > 0).ToList();
        return new PoemPage(reply, ids);
    }
}

/// <summary>One poem ("TangShiRead" reply): title, author, lines, the pinyin of every character, notes and appreciation.</summary>
public sealed record Poem(XmlDocument Document, string Title, string Author, IReadOnlyList<string> Lines, string Pinyin, string Notes, string Appreciation)
{
    /// <summary>The poem in <paramref name="text"/>, or null unless it is a successful reply.</summary>
    public static Poem? Read(string? text)
    {
        var reply = LessonDocuments.TryParse(text);
        if (!LessonDocuments.IsSuccess(reply)) return null;
        string Read(string element) => reply!.SelectSingleNode("root/" + element)?.InnerText ?? "";
        var lines = reply!.SelectNodes("root/ju")!.OfType<XmlElement>().Select(e => e.InnerText).ToList();
        return new Poem(reply, Read("ti"), Read("ar"), lines, Read("py"), Read("zhushi"), Read("jianshang"));
    }
}
