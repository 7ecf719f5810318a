using Kelvo.Learn;
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>
/// One chapter of a story: its title art and picture, a marker of which day's characters are practised, those
/// characters with their scores, the chapter's video and the four story games.
/// </summary>
public sealed class StoryChapterUI : FGUI
{
    public const string Package = "StoryChapterUI";

    public string ChapterId = "";
    public DayMarker Marker;

    private readonly PicturePlaceholders placeholders = new();

    // ---- opening ----

    /// <summary>Called by the story menu right after it attaches the chapter screen.</summary>
    public void Init(string chapterId)
    {
        ChapterId = chapterId;
        Engine.Packages.AddPackage(Package);
        XmlCommand.StoryMenu(loader, chapterId);
        loader.StartLoad(ShowUI, () => Dispose(false), false, true);
    }

    // ---- building ----

    public void ShowUI()
    {
        // Read at once in any case: an unread reply would be what the next story menu reads. It names the story and
        // the chapter for the drawn stand-in of the title art and for the line under the picture.
        var reply = StoryMenuReply.Read(loader.GetString("StoryMenu", true));
        var top = AddGuiToScreen(Package, "StoryChapterUI");
        foreach (var name in new[] { "Btn_TinYin", "Btn_BianYin", "Btn_TianKong", "Btn_ZuJu", "Btn_Listen" })
            top.GetChild<UiButton>(name).Clicked.Set(OnActivityClick);
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));

        ShowPicture(top, "Loader_StoryName", "Com_NamePlaceholder", StoryBook.TitleArtPath(ChapterId));
        ShowPicture(top, "Loader_Story", "Com_StoryPlaceholder", StoryBook.CoverPath(StoryBook.StoryPart(ChapterId)));
        top.GetChild<UiComponent>("Com_NamePlaceholder").GetChild<UiTextField>("Text_Title").Text =
            reply.Title is { Length: > 0 } title ? title : "故事 " + StoryBook.StoryPart(ChapterId);
        top.GetChild<UiTextField>("Text_Chapter").Text = ChapterName(reply);

        var (day, marker) = StoryDays.ForChapter();
        Marker = marker;
        top.GetChild<UiLoader>("Loader_DayTip").Url = "ui://" + Package + "/" + marker;

        var list = top.GetChild<UiList>("List_Zi");
        list.RemoveChildrenToPool();
        foreach (var zi in StoryDays.Paired(GlobalData.TodayLeranZiXml, day, nameof(StoryChapterUI)))
        {
            var item = (UiComponent)list.AddItemFromPool();
            item.GetChild<UiTextField>("Text_Zi").Text = zi.Txt;
            item.GetChild("n5").ScaleX = zi.PointShare; // point × 0.1, kept within the bar
        }
    }

    /// <summary>"第2章 问小鸟": the chapter digit and, when the reply names it, the chapter's name.</summary>
    private string ChapterName(StoryMenuReply reply)
    {
        var digit = ChapterId[^1] - '0';
        var names = reply.ChapterNames;
        var number = "第" + digit + "章";
        return digit >= 1 && digit <= names.Count ? number + " " + names[digit - 1] : number;
    }

    private void ShowPicture(UiComponent top, string loaderName, string placeholderName, string path)
    {
        var picture = top.GetChild<MyGLoader>(loaderName);
        placeholders.Add(picture, top.GetChild(placeholderName));
        picture.AddUrl(GlobalData.LibRemote + path);
    }

    // ---- handlers ----

    public void OnActivityClick(UiEventArgs context)
    {
        switch (context.Sender.Name)
        {
            case "Btn_TinYin": GameObject.AddComponent(new BookGame0()); break;
            case "Btn_BianYin": GameObject.AddComponent(new BookGame1()); break;
            case "Btn_TianKong": GameObject.AddComponent(new BookGame2()); break;
            case "Btn_ZuJu": GameObject.AddComponent(new BookGame3()); break;
            case "Btn_Listen":
                GameObject.AddComponent(new PlayVideoPanel()).PlayVideo(GlobalData.LibRemote + StoryBook.VideoPath(ChapterId));
                break;
        }
    }

    protected override void Update() => placeholders.Update();
}
