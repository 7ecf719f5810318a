using System.Globalization;
using System.Xml;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Extras;

/// <summary>
/// One poem: its picture, the title, author and four lines with the pinyin over every character, read aloud when
/// it opens. "Listen" reads it through; "read along" reads it piece by piece, each followed by a chime and a
/// silence as long as the piece, for the child to say it back. Notes and appreciation open over the poem.
/// </summary>
public sealed class TangShi : FGUI
{
    public const string Package = "TangShi";
    public const string ZhiShiHeading = "注释";
    public const string ShangXiHeading = "赏析";

    /// <summary>Poem 1 shows this pinyin whatever the server sends.</summary>
    public const string FirstPoemPinyin = "yǒng|é|luò|bīn|wáng|é||é||é|qū|xiàng|xiàng|tiān|gē|bái|máo|fú|lǜ|shuǐ|hóng|zhǎng|bō|qīng|bō|";

    /// <summary>The chime is fetched under six names so that six separate clips can stand in one speech queue.</summary>
    public static readonly string[] ChimeNames = ["ding.mp3", "ding1.mp3", "ding2.mp3", "ding3.mp3", "ding4.mp3", "ding5.mp3"];

    /// <summary>The clips of a poem, in reading order of the file suffixes: the four lines, the author, the title.</summary>
    public static readonly string[] ClipSuffixes = ["_1.mp3", "_2.mp3", "_3.mp3", "_4.mp3", "_zz.mp3", "_bt.mp3"];

    public const string ChimePath = "lib/QMY/tangshi/mp3/ding.mp3";
    private const float PauseBeforeListening = 1;

    public string TSID = "";
    public XmlDocument shiXml = new();
    private Poem poem = new(new XmlDocument(), "", "", [], "", "", "");
    public MyGLoader Com_Loader = null!;
    public UiList List_Title = null!, List_ZuoZhe = null!, List_Shi = null!;
    public UiGroup Group_ZhuShi = null!;
    public UiTextField Text_ZhuShi = null!;
    public UiButton Btn_ZhiShi = null!, Btn_ShangXi = null!, Btn_Listen = null!, Btn_ZhuJu = null!, Btn_ZhuZi = null!;

    public static string PicturePath(string id) => "lib/QMY/tangshi/jpg/Bg/" + id + "_swf.jpg";

    public static string ClipPath(string id, string suffix) => "lib/QMY/tangshi/mp3/" + id + suffix;

    // Cache names of the pieces as they are read: title, author, then the four lines.
    private string TitleClip => TSID + "_bt.mp3";
    private string AuthorClip => TSID + "_zz.mp3";
    private string LineClip(int n) => TSID + "_" + n.ToString(CultureInfo.InvariantCulture) + ".mp3";

    // ---- opening ----

