using System.Globalization;
using System.Xml;
using Kelvo.Shell;

namespace Kelvo.Learn;

/// <summary>What a reload of the day documents found.</summary>
public enum DayReload
{
    /// <summary>The reply was missing, unreadable or not successful; the day documents were left alone.</summary>
    Failed,
    /// <summary>The documents were replaced and today's holds no character: everything is learned.</summary>
    TodayEmpty,
    /// <summary>The documents were replaced and today's holds characters.</summary>
    TodayHasCharacters,
}

/// <summary>One distractor character of a quiz question.</summary>
public sealed record Peichen(int Id, string Txt, string Pinyin);

/// <summary>
/// The character element <c>Zi</c> of a day document, read into plain values.
/// Lists that the server separates with "|" are split here so no screen repeats the rule.
/// </summary>
public sealed record Zi(
    int Id,
    string Txt,
    string Pinyin,
    IReadOnlyList<string> PinyinParts,
    IReadOnlyList<string> PinyinDisplayParts,
    IReadOnlyList<string> Words,
    string Sentence,
    int Point,
    IReadOnlyList<Peichen> Distractors)
{
    /// <summary>The example sentence as shown: its segments joined without the separators.</summary>
    public string SentenceText => Sentence.Replace("|", "", StringComparison.Ordinal);

    /// <summary>The sentence split into its segments.</summary>
    public IReadOnlyList<string> SentenceSegments => LessonDocuments.SplitList(Sentence);

    /// <summary>The score as the share of a full bar, 0 to 1.</summary>
    public float PointShare => Math.Clamp(Point, 0, 10) / 10f;

    public bool IsDescriptionCharacter => LessonDocuments.IsDescriptionCharacter(Id);

    public static Zi From(XmlElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return new Zi(
            LessonDocuments.IntAttribute(element, "id"),
            element.GetAttribute("txt"),
            element.GetAttribute("pinyin"),
            LessonDocuments.SplitList(element.GetAttribute("pinyinc")),
            LessonDocuments.SplitList(element.GetAttribute("pinyint")),
            LessonDocuments.SplitList(element.GetAttribute("ci")),
            element.GetAttribute("ju"),
            LessonDocuments.IntAttribute(element, "point"),
            element.SelectNodes("Peichen")!.OfType<XmlElement>()
                .Select(p => new Peichen(LessonDocuments.IntAttribute(p, "id"), p.GetAttribute("txt"), p.GetAttribute("pinyin")))
                .ToList());
    }
}

/// <summary>
/// The learning server's day documents: reading its replies, rebuilding the four day documents in place,
/// and the resource library paths of a character's media.
/// </summary>
public static class LessonDocuments
{
    public const string UserInfoErrorTip = "获取用户信息异常，请联系客服！";
    public const string DownloadErrorTip = "资源下载错误，请检查网络后重试！";

    /// <summary>Character ids at or below the description limit that still have a picture instead of a video.</summary>
    private static readonly HashSet<int> PictureCharactersBelowLimit = [127, 129, 139, 212, 213, 214, 219];
    private const int DescriptionLimit = 220;

    private static readonly XmlReaderSettings SafeReading = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>Parses a server reply; DTDs are refused so a reply can never expand entities.</summary>
    public static XmlDocument Parse(string text)
    {
        var document = new XmlDocument { XmlResolver = null };
        Load(document, text);
        return document;
    }

