using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Xml;
using Kelvo.Account;
using Kelvo.Learn;
using Kelvo.Learn.Lesson;
using Kelvo.Platform.UI;

namespace Kelvo.Review;

/// <summary>
/// The learner's two own character groups, kept on the account server. Tapping a group learns it like a daily
/// lesson; its edit button opens a panel in which the parent types characters, has the server check them and
/// saves the accepted ones as the group.
/// </summary>
public sealed class CoustomZi : FGUI
{
    public const string Package = "CoustomZi";
    public const int GroupCount = 2;
    public const int MaxCharacters = 10;

    public const string EmptyInputTip = "自定义字组不能为空，请输入新的字符!";
    public const string DuplicateTip = "不能设置相同的字符!";
    public const string NotChineseTip = "自定义字组只能输入中文，请重新检查!";
    public const string TooManyTip = "自定义字组最多只能选择10个字，请重新检查!";
    public const string NothingAcceptedTip = "自定义字组不能为空，请重新检查!";
    public const string QueryFirstTip = "请先查询后再操作!";
    public const string EmptyGroupTip = "这个字组还没有字，请先点“编辑”加几个字吧！";

    /// <summary>The reply of GetMyWord: both groups.</summary>
    public JsonObject? MyWordJd;

    /// <summary>The reply of the last query in the open panel; none until the panel has queried.</summary>
    public JsonObject? SetWordJd;

    private UiComponent top = null!;
    private UiComponent? panel;

