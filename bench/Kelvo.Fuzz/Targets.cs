using System.IO.Compression;
using System.Text;
using System.Xml;
using Kelvo.Account;
using Kelvo.Extras;
using Kelvo.Learn;
using Kelvo.Platform;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Media;
using Kelvo.Platform.Packages;
using Kelvo.Platform.UI;
using Kelvo.Review;
using Kelvo.Server.Protocol;
using Kelvo.Story;

namespace Kelvo.Fuzz;

/// <summary>
/// One parser under fuzzing: what it is fed, how it is driven (parse, then read what the app reads), and which
/// exceptions are its documented way of refusing an input. Any other exception is a fault.
/// </summary>
public sealed record FuzzTarget(string Family, string Side, string Corpus, Action<byte[]> Run, Func<Exception, bool> Refusal);

public static class Targets
{
    private static readonly string[] AccountMembers = ["Code", "Msg", "Data", "Uid", "Token", "UserName", "Password", "Account", "Name", "Sex", "Birth", "PhoneNumber", "Province", "City", "Area", "Word", "id", "ziid"];
    private static readonly string[] CommandElements = ["Uid", "BookId", "LearnNum", "ReviewDays", "Setup", "Rate", "Times", "Page", "StoryId", "ZiID", "Tid", "Cmd", "Param", "Id", "Quiz", "Stars"];

    /// <summary>Every target, the client's reply readers first, then the servers' request parsers.</summary>
    public static IReadOnlyList<FuzzTarget> All(Engine engine) =>
    [
        new("account replies", "client", Corpus.AccountReplies, AccountReplies, _ => false),
        new("day documents", "client", Corpus.DayDocuments, DayDocuments, _ => false),
        new("review", "client", Corpus.ReviewReplies, Review, _ => false),
        new("library, groups, story and poem replies", "client", Corpus.OtherXmlReplies, OtherXmlReplies, _ => false),
        new("quiz bundles", "client", Corpus.QuizBundles, bytes => Bundle(engine, bytes), IsPackageRefusal),
        new("UI package XML", "client", Corpus.PackageXml, bytes => Bundle(engine, Zip(bytes)), IsPackageRefusal),
        new("PY lesson document", "client", Corpus.PinyinDocument, bytes => PinyinDocument(engine, bytes), e => e is XmlException),
        new("account API requests", "server", Corpus.JsonRequests, JsonRequests, e => e is FormatException),
        new("learning and poem server requests", "server", Corpus.XmlRequests, XmlRequests, e => e is FormatException),
    ];

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private static void AccountReplies(byte[] bytes)
    {
        var reply = AccountReply.Parse(Text(bytes));
        _ = AccountReply.Code(reply);
        _ = AccountReply.RefusalText(reply);
        foreach (var name in AccountMembers)
        {
            _ = AccountReply.Text(reply, name);
            _ = AccountReply.Bool(reply, name);
        }
        // Account replies nest their payload in "Data" (the groups' replies do too).
        if (reply?["Data"] is System.Text.Json.Nodes.JsonObject data)
            foreach (var name in AccountMembers) _ = AccountReply.Text(data, name);
    }

    private static void DayDocuments(byte[] bytes)
    {
        var text = Text(bytes);
        var days = new[] { new XmlDocument(), new XmlDocument(), new XmlDocument(), new XmlDocument() };
        _ = LessonDocuments.ReloadDays(text, days);
        foreach (var day in days) ReadCharacters(day);
        if (LessonDocuments.TryParse(text) is { } reply)
        {
            ReadCharacters(reply);
            _ = LessonDocuments.UserInfoValue(reply, "LearnNum");
            _ = LessonDocuments.UserInfoValue(reply, "Setup");
        }
    }

