using System.Globalization;
using Kelvo.Learn;
using Kelvo.Platform.Logging;
using Kelvo.Platform.UI;

namespace Kelvo.Story;

/// <summary>
/// The menu of one story: its cover and its five chapters, of which one opens per learning day. An open chapter
/// opens the chapter screen above the menu.
/// </summary>
public sealed class StoryMenuUI : FGUI
{
    public const string Package = "StoryMenuUI";

    public int StoryId;

    private readonly PicturePlaceholders placeholders = new();

    // ---- opening ----

    /// <summary>Called by the home screen right after it attaches the menu.</summary>
    public void Init(int storyNumber)
    {
        StoryId = storyNumber;
        Engine.Packages.AddPackage(Package);
        XmlCommand.StoryMenu(loader, storyNumber);
        // A failed request closes the menu; the queue has already said why.
        loader.StartLoad(ShowUI, () => Dispose(false), false, true);
    }

    // ---- building ----

    public void ShowUI()
    {
        var top = AddGuiToScreen(Package, "StoryMenuUI");
        var number = StoryId.ToString(CultureInfo.InvariantCulture);
        var cover = top.GetChild<UiButton>("Btn_StoryBG");
        ShowPicture(cover, "Loader_BG", StoryBook.CoverPath(number));

        for (var i = 1; i <= StoryBook.ChaptersPerStory; i++)
        {
            var chapter = ChapterButton(top, i);
            ShowPicture(chapter, "Loader_Story", StoryBook.ChapterPicturePath(StoryId, i));
            chapter.GetChild<UiTextField>("Text_Number").Text = i.ToString(CultureInfo.InvariantCulture);
            var open = StoryBook.IsOpen(GlobalData.LearnTodays, StoryId, i);
            chapter.GetChild("Group_WeiKaiFang").Visible = !open;
            if (open) chapter.Clicked.Set(OnChapterClick);
        }
        top.GetChild<UiButton>("Btn_Exit").Clicked.Set(() => Dispose(false));

        var reply = StoryMenuReply.Read(loader.GetString("StoryMenu", true));
        if (!reply.Success)
        {
            GlobalData.Instance.popTip?.Show(LessonDocuments.UserInfoErrorTip, PopType.POPTYPE_RIGTH_CLOSE);
            return;
        }
        // The stand-in server also names the story; the cover card shows it under the picture.
        if (reply.Title is { Length: > 0 } title)
            cover.GetChild<UiTextField>("Text_Title").Text = title;
        var names = reply.ChapterNames;
        if (names.Count < StoryBook.ChaptersPerStory)
            Log.Warning($"StoryMenuUI: story {number} has {names.Count} chapter names, not {StoryBook.ChaptersPerStory}");
        for (var i = 1; i <= Math.Min(names.Count, StoryBook.ChaptersPerStory); i++)
            ChapterButton(top, i).GetChild<UiTextField>("Text_StoryName").Text = names[i - 1];
    }

    private static UiButton ChapterButton(UiComponent top, int chapter) =>
        top.GetChild<UiButton>("Btn_Story" + chapter.ToString(CultureInfo.InvariantCulture));

    private void ShowPicture(UiButton holder, string loaderName, string path)
    {
        var picture = holder.GetChild<MyGLoader>(loaderName);
        placeholders.Add(picture, holder.GetChild("Com_Placeholder"));
        picture.AddUrl(GlobalData.LibRemote + path);
    }

    // ---- handlers ----

    public void OnChapterClick(UiEventArgs context)
    {
        var digit = context.Sender.Name[^1].ToString();
        GameObject.AddComponent(new StoryChapterUI())
            .Init(StoryId.ToString(CultureInfo.InvariantCulture) + "-" + digit);
    }

    protected override void Update() => placeholders.Update();

    // ---- clean-up ----

    // The home screen silenced its music to open the story; back at home, the music comes back.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainUI.PlayBackGroundBelow(this);
    }
}