    // ---- opening ----

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        XmlCommand.GetMyWord(loader);
        // Without the groups there is nothing to show: the tip closes the screen whichever way it is answered,
        // and waits for the queue's own network tip rather than being dropped behind it.
        loader.StartLoad(ShowUI, () => LessonTips.ShowThenClose(this, LessonDocuments.DownloadErrorTip), true, false);
    }

    // ---- building ----

    private void ShowUI()
    {
        top = AddGuiToScreen(Package, Package);
        top.GetChild<UiButton>("Btn_Coustom1").Clicked.Set(() => OpenPanel(0));
        top.GetChild<UiButton>("Btn_Coustom2").Clicked.Set(() => OpenPanel(1));
        top.GetChild<UiList>("List_Zi1").Clicked.Set(() => StartLesson(0));
        top.GetChild<UiList>("List_Zi2").Clicked.Set(() => StartLesson(1));
        top.GetChild<UiButton>("Btn_Back").Clicked.Set(() => Dispose(false));
        ShowGroups();
    }

    private void ShowGroups()
    {
        MyWordJd = AccountReply.Parse(loader.GetString("GetMyWord", true));
        var lists = new[] { top.GetChild<UiList>("List_Zi1"), top.GetChild<UiList>("List_Zi2") };
        foreach (var list in lists) list.RemoveChildrenToPool();
        if (AccountReply.Code(MyWordJd) != 0)
        {
            LessonTips.ShowThenClose(this, LessonDocuments.DownloadErrorTip);
            return;
        }
        for (var g = 0; g < GroupCount; g++)
        {
            Fill(lists[g], Characters(g).Select(c => (AccountReply.Text(c, "zi") ?? "", AccountReply.Text(c, "pinyin") ?? "")));
            top.GetChild("Text_Empty" + (g + 1).ToString(CultureInfo.InvariantCulture)).Visible = Characters(g).Count == 0;
        }
    }

    private static void Fill(UiList list, IEnumerable<(string Zi, string PinYin)> characters)
    {
        list.RemoveChildrenToPool();
        foreach (var (zi, pinyin) in characters)
        {
            var item = (UiComponent)list.AddItemFromPool();
            item.GetChild<UiTextField>("Text_Zi").Text = zi;
            item.GetChild<UiTextField>("Text_PinYin").Text = pinyin;
        }
    }

    private JsonObject? Group(int g) => (MyWordJd?["Data"] as JsonArray)?.ElementAtOrDefault(g) as JsonObject;

    private IReadOnlyList<JsonObject> Characters(int g) =>
        (Group(g)?["MyWord"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];

    private string GroupId(int g) => AccountReply.Text(Group(g), "Id") ?? "";

    // ---- a group's lesson ----

    private void StartLesson(int g)
    {
        if (Characters(g).Count == 0)
        {
            ConfirmTip(EmptyGroupTip);
            return;
        }
        XmlCommand.GetMyWordInfo(GroupId(g), loader);
        loader.StartLoad(() =>
        {
            var lesson = GroupLesson(loader.GetString("GetMyWordInfo", true));
            if (lesson is null || !LessonDocuments.HasCharacters(lesson))
            {
                ConfirmTip(LessonDocuments.DownloadErrorTip);
                return;
            }
            // A group is learned like an earlier day: nothing is reported as today's progress.
            GlobalData.IsReserveStart = true;
            GlobalData.IsYuXiStart = false;
            GameObject.AddComponent(new LearnSetup1()).Init(lesson);
        }, () => ConfirmTip(LessonDocuments.DownloadErrorTip), true, false);
    }

    /// <summary>The day document of a group's "GetMyWordInfo" reply (its "Date" element as a root), or null.</summary>
    public static XmlDocument? GroupLesson(string? reply) =>
        LessonDocuments.TryParse(reply)?.SelectSingleNode("Date") is { } date ? LessonDocuments.TryParse("<root>" + date.InnerXml + "</root>") : null;

    // ---- the editing panel ----

    private void OpenPanel(int g)
    {
        panel?.Dispose();
        var com = panel = LoadCom("CoustomZiPanel");
        SetWordJd = null;
        var current = Characters(g);
        com.GetChild<UiTextInput>("Input_CoustomZi").Text = string.Concat(current.Select(c => AccountReply.Text(c, "zi")));
        Fill(com.GetChild<UiList>("List_CoustomZi"), current.Select(c => (AccountReply.Text(c, "zi") ?? "", AccountReply.Text(c, "pinyin") ?? "")));
        com.GetChild<UiButton>("Btn_Exit").Clicked.Set(ClosePanel);
        com.GetChild<UiButton>("Btn_Comfirm").Clicked.Set(Query);
        com.GetChild<UiButton>("Btn_ComfirmChange").Clicked.Set(() => Save(g));
    }

    private void ClosePanel()
    {
        panel?.Dispose();
        panel = null;
        SetWordJd = null;
    }

    /// <summary>The first check the typed text fails, in the order they are made; null when it passes all.</summary>
    public static string? CheckInput(string text)
    {
        if (text.Length == 0) return EmptyInputTip;
        if (GlobalData.HasDuplicateCharacters(text)) return DuplicateTip;
        if (!GlobalData.IsAllChinese(text)) return NotChineseTip;
        if (text.Length > MaxCharacters) return TooManyTip;
        return null;
    }

    private void Query()
    {
        var input = panel!.GetChild<UiTextInput>("Input_CoustomZi");
        if (CheckInput(input.Text) is { } refusal)
        {
            ConfirmTip(refusal);
            return;
        }
        XmlCommand.SetWord(input.Text, loader);
        loader.StartLoad(() =>
        {
            var reply = AccountReply.Parse(loader.GetString("SetWord", true));
            if (panel is null) return;
            if (AccountReply.Code(reply) != 0)
            {
                // The server checks the text again; its reason is the one to show.
                ConfirmTip(AccountReply.Msg(reply) is { Length: > 0 } message ? message : LessonDocuments.DownloadErrorTip);
                return;
            }
            SetWordJd = reply;
            var list = panel.GetChild<UiList>("List_CoustomZi");
            list.RemoveChildrenToPool();
            foreach (var word in AcceptedWords())
            {
                var item = (UiComponent)list.AddItemFromPool();
                var zi = AccountReply.Text(word, "zi") ?? "";
                item.GetChild<UiTextField>("Text_Zi").Text = AccountReply.Bool(word, "isdy") == true ? "[color=#FF0000]" + zi + "[/color]" : zi;
                item.GetChild<UiTextField>("Text_PinYin").Text = AccountReply.Text(word, "pinyin") ?? "";
            }
        }, () => { });
    }

    private IReadOnlyList<JsonObject> AcceptedWords() =>
        ((SetWordJd?["Data"] as JsonObject)?["OkWord"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];

    /// <summary>The accepted characters' ids, each followed by a comma: "12,345,".</summary>
    public static string IdentifierText(IEnumerable<string> ids)
    {
        var text = new StringBuilder();
        foreach (var id in ids) text.Append(id).Append(',');
        return text.ToString();
    }

    private void Save(int g)
    {
        if (SetWordJd is null)
        {
            ConfirmTip(QueryFirstTip);
            return;
        }
        var count = panel!.GetChild<UiList>("List_CoustomZi").NumChildren;
        var ids = IdentifierText(AcceptedWords().Select(w => AccountReply.Text(w, "ziid") ?? ""));
        if (count > MaxCharacters)
        {
            ConfirmTip(TooManyTip);
            return;
        }
        if (count == 0)
        {
            ConfirmTip(NothingAcceptedTip);
            return;
        }
        XmlCommand.SaveWord(ids, GroupId(g), loader);
        loader.StartLoad(() =>
        {
            var reply = AccountReply.Parse(loader.GetString("SaveWord", true));
            if (AccountReply.Code(reply) != 0)
            {
                // The panel stays as it was; the server's reason (or, for a reply that is no answer, the download
                // tip) keeps the refusal from looking like a dead button and the group from looking saved.
                ConfirmTip(AccountReply.Msg(reply) is { Length: > 0 } message ? message : LessonDocuments.DownloadErrorTip);
                return;
            }
            ClosePanel();
            XmlCommand.GetMyWord(loader);
            loader.StartLoad(ShowGroups, NetworkTip, false, true);
        }, NetworkTip, false, true);
    }

    private static void NetworkTip() =>
        GlobalData.Instance.popTip!.Show(LessonDocuments.DownloadErrorTip, PopType.POPTYPE_RIGTH_CLOSE);

    // ---- clean-up ----

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A group lesson runs in review mode above this screen; the day task opened after it must report again.
        GlobalData.IsReserveStart = false;
    }
}
