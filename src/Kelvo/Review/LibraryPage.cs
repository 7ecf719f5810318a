using System.Globalization;
using System.Xml;
using Kelvo.Learn;

namespace Kelvo.Review;

/// <summary>One character of a library page: its text, id and learned flag ("0" learned, "1" in the plan, else not yet).</summary>
public sealed record LibraryEntry(string Txt, string Id, string Flag);

/// <summary>A page of the character library ("ShiZiBaoDian" reply): the book, the page count and the page's characters.</summary>
public sealed record LibraryPage(string BookName, string PageCount, int MaxPage, IReadOnlyList<LibraryEntry> Characters)
{
    /// <summary>The page in <paramref name="text"/>, or null when it is not XML or names no page count.</summary>
    public static LibraryPage? Read(string? text)
    {
        if (LessonDocuments.TryParse(text) is not { } page || page.SelectSingleNode("root/PageCount") is not { } count) return null;
        var pageCount = count.InnerText.Trim();
        // A count that is not a number still shows as it came; paging then stops after the first page.
        var maxPage = int.TryParse(pageCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 1;
        var characters = page.SelectNodes("root/BookBody/Zi")!.OfType<XmlElement>()
            .Select(z => new LibraryEntry(z.GetAttribute("txt"), z.GetAttribute("id"), z.GetAttribute("flag")))
            .ToList();
        return new LibraryPage(page.SelectSingleNode("root/BookName")?.InnerText ?? "", pageCount, maxPage, characters);
    }
}