    /// <summary>Parses a reply, or gives null when it is absent or not well-formed XML.</summary>
    public static XmlDocument? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return Parse(text);
        }
        catch (XmlException)
        {
            return null;
        }
    }

    /// <summary>Replaces the whole content of <paramref name="document"/>, keeping the instance that screens hold.</summary>
    public static void Load(XmlDocument document, string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), SafeReading);
        try
        {
            document.Load(reader);
        }
        catch (ArgumentException e)
        {
            // A bad XML declaration (version="1.0x") comes as ArgumentException; it is malformed XML all the same.
            throw new XmlException("not well-formed XML: " + e.Message, e);
        }
    }

    /// <summary>True when the reply's <c>root/Success</c> reads "1".</summary>
    public static bool IsSuccess(XmlDocument? reply) =>
        reply?.SelectSingleNode("root/Success")?.InnerText == "1";

    /// <summary>A day document has characters when it has at least one <c>root/Zi</c>.</summary>
    public static bool HasCharacters(XmlDocument? day) => day?.SelectSingleNode("root/Zi") is not null;

    /// <summary>The <c>Zi</c> elements of a day document, in lesson order.</summary>
    public static IReadOnlyList<XmlElement> CharacterElements(XmlDocument day) =>
        day.SelectNodes("root/Zi")?.OfType<XmlElement>().ToList() ?? [];

    /// <summary>The characters of a day document, in lesson order.</summary>
    public static IReadOnlyList<Zi> Characters(XmlDocument day) => CharacterElements(day).Select(Zi.From).ToList();

    /// <summary>
    /// Rebuilds the four day documents (day before yesterday, yesterday, today, tomorrow, in that order)
    /// in place from a startLearn reply. Nothing changes unless the reply is successful. A missing
    /// <c>Date</c> element gives an empty day rather than breaking the reload.
    /// </summary>
    public static DayReload ReloadDays(string? replyText, params XmlDocument[] days)
    {
        ArgumentNullException.ThrowIfNull(days);
        if (days.Length != 4) throw new ArgumentException("Four day documents are reloaded together.", nameof(days));
        var reply = TryParse(replyText);
        if (reply is null || !IsSuccess(reply)) return DayReload.Failed;

        var dates = reply.SelectNodes("root/Date")!;
        // Build all four before touching any, so a bad one leaves every document as it was.
        var texts = new string[4];
        for (var i = 0; i < 4; i++)
            texts[i] = "<root>" + (dates.Count > i ? dates[i]!.InnerXml : "") + "</root>";
        var parsed = texts.Select(TryParse).ToArray();
        if (parsed.Any(p => p is null)) return DayReload.Failed;
        for (var i = 0; i < 4; i++) Load(days[i], texts[i]);

        return HasCharacters(days[2]) ? DayReload.TodayHasCharacters : DayReload.TodayEmpty;
    }

    /// <summary>
    /// Reloads the global day documents from a startLearn reply text. A failed reply shows the user-info tip and
    /// leaves the documents as they were; an empty today sets <see cref="GlobalData.ISLearnAllDone"/>.
    /// The home screen uses this as it is; the other screens that change the learner's plan use
    /// <see cref="ReloadAfterPlanChange"/>.
    /// </summary>
    public static DayReload ReloadFromStartLearn(string? replyText)
    {
        var result = ReloadDays(replyText, GlobalData.QianTianLeranZiXml, GlobalData.ZuoTianLeranZiXml,
            GlobalData.TodayLeranZiXml, GlobalData.MingTianLeranZiXml);
        if (result == DayReload.Failed)
            GlobalData.Instance.popTip?.Show(UserInfoErrorTip, PopType.POPTYPE_RIGTH_CLOSE);
        else if (result == DayReload.TodayEmpty)
            GlobalData.ISLearnAllDone = true;
        return result;
    }

    /// <summary>
    /// The reload after the learning parameters or the textbook changed: as <see cref="ReloadFromStartLearn"/>,
    /// then an empty today turns the home screen's day task into "全部学完". The stage of today's lesson is the
    /// server's <paramref name="serverStage"/> when the caller fetched it (the server keeps the stage when today's
    /// characters stay the same); without it a new today starts from stage 0 unless today's lesson is done. The
    /// home screen's day-task text follows.
    /// </summary>
    public static DayReload ReloadAfterPlanChange(string? replyText, int? serverStage = null)
    {
        var result = ReloadFromStartLearn(replyText);
        if (result == DayReload.Failed) return result;
        if (result == DayReload.TodayHasCharacters)
        {
            if (serverStage is { } stage) GlobalData.StudySetup = stage;
            else if (!GlobalData.IsTodayTaskDone) GlobalData.StudySetup = 0;
        }
        var home = GlobalData.Instance.GameObject.GetComponent<MainUI>();
        if (home?.Text_DayTask is { IsDisposed: false } dayTask)
        {
            if (result == DayReload.TodayEmpty) dayTask.Text = MainUI.AllLearnedText;
            else home.ChangeState();
        }
        return result;
    }

    /// <summary>
    /// The integer inner text of <c>root/UserInfo/&lt;name&gt;</c> of a Login reply, or null when it is
    /// absent or not a number.
    /// </summary>
    public static int? UserInfoValue(XmlDocument loginReply, string name)
    {
        var text = loginReply.SelectSingleNode("root/UserInfo/" + name)?.InnerText;
        return int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    /// <summary>A description character has a description video and audio; every other one a picture.</summary>
    public static bool IsDescriptionCharacter(int id) =>
        id <= DescriptionLimit && !PictureCharactersBelowLimit.Contains(id);

    // Character media, relative to the resource library base address.
    public static string CharacterAudioPath(int id) => $"lib/zi/mp3/{id}.mp3";
    public static string WordAudioPath(int id, int word) => $"lib/ci/mp3/{id}_{word}.mp3";
    public static string SentenceAudioPath(int id) => $"lib/ju/mp3/{id}.mp3";
    public static string DescriptionAudioPath(int id) => $"lib/zi/miaoshump3/{id}.mp3";
    public static string DescriptionVideoPath(int id) => $"lib/zi/miaoshu/{id}.mp4";
    public static string DescriptionPicturePath(int id) => $"lib/zi/miaoshu/{id}.jpg";
    public static string StrokeVideoPath(int id) => $"lib/zi/bihua/{id}.mp4";
    public static string PinyinPartAudioPath(string part) => $"lib/pinyin/mp3/{part}.mp3";

    internal static IReadOnlyList<string> SplitList(string text) =>
        text.Length == 0 ? [] : text.Split('|');

    internal static int IntAttribute(XmlElement element, string name) =>
        int.TryParse(element.GetAttribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
