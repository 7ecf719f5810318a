/*
 * Builds the UI package of one quiz screen as XML and packs it into zip bytes. PackageXml passes
 * one 1280 by 720 root element through AddCounter, AddPrompt, AddOptions and AddFeedback, then
 * appends the components that the root refers to by src name. Zip serialises that document and, in
 * the long form, adds the PNG frames from QuizFrames. Quiz picks the prompt and the option sizes,
 * IsShortForm the counter and the feedback, and DayGroup the colours and mascot. QuizBundleStage
 * takes the list from All and writes the bytes of each Zip call to both platform folders.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using static Kelvo.ContentBuilder.Quizzes.QuizXml;

namespace Kelvo.ContentBuilder.Quizzes;

/// <summary>
/// One quiz bundle: a UI package zipped as ".respak". The first five lesson days have short-form packages
/// ("LearnGame1_&lt;chapter&gt;_&lt;quiz&gt;": "Text_Num", a resting "Movie_Normal" and feedback components playing
/// "t0"); later day groups share long-form ones ("LearnGame_&lt;group&gt;_&lt;quiz&gt;": "Text_Num1", "Text_Num2" and
/// feedback movie clips).
/// </summary>
/// <param name="DayGroup">1 for the short form, 2 to 30 for the long form.</param>
/// <param name="Chapter">1 to 5 in the short form; 0 in the long form.</param>
/// <param name="Quiz">1 (hear and pick the character), 2 (pick the pinyin), 3 (fill the word).</param>
public sealed record QuizBundle(int DayGroup, int Chapter, int Quiz)
{
    public const int LastDayGroup = 30;
    public const int Chapters = 5;
    /// <summary>
    /// The trailing slash matters: the stage joins folder and FileName by plain concatenation.
    /// </summary>
    public static readonly string[] PlatformFolders = ["lib/Game/Android/", "lib/Game/IOS/"];
    /// <summary>
    /// A fixed time for the zip entries; with the clock's time the bytes would differ from run to
    /// run.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Top of the option row. Quiz 2 starts its options 30 lower, at 430, to make room for the
    /// hint, which spans 370 to 426 under a prompt card ending at 366.
    /// </summary>
    private const float OptionTop = 400;
    /// <summary>The outline of an option chosen once in quiz 2: neutral, so it never reads as "right".</summary>
    public const string ChosenLine = "#5C6B7A";
    /// <summary>The outline of the right option during the praise.</summary>
    public const string RightLine = "#43A047";

    /// <summary>
    /// Chapter alone decides the form; DayGroup isn't checked against it, so the two must be passed
    /// in agreement.
    /// </summary>
    public bool IsShortForm => Chapter > 0;

    /// <summary>
    /// (1, 2, 3) gives "LearnGame1_2_3" and (7, 0, 3) gives "LearnGame_7_3". The same string names
    /// the package, its root component and the file.
    /// </summary>
    public string Name => IsShortForm
        ? string.Create(CultureInfo.InvariantCulture, $"LearnGame{DayGroup}_{Chapter}_{Quiz}")
        : string.Create(CultureInfo.InvariantCulture, $"LearnGame_{DayGroup}_{Quiz}");

    public string FileName => Name + ".respak";

    /// <summary>Every bundle of the library: chapters 1 to 5 of day group 1, then day groups 2 to 30, three quizzes each.</summary>
    public static IReadOnlyList<QuizBundle> All()
    {
        // 5 × 3 short-form and 29 × 3 long-form bundles make 102. The list is built anew on each
        // call.
        var all = new List<QuizBundle>();
        for (var c = 1; c <= Chapters; c++)
            for (var q = 1; q <= 3; q++) all.Add(new QuizBundle(1, c, q));
        for (var d = 2; d <= LastDayGroup; d++)
            for (var q = 1; q <= 3; q++) all.Add(new QuizBundle(d, 0, q));
        return all;
    }

    /// <summary>
    /// Worked out from DayGroup at each access, so the chapters of day group 1 share one palette
    /// and mascot.
    /// </summary>
    public QuizLook Look => QuizLook.For(DayGroup);

    // ---- the package ----

    public XDocument PackageXml()
    {
        var look = Look;
        var top = new XElement("component", new XAttribute("name", Name), new XAttribute("width", "1280"), new XAttribute("height", "720"));
        top.Add(Graph("rect", 0, 0, 1280, 720, look.Background));
        top.Add(Graph("ellipse", -120, 520, 460, 320, look.Soft));
        top.Add(Graph("ellipse", 1000, -140, 420, 300, look.Soft));
        top.Add(Element("button", "Btn_Close", 24, 20, 150, 88, new XAttribute("src", "BackButton")));
        // Text centres its content, so SetAlign has to replace that value afterwards. The last
        // title also serves any Quiz value other than 1 and 2.
        top.Add(Text(null, 190, 20, 420, 88, 40, QuizLook.Ink, Quiz switch { 1 => "听一听，选一选", 2 => "看一看，选拼音", _ => "听词语，补汉字" }, bold: true)
            .SetAlign("left"));
        AddCounter(top, look);
        AddPrompt(top, look);
        AddOptions(top, look);
        AddFeedback(top, look);

        // The component names here must match the src values used in the root: "BackButton",
        // "OptionButton", "SpeakerButton", "SuccessPanel" and "FailPanel". Quiz 2 has no speaker
        // in its prompt, so its package leaves that component out; the panels go in just for the
        // short form, whose feedback refers to them.
        var package = new XElement("package", new XAttribute("name", Name), top, BackButton(look), OptionButton(look));
        if (Quiz != 2) package.Add(SpeakerButton(look));
        if (IsShortForm)
        {
            package.Add(FeedbackPanel(look, right: true), FeedbackPanel(look, right: false));
        }
        return new XDocument(package);
    }

    private void AddCounter(XElement top, QuizLook look)
    {
        // Card returns two elements, shadow and face; XElement.Add takes the sequence and adds
        // both to the root.
        top.Add(Card(1060, 20, 196, 88, "#FFFFFF", 44, look.Accent));
        if (IsShortForm)
        {
            top.Add(Text("Text_Num", 1060, 20, 196, 88, 40, look.Deep, "1/1", bold: true));
            return;
        }
        // The long form splits the count over two named texts: Text_Num1 in the card, and
        // Text_Num2 below it between two fixed labels.
        top.Add(Text("Text_Num1", 1060, 20, 196, 88, 40, look.Deep, "1/1", bold: true));
        top.Add(Text(null, 1060, 112, 60, 40, 26, QuizLook.LightInk, "共"));
        top.Add(Text("Text_Num2", 1110, 112, 76, 40, 28, look.Deep, "1", bold: true));
        top.Add(Text(null, 1186, 112, 60, 40, 26, QuizLook.LightInk, "题"));
    }

    private void AddPrompt(XElement top, QuizLook look)
    {
        switch (Quiz)
        {
            case 1:
                top.Add(Card(390, 130, 500, 200, "#FFFFFF", 40, look.Accent));
                top.Add(Speaker(look, 420, 200));
                top.Add(Text("Text_py", 470, 130, 400, 200, 96, QuizLook.LightInk, "pīn"));
                break;
            case 2:
                top.Add(Card(490, 116, 300, 250, "#FFFFFF", 40, look.Accent));
                // A writing grid centred on the card: the 200 by 220 frame has its middle at (640,
                // 241), and the 2-unit lines start one unit before it, at x 639 and y 240.
                top.Add(Graph("rect", 540, 131, 200, 220, "#FFFFFF", 0, "#F4C7C3", 2));
                top.Add(Graph("rect", 639, 131, 2, 220, "#F4C7C3"));
                top.Add(Graph("rect", 540, 240, 200, 2, "#F4C7C3"));
                top.Add(Text("Text_py", 490, 116, 300, 250, 180, QuizLook.Ink, "字"));
                break;
            default:
                // The button covers x 96 to 184, while the four-place row starts at (1280 - 752) /
                // 2 = 264.
                top.Add(Speaker(look, 110, 212)); // left of the widest word row
                // All three rows go into the package, so one bundle can serve words of two, three
                // or four places.
                for (var layout = 1; layout <= 3; layout++) top.Add(WordGroup(look, layout));
                break;
        }
    }

    /// <summary>Quiz 3's word row: "Type1" has two places, "Type2" three, "Type3" four.</summary>
    private static XElement WordGroup(QuizLook look, int layout)
    {
        // The row is centred on the 1280-wide page. Layout 2 has 3 places: 3 × 170 + 2 × 24 = 558,
        // so left is 361 and the cards start at x 361, 555 and 749.
        var places = layout + 1;
        const float size = 170, gap = 24;
        var left = (1280 - (places * size + (places - 1) * gap)) / 2;
        var group = Element("group", "Type" + layout, 0, 0, 1280, 720);
        // Layout 1 carries no number in its names: "Text_Tip1" and "Image_1", against "Text2_Tip1"
        // and "Image2_1" for layout 2. Code that looks these elements up by name depends on the
        // difference.
        var textPrefix = layout == 1 ? "Text_Tip" : "Text" + layout + "_Tip";
        var markPrefix = layout == 1 ? "Image_" : "Image" + layout + "_";
        for (var j = 1; j <= places; j++)
        {
            var x = left + (j - 1) * (size + gap);
            group.Add(Card(x, 140, size, size, "#FFFFFF", 32, look.Soft));
            group.Add(Text(textPrefix + j, x, 140, size, size, 130, QuizLook.Ink, "字"));
            // The mark takes the same square as the character: an opaque white panel, inset 14 on
            // each side to 142 units, under a question mark. Its children use coordinates relative
            // to the mark, whereas the group sits at (0, 0) and so keeps page coordinates.
            group.Add(Element("component", markPrefix + j, x, 140, size, size, new XAttribute("touchable", "false"),
                Graph("roundrect", 14, 14, size - 28, size - 28, "#FFFFFF", 24, QuizLook.Berry, 5),
                Text(null, 0, 0, size, size, 100, QuizLook.Berry, "？", bold: true)));
        }
        return group;
    }

    /// <summary>The speaker button "Btn_Speaker": the prompt is heard as well as seen, and a tap hears it again.</summary>
    private static XElement Speaker(QuizLook look, float x, float y) =>
        Element("button", "Btn_Speaker", x - 14, y - 14, 88, 88, new XAttribute("src", "SpeakerButton"));

    /// <summary>
    /// The polygon's points count from its own box at (22, 18). Its narrow edge therefore lands at
    /// x 36, y 34 to 54, exactly on the right edge of the rectangle; move one and the other must
    /// follow.
    /// </summary>
    private static XElement SpeakerButton(QuizLook look) =>
        new("component", new XAttribute("name", "SpeakerButton"), new XAttribute("kind", "button"), new XAttribute("width", "88"), new XAttribute("height", "88"),
            Graph("ellipse", 4, 4, 80, 80, look.Soft),
            Graph("rect", 22, 34, 14, 20, look.Deep),
            Graph("polygon", 22, 18, 30, 52, look.Deep).WithPoints("14,16 30,0 30,52 14,36"),
            Graph("ellipse", 56, 32, 10, 24, look.Accent));

    private void AddOptions(XElement top, QuizLook look)
    {
        var pinyin = Quiz == 2;
        // OptionButton repeats these sizes for the component itself, so change both together.
        float width = pinyin ? 250 : 200, height = pinyin ? 150 : 200, gap = pinyin ? 30 : 48;
        // Four options and three gaps are centred: quiz 2 needs 4 × 250 + 3 × 30 = 1090 and starts
        // at x 95; the others need 944 and start at 168.
        var left = (1280 - (4 * width + 3 * gap)) / 2;
        for (var p = 1; p <= 4; p++)
        {
            var x = left + (p - 1) * (width + gap);
            var y = pinyin ? OptionTop + 30 : OptionTop;
            top.Add(Element("button", "Btn_Zi" + p, x, y, width, height, new XAttribute("src", "OptionButton"), new XAttribute("mode", "common")));
            top.Add(Text("Text_Zi" + p, x, y, width, height, pinyin ? 60 : 140, QuizLook.Ink, pinyin ? "pīn" : "字"));
            // A ring 6 units outside the option with a fully transparent fill, so the option shows
            // through. It starts hidden, and Graph marks it untouchable. Graph takes no name,
            // hence the attributes set afterwards.
            var right = Graph("roundrect", x - 6, y - 6, width + 12, height + 12, "#00000000", 36, RightLine, 10);
            right.SetAttributeValue("name", "Img_Right" + p);
            right.SetAttributeValue("visible", "false");
            top.Add(right);
        }
        // Quiz 2 confirms with a second tap on the same option; the first one says so.
        if (pinyin)
        {
            var hint = Text("Text_Hint", 390, OptionTop - 30, 500, 56, 34, QuizLook.Ink, "再点一下确定", bold: true);
            hint.SetAttributeValue("visible", "false");
            top.Add(hint);
        }
    }

    private void AddFeedback(XElement top, QuizLook look)
    {
        if (IsShortForm)
        {
            // The short form names its resting mascot; the long form draws the same one without a
            // name. Both feedback elements start hidden and repeat the 500 by 360 size of the
            // panels.
            top.Add(look.DrawMascot("Movie_Normal", 40, 560, 140));
            top.Add(Element("component", "Movie_Success1", 390, 150, 500, 360, new XAttribute("src", "SuccessPanel"), new XAttribute("visible", "false")));
            top.Add(Element("component", "Movie_Fail1", 390, 150, 500, 360, new XAttribute("src", "FailPanel"), new XAttribute("visible", "false")));
            return;
        }
        top.Add(look.DrawMascot(null, 40, 560, 140));
        // The prefixes become frame lists such as "s0,s1,s2", which must match the PNG entry names
        // written by Zip, less their extension.
        foreach (var (name, prefix) in new[] { ("Movie_Success1", "s"), ("Movie_Fail1", "f") })
            top.Add(Element("movie", name, 520, 160, 240, 240,
                new XAttribute("frames", string.Join(',', Enumerable.Range(0, QuizFrames.Count).Select(i => prefix + i))),
                new XAttribute("interval", "0.15"), new XAttribute("loop", "true"), new XAttribute("visible", "false"),
                new XAttribute("touchable", "false"), new XAttribute("sortingOrder", "10")));
    }

    private static XElement BackButton(QuizLook look) =>
        new("component", new XAttribute("name", "BackButton"), new XAttribute("kind", "button"), new XAttribute("width", "150"), new XAttribute("height", "88"),
            Card(0, 0, 150, 88, "#FFFFFF", 44),
            Graph("polygon", 34, 24, 24, 40, look.Accent).WithPoints("0,20 24,0 24,40"),
            Text(null, 60, 0, 80, 88, 32, QuizLook.Ink, "返回"));

    private XElement OptionButton(QuizLook look)
    {
        var pinyin = Quiz == 2;
        float width = pinyin ? 250 : 200, height = pinyin ? 150 : 200;
        // The outline for the selected state: 8 units wide and grey, against the card's 4-unit
        // accent line. Its white fill and equal size cover the card's face.
        var selected = Graph("roundrect", 0, 0, width, height, "#FFFFFF", 32, ChosenLine, 8);
        selected.SetAttributeValue("state", "selected");
        selected.SetAttributeValue("relation", "size");
        // Card yields its elements lazily; WithRelation tags each one as the XElement constructor
        // walks the sequence, so all three shapes carry the size relation.
        return new XElement("component", new XAttribute("name", "OptionButton"), new XAttribute("kind", "button"),
            new XAttribute("width", N(width)), new XAttribute("height", N(height)),
            Card(0, 0, width, height, "#FFFFFF", 32, look.Accent).Select(g => g.WithRelation()), selected);
    }

    /// <summary>A short-form feedback component whose transition "t0" pops it in and fades it out.</summary>
    private static XElement FeedbackPanel(QuizLook look, bool right)
    {
        var panel = new XElement("component", new XAttribute("name", right ? "SuccessPanel" : "FailPanel"),
            new XAttribute("width", "500"), new XAttribute("height", "360"));
        // Everything sits in an inner component named "Card" because the tweens of t0 target that
        // name. The pivot of 0.5 in both directions makes it scale about its centre.
        panel.Add(Element("component", "Card", 0, 0, 500, 360, new XAttribute("pivotX", "0.5"), new XAttribute("pivotY", "0.5"),
            Card(0, 0, 500, 360, right ? "#FFFFFF" : look.Soft, 48, right ? QuizLook.Grass : look.Deep),
            look.DrawMascot(null, 170, 40, 160, happy: right),
            Text(null, 0, 230, 500, 100, 72, right ? QuizLook.GrassInk : look.Deep, right ? "真棒！" : "再想想", bold: true)));
        var t0 = new XElement("transition", new XAttribute("name", "t0"));
        if (right)
        {
            // The praise grows from half to full size by time 0.3, holds until 0.9 and has faded
            // out at 1.2.
            t0.Add(Tween("Card", "scale", 0, 0.3f, 0.5f, 1, "backOut"));
            t0.Add(Tween("Card", "alpha", 0.9f, 0.3f, 1, 0));
        }
        else
        {
            // The card swings left, then right, then back to 0; each tween must begin at the value
            // where the one before it ends.
            t0.Add(Tween("Card", "x", 0, 0.15f, 0, -24, "quadOut"));
            t0.Add(Tween("Card", "x", 0.15f, 0.3f, -24, 24, "quadInOut"));
            t0.Add(Tween("Card", "x", 0.45f, 0.15f, 24, 0, "quadIn"));
            t0.Add(Tween("Card", "alpha", 0.8f, 0.2f, 1, 0));
        }
        panel.Add(t0);
        return panel;
    }

    // ---- the file ----

    /// <summary>The zipped package: package.xml and, in the long form, the feedback frames. Same input, same bytes.</summary>
    public byte[] Zip()
    {
        using var buffer = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must close
        // before ToArray; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "package.xml", Encoding.UTF8.GetBytes(PackageXml().ToString(SaveOptions.None)));
            if (!IsShortForm)
            {
                var look = Look;
                for (var i = 0; i < QuizFrames.Count; i++)
                {
                    Add(zip, "s" + i + ".png", QuizFrames.Success(look, i));
                    Add(zip, "f" + i + ".png", QuizFrames.Failure(look, i));
                }
            }
        }
        return buffer.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
        // Must be set before Open: in create mode the entry refuses a new time once it has been
        // opened for writing.
        entry.LastWriteTime = EntryTime;
        // Disposed as the method returns, which the next call needs: create mode allows one open
        // entry at a time.
        using var stream = entry.Open();
        stream.Write(data);
    }
}

/// <summary>
/// Chainable setters that change the given element and return that same element, so a shape can be
/// adjusted inside an Add call. SetAttributeValue replaces a value already there.
/// </summary>
internal static class QuizXmlExtensions
{
    public static XElement SetAlign(this XElement text, string align)
    {
        text.SetAttributeValue("align", align);
        return text;
    }

    public static XElement WithPoints(this XElement graph, string points)
    {
        graph.SetAttributeValue("points", points);
        return graph;
    }

    public static XElement WithRelation(this XElement element)
    {
        element.SetAttributeValue("relation", "size");
        return element;
    }
}
