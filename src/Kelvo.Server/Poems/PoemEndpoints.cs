using Kelvo.Server.Accounts;
using Kelvo.Server.Content;
using Kelvo.Server.Hosting;
using Kelvo.Server.Protocol;

namespace Kelvo.Server.Poems;

/// <summary>The poem server's XML handler at <c>/qimeng.ashx</c>: seven pages of eight poems.</summary>
public static class PoemEndpoints
{
    public const string Path = "/qimeng.ashx";
    public const int PageSize = 8;
    public const int PageCount = 7;

    public static void MapPoemServer(this WebApplication app, ServerServices services)
    {
        var content = services.Content;
        app.MapXmlHandler(Path, services.Sessions, new Dictionary<string, XmlEndpoint.Handler>
        {
            ["TangShiList"] = c => Page(content, c.Integer("Page")),
            ["TangshiRead"] = c => Read(content, c.Integer("Tid")),
        });
    }

    public static XmlMarkup Page(ContentPack content, int page)
    {
        if (page is < 1 or > PageCount)
            throw new RefusedException("没有这一页");
        var ids = content.Poems.Skip((page - 1) * PageSize).Take(PageSize).Select(p => p.Id.ToString());
        return new XmlReply().Element("ZYID", string.Join("|", ids));
    }

    public static XmlMarkup Read(ContentPack content, int id)
    {
        var poem = content.FindPoem(id) ?? throw new RefusedException("没有这首诗");
        var reply = new XmlReply().Element("ti", poem.Title).Element("ar", poem.Author);
        foreach (var line in poem.Lines)
            reply.Element("ju", line);
        return reply.Element("py", PinyinList(poem)).Element("zhushi", poem.Notes).Element("jianshang", poem.Appreciation);
    }

    /// <summary>
    /// The pinyin list in reading order: title, author, then every line without its final punctuation mark
    /// (punctuation inside a line has an empty entry); every entry is followed by "|".
    /// </summary>
    public static string PinyinList(Poem poem)
    {
        var entries = poem.TitlePinyin.Concat(poem.AuthorPinyin)
            .Concat(poem.LinePinyin.SelectMany(line => line.Take(line.Count - 1)));
        return string.Concat(entries.Select(e => e + "|"));
    }
}