    public void Init(string id)
    {
        TSID = id;
        Engine.Packages.AddPackage(Package);
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Log.Error($"TangShi: \"{id}\" is not a poem id");
            LessonTips.ShowThenClose(this, LessonDocuments.DownloadErrorTip);
            return;
        }
        XmlCommand.TangShiRead(loader, number);
        loader.AddList(LoadFileType.Images, GlobalData.LibRemote + PicturePath(id), id);
        foreach (var chime in ChimeNames)
            loader.AddList(LoadFileType.Audio, GlobalData.LibRemote + ChimePath, chime);
        foreach (var suffix in ClipSuffixes)
            loader.AddList(LoadFileType.Audio, GlobalData.LibRemote + ClipPath(id, suffix), id + suffix);
        loader.StartLoad(ShowUI, () => Dispose(false));
    }

    // ---- building ----

    public void ShowUI()
    {
        if (Poem.Read(loader.GetString("TangShiRead", true)) is not { } reply)
        {
            Log.Warning($"TangShi: the poem server sent no poem {TSID}");
            LessonTips.ShowThenClose(this, LessonDocuments.DownloadErrorTip);
            return;
        }
        poem = reply;
        shiXml = reply.Document;

        var top = AddGuiToScreen(Package, Package);
        Com_Loader = top.GetChild<MyGLoader>("Com_Loader");
        Com_Loader.Texture = loader.GetTextureData(TSID, false);
        // Without its picture the poem stands on a drawn landscape carrying its title.
        top.GetChild<UiGroup>("Group_Placeholder").Visible = Com_Loader.Texture is null;
        top.GetChild<UiTextField>("Text_PicTitle").Text = poem.Title;
        top.GetChild<UiButton>("Btn_Return").Clicked.Set(() => Dispose(false));

        List_Title = top.GetChild<UiList>("List_Title");
        List_ZuoZhe = top.GetChild<UiList>("List_ZuoZhe");
        List_Shi = top.GetChild<UiList>("List_Shi");
        Group_ZhuShi = top.GetChild<UiGroup>("Group_ZhuShi");
        Text_ZhuShi = top.GetChild<UiTextField>("Text_ZhuShi");
        Btn_ZhiShi = top.GetChild<UiButton>("Btn_ZhiShi");
        Btn_ShangXi = top.GetChild<UiButton>("Btn_ShangXi");
        Btn_Listen = top.GetChild<UiButton>("Btn_Listen");
        Btn_ZhuJu = top.GetChild<UiButton>("Btn_ZhuJu");
        Btn_ZhuZi = top.GetChild<UiButton>("Btn_ZhuZi");

        FillPoem();
        PlayTangShiAudio();

        Btn_ZhuZi.Visible = false;
        var heading = top.GetChild<UiTextField>("Text_ZhuShiTitle");
        Btn_ZhiShi.Clicked.Set(() => ShowZhuShi(heading, ZhiShiHeading, poem.Notes));
        Btn_ShangXi.Clicked.Set(() => ShowZhuShi(heading, ShangXiHeading, poem.Appreciation));
        top.GetChild<UiButton>("Btn_Close").Clicked.Set(() => Group_ZhuShi.Visible = false);
        Btn_Listen.Clicked.Set(PlayTangShiAudio);
        Btn_ZhuJu.Clicked.Set(ZhuJuGenDu);
    }

    /// <summary>
    /// Puts every character over its pinyin. The list holds the title, the author, then each line without its
    /// closing punctuation mark, whose pinyin stays empty.
    /// </summary>
    public void FillPoem()
    {
        var title = poem.Title;
        var author = poem.Author;
        var lines = poem.Lines;
        var pinyin = LessonDocuments.SplitList(TSID == "1" ? FirstPoemPinyin : poem.Pinyin);

        FillRow(List_Title, title, pinyin, 0, title.Length);
        FillRow(List_ZuoZhe, author, pinyin, title.Length, author.Length);
        List_Shi.RemoveChildrenToPool();
        var offset = title.Length + author.Length;
        foreach (var line in lines)
        {
            var row = ((UiComponent)List_Shi.AddItemFromPool()).GetChild<UiList>("List_Line");
            var voiced = Math.Max(line.Length - 1, 0);
            FillRow(row, line, pinyin, offset, voiced);
            offset += voiced;
        }
    }

    /// <summary>
    /// One item per character of <paramref name="text"/>: the first <paramref name="voiced"/> take their pinyin from
    /// <paramref name="offset"/> on (a short list leaves the rest empty), the others none. The row shrinks to its
    /// characters about its centre, so short lines sit in the middle.
    /// </summary>
    private static void FillRow(UiList row, string text, IReadOnlyList<string> pinyin, int offset, int voiced)
    {
        row.RemoveChildrenToPool();
        float width = 0;
        for (var k = 0; k < text.Length; k++)
        {
            var item = (UiComponent)row.AddItemFromPool();
            item.GetChild<UiTextField>("Text_Zi").Text = text[k].ToString();
            item.GetChild<UiTextField>("Text_PY").Text = k < voiced && offset + k < pinyin.Count ? pinyin[offset + k] : "";
            width += item.Width + (k > 0 ? row.ColumnGap : 0);
        }
        row.X += (row.Width - width) / 2;
        row.Width = width;
        // A long syllable may reach past its narrow cell; the row never scrolls, so nothing needs cutting off.
        row.ClipChildren = false;
    }

    private void ShowZhuShi(UiTextField heading, string title, string text)
    {
        heading.Text = title;
        Text_ZhuShi.Text = text;
        Group_ZhuShi.Visible = true;
    }

    // ---- reading ----

    /// <summary>Reads the poem through: title, author and the four lines, a second's pause before each.</summary>
    public void PlayTangShiAudio()
    {
        Unmark();
        LessonSpeech.PlaySequence(Pieces().Select(p => (p.Clip, PauseBeforeListening, p.Mark)), Unmark);
    }

    /// <summary>
    /// Reads the poem piece by piece. After each piece a chime sounds, and the silence before the next piece lasts as
    /// long as the piece just heard, for the child to say it back.
    /// </summary>
    public void ZhuJuGenDu()
    {
        Unmark();
        var steps = new List<(string Clip, float Pause, Action Mark)>();
        var pause = PauseBeforeListening;
        foreach (var ((piece, mark), chime) in Pieces().Zip(ChimeNames))
        {
            steps.Add((piece, pause, mark));
            steps.Add((chime, 0, mark)); // the piece stays marked while the child says it back
            // A piece the library lacks is skipped, and so is the silence for saying it back.
            pause = LessonSpeech.Clip(piece)?.Length ?? 0;
        }
        LessonSpeech.PlaySequence(steps, Unmark);
    }

    /// <summary>The pieces in reading order (title, author, the four lines), each with the action that marks it as read.</summary>
    private IEnumerable<(string Clip, Action Mark)> Pieces()
    {
        var clips = new[] { TitleClip, AuthorClip }.Concat(Enumerable.Range(1, 4).Select(LineClip)).ToArray();
        return clips.Select((clip, piece) => (clip, (Action)(() => MarkReading(piece))));
    }

    /// <summary>Marks piece <paramref name="piece"/> (0 the title, 1 the author, 2 to 5 the lines) and no other.</summary>
    private void MarkReading(int piece)
    {
        if (contentPanel is null) return;
        var marks = new List<UiElement> { contentPanel.GetChild("Img_ReadingTitle"), contentPanel.GetChild("Img_ReadingAuthor") };
        marks.AddRange(List_Shi.Children.Cast<UiComponent>().Select(line => line.GetChild("Img_Reading")));
        for (var i = 0; i < marks.Count; i++) marks[i].Visible = i == piece;
    }

    private void Unmark() => MarkReading(-1);
}
