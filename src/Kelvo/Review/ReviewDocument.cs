using System.Globalization;
using System.Xml;
using Kelvo.Learn;

namespace Kelvo.Review;

/// <summary>One review list of the review document: its count, its time text, its id and its characters.</summary>
public sealed record ReviewList(int sy, string etime, string zid, IReadOnlyList<Zi> Characters)
{
    public static readonly ReviewList Empty = new(0, "", "", []);

    /// <summary>A list can be opened and reviewed only while the server counts something in it.</summary>
    public bool IsAvailable => sy > 0;
}

/// <summary>
/// The reply of "getRevise": <c>root/Date</c>[0] is the weekly list, [1] the monthly list. The audio a review
/// character speaks, with the names it is cached under.
/// </summary>
public static class ReviewDocument
{
    public const int Weekly = 0;
    public const int Monthly = 1;

    /// <summary>List <paramref name="index"/> of the document; a missing one reads as empty.</summary>
    public static ReviewList List(XmlDocument document, int index)
    {
        if (document.SelectNodes("root/Date") is not { } dates || dates.Count <= index || dates[index] is not XmlElement date)
            return ReviewList.Empty;
        var sy = int.TryParse(date.GetAttribute("sy"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? count : 0;
        var characters = date.SelectNodes("Zi")!.OfType<XmlElement>().Select(Zi.From).ToList();
        return new ReviewList(sy, date.GetAttribute("etime"), date.GetAttribute("zid"), characters);
    }

    /// <summary>True when the weekly or the monthly list holds something to review.</summary>
    public static bool HasSomething(XmlDocument document) =>
        List(document, Weekly).IsAvailable || List(document, Monthly).IsAvailable;

    public static string CharacterClip(Zi z) => "zi" + z.Id + ".mp3";

    public static string WordClip(Zi z, int word) => "ci" + z.Id + "_" + word.ToString(CultureInfo.InvariantCulture) + ".mp3";

    public static string SentenceClip(Zi z) => "ju" + z.Id + ".mp3";

    /// <summary>The file name of a spoken pinyin part: its audio name when it has one, else the part as it is.</summary>
    public static string PinyinFileName(string part) => GlobalData.returnpymp3(part) is { Length: > 0 } name ? name : part;

    public static string PinyinClip(string part) => "py" + PinyinFileName(part) + ".mp3";

    /// <summary>
    /// A character's files in download order: the character, each word, the sentence, each spoken pinyin part.
    /// </summary>
    public static IEnumerable<(string Path, string Key)> AudioOf(Zi z)
    {
        yield return (LessonDocuments.CharacterAudioPath(z.Id), CharacterClip(z));
        for (var j = 0; j < z.Words.Count; j++)
            yield return (LessonDocuments.WordAudioPath(z.Id, j), WordClip(z, j));
        yield return (LessonDocuments.SentenceAudioPath(z.Id), SentenceClip(z));
        foreach (var part in z.PinyinParts)
            yield return (LessonDocuments.PinyinPartAudioPath(PinyinFileName(part)), PinyinClip(part));
    }
}