    private static void ReadCharacters(XmlDocument day)
    {
        _ = LessonDocuments.IsSuccess(day);
        if (!LessonDocuments.HasCharacters(day)) return;
        foreach (var z in LessonDocuments.Characters(day))
        {
            _ = z.SentenceSegments;
            _ = z.PointShare;
            _ = z.IsDescriptionCharacter;
        }
    }

    private static void Review(byte[] bytes)
    {
        if (LessonDocuments.TryParse(Text(bytes)) is not { } document) return;
        if (!ReviewDocument.HasSomething(document)) return;
        for (var i = 0; i < 2; i++)
            foreach (var z in ReviewDocument.List(document, i).Characters)
                _ = ReviewDocument.AudioOf(z).ToList();
    }

    // The readers of the character library, the story menu, the poem list and poems, a group's lesson and the
    // learner's stars and stickers.
    private static void OtherXmlReplies(byte[] bytes)
    {
        var text = Text(bytes);
        if (LibraryPage.Read(text) is { } page)
            foreach (var entry in page.Characters) _ = (entry.Txt, entry.Id, entry.Flag);
        var story = StoryMenuReply.Read(text);
        _ = story.ChapterNames.Count;
        _ = PoemPage.Read(text)?.Ids.Count;
        _ = Poem.Read(text)?.Lines.Count;
        if (CoustomZi.GroupLesson(text) is { } lesson) ReadCharacters(lesson);
        if (Kelvo.Learn.Rewards.RewardRecord.Parse(text) is { } rewards)
            foreach (var (day, reward) in rewards.Days) _ = (day, reward.Sticker, reward.Stars.Sum());
    }

    // A package refuses a bad bundle or definition with a message naming the package and the line, and a
    // picture it cannot decode with one naming the picture.
    private static bool IsPackageRefusal(Exception e) => e is UiPackageException or FormatException or ImageDecodeException;

    private static void Bundle(Engine engine, byte[] bytes)
    {
        var package = engine.Packages.AddPackageFromBundle(bytes);
        try
        {
            foreach (var item in package.ComponentNames)
                if (engine.Packages.CreateObject(package.Name, item) is UiComponent component) component.Dispose();
        }
        finally
        {
            engine.Packages.RemovePackage(package.Name);
        }
    }

    /// <summary>A bundle holding one package.xml, as the content builder zips them.</summary>
    public static byte[] Zip(byte[] packageXml)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("package.xml", CompressionLevel.NoCompression).Open();
            entry.Write(packageXml);
        }
        return stream.ToArray();
    }

    private static void PinyinDocument(Engine engine, byte[] bytes)
    {
        var text = Text(bytes);
        var before = PinYinLessons.ReadResource;
        PinYinLessons.ReadResource = _ => text;
        try
        {
            foreach (var num in new[] { 0, 1, PinYinLessons.LessonCount - 1 })
                foreach (var group in PinYinLessons.Lesson(engine, num, "fuzz"))
                    foreach (var slot in group)
                        if (slot is not null) _ = PinYinLessons.PieceAudioPath(slot.Py1);
        }
        finally
        {
            PinYinLessons.ReadResource = before;
        }
    }

    private static void JsonRequests(byte[] bytes)
    {
        var command = JsonCommand.Parse(bytes);
        _ = command.Uid;
        foreach (var name in AccountMembers)
        {
            _ = command.Text(name);
            _ = command.DataText(name);
        }
        _ = command.Verify("0123456789abcdef", DateTimeOffset.UtcNow);
    }

    private static void XmlRequests(byte[] bytes)
    {
        var command = XmlCommandRequest.Parse(bytes);
        _ = command.Name;
        _ = command.Uid;
        foreach (var name in CommandElements)
        {
            _ = command.Value(name);
            try
            {
                _ = command.Integer(name);
            }
            catch (FormatException)
            {
                // A value that is not a number is refused with this exception and its message.
            }
        }
    }

    /// <summary>A headless engine for the targets that need one (packages, built-in resources).</summary>
    public static Engine CreateEngine() => HeadlessPlatform.Create().Engine;
}
