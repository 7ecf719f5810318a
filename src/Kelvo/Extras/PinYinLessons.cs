using System.Globalization;
using System.Text;
using System.Xml;
using Kelvo.Platform;
using Kelvo.Platform.Logging;

namespace Kelvo.Extras;

/// <summary>One character of a pinyin lesson: what game 1 builds its syllable from and what game 2 shows.</summary>
/// <param name="Zi">The character.</param>
/// <param name="Id">Its identifier, which names its audio.</param>
/// <param name="Py1">The initial; empty for a syllable without one.</param>
/// <param name="Py2">The final (the medial when a third piece follows; the whole syllable without an initial).</param>
/// <param name="Py3">The final after a medial; usually empty.</param>
/// <param name="Py">The syllable as game 2 shows it.</param>
public sealed record PinYinZi(string Zi, int Id, string Py1, string Py2, string Py3, string Py)
{
    /// <summary>The cache name of the character's sound.</summary>
    public string ClipName => "zi" + Id.ToString(CultureInfo.InvariantCulture) + ".mp3";
}

/// <summary>
/// The pinyin lesson document, the app's built-in resource "PY": <c>root/Date</c>[n] is lesson n (from 0), a list of
/// <c>Zi</c> groups of up to four characters. Each game reads it anew.
/// </summary>
public static class PinYinLessons
{
    public const string ResourceName = "PY";
    public const int LessonCount = 20;
    public const int SlotsPerGroup = 4;

    /// <summary>The name of the built-in resource.</summary>
    public const string ResourceFile = ResourceName + ".xml";

    /// <summary>Reads the document's text from the app's built-in resources. Tests put a small document of their own here.</summary>
    public static Func<Engine, string> ReadResource { get; set; } =
        engine => Encoding.UTF8.GetString(engine.Resources.Read(ResourceFile));

    /// <summary>
    /// The groups of lesson <paramref name="num"/>, each with its four slots; an empty slot is none. A character that
    /// has text but no identifier, no second piece, or a third piece without a first cannot be played: it is left out
    /// with a warning, so the rest of the lesson still plays. A lesson the document lacks has no groups.
    /// </summary>
    public static IReadOnlyList<PinYinZi?[]> Lesson(Engine engine, int num, string reader)
    {
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            document.LoadXml(ReadResource(engine).TrimStart('\uFEFF'));
        }
        catch (ArgumentException e)
        {
            // A bad XML declaration (version="2.0") comes as ArgumentException; it is as unreadable as any other.
            throw new XmlException("the pinyin lesson document is not readable XML: " + e.Message, e);
        }
        var lessons = document.SelectNodes("root/Date")!;
        if (num < 0 || num >= lessons.Count)
        {
            Log.Warning($"{reader}: the pinyin lesson document has no lesson {num}");
            return [];
        }
        var groups = new List<PinYinZi?[]>();
        foreach (var element in lessons[num]!.SelectNodes("Zi")!.OfType<XmlElement>())
        {
            var slots = new PinYinZi?[SlotsPerGroup];
            for (var k = 1; k <= SlotsPerGroup; k++) slots[k - 1] = Character(element, k, num, reader);
            groups.Add(slots);
        }
        return groups;
    }

    private static PinYinZi? Character(XmlElement group, int k, int num, string reader)
    {
        var prefix = "zi" + k.ToString(CultureInfo.InvariantCulture);
        var zi = group.GetAttribute(prefix);
        if (zi.Length == 0) return null;
        var py1 = group.GetAttribute(prefix + "_yun_1");
        var py2 = group.GetAttribute(prefix + "_yun_2");
        var py3 = group.GetAttribute(prefix + "_yun_3");
        string? fault = null;
        if (!int.TryParse(group.GetAttribute(prefix + "id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            fault = "has no identifier";
        else if (py2.Length == 0) fault = "has no second piece";
        else if (py3.Length > 0 && py1.Length == 0) fault = "has a third piece but no first";
        if (fault is not null)
        {
            Log.Warning($"{reader}: in pinyin lesson {num} the character \"{zi}\" {fault}; it is left out");
            return null;
        }
        return new PinYinZi(zi, id, py1, py2, py3, group.GetAttribute(prefix + "py"));
    }

    /// <summary>The library path of a pinyin piece's sound: its <c>returnpymp3</c> name, or the piece itself.</summary>
    public static string PieceAudioPath(string piece) => "lib/pinyin/mp3/" + PieceAudioName(piece) + ".mp3";

    /// <summary>N(p): the <c>returnpymp3</c> name of a piece when it has one, else the piece.</summary>
    public static string PieceAudioName(string piece) =>
        GlobalData.returnpymp3(piece) is { Length: > 0 } name ? name : piece;

    /// <summary>The cache name of piece <paramref name="piece"/> in position <paramref name="position"/> (1 to 3).</summary>
    public static string PieceClipName(int position, string piece) =>
        "py" + position.ToString(CultureInfo.InvariantCulture) + PieceAudioName(piece) + ".mp3";

    public static string CharacterAudioPath(int id) => "lib/zi/mp3/" + id.ToString(CultureInfo.InvariantCulture) + ".mp3";

    public const string RightClip = "rightMp3";
    public const string WrongClip = "wrongMp3";

    /// <summary>The right and wrong sounds both games download.</summary>
    public static readonly IReadOnlyList<(string Path, string Key)> AnswerSounds =
        [("appapk/kv/mp3/right11.mp3", RightClip), ("appapk/kv/mp3/wrong11.mp3", WrongClip)];
}
