using Kelvo.Media;
using Kelvo.Net;
using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Packages;
using Kelvo.Platform.UI;

namespace Kelvo.Shell;

/// <summary>
/// The base of every screen: a component on the host object with its top component from a UI package, its
/// own request queue, the common clean-up when it is destroyed, and the click and exit sounds.
/// </summary>
public class FGUI : Component
{
    /// <summary>The downloaded bundle this screen's package came from (the lesson quizzes only).</summary>
    public UiBundle? assestBundle;

    /// <summary>The screen's top component; none before the UI is built and after disposal.</summary>
    public UiComponent? contentPanel;

    /// <summary>The UI package of the top component.</summary>
    public string PackageName = "";

    /// <summary>The screen's own request and download queue.</summary>
    public WebRequestDownloadItem loader;

    private bool isDisposed;

    public FGUI()
    {
        loader = new WebRequestDownloadItem(this);
    }

    /// <summary>Builds the screen's top component over everything below it, sized to the UI root.</summary>
    public UiComponent AddGuiToScreen(string packageName, string componentName)
    {
        PackageName = packageName;
        var root = Engine.Root;
        var top = CreateComponent(Engine, packageName, componentName);
        contentPanel = top;
        top.MakeFullScreen(root);
        top.AddRelation(root, RelationType.Size);
        root.AddChild(top);
        return top;
    }

    /// <summary>An in-screen panel from the screen's own package, as large as the top component, on top of it.</summary>
    public UiComponent LoadCom(string componentName)
    {
        var panel = contentPanel ?? throw new InvalidOperationException(
            $"{GetType().Name}.LoadCom(\"{componentName}\") before the screen's UI was built");
        var com = CreateComponent(Engine, PackageName, componentName);
        com.SetSize(panel.Width, panel.Height);
        panel.AddChild(com);
        return com;
    }

    /// <summary>A component of any package, sized to the UI root and not attached anywhere.</summary>
    public UiComponent AddPanel(string packageName, string componentName)
    {
        var com = CreateComponent(Engine, packageName, componentName);
        com.MakeFullScreen(Engine.Root);
        return com;
    }

    /// <summary>Adds the UI package that a downloaded bundle holds.</summary>
    public void AddGuiResByStream(UiBundle bundle)
    {
        assestBundle = bundle;
        bundle.AddTo(Engine);
    }

    /// <summary>Creates a component of an added package; a picture item there is an error.</summary>
    public static UiComponent CreateComponent(Engine engine, string packageName, string componentName) =>
        engine.Packages.CreateObject(packageName, componentName) as UiComponent
        ?? throw new InvalidOperationException($"\"{componentName}\" of UI package \"{packageName}\" is not a component");

    /// <summary>A tip with one confirm button that runs <paramref name="yes"/>; dropped when a tip is already open.</summary>
    protected static void ConfirmTip(string text, Action? yes = null) =>
        GlobalData.Instance.popTip?.Show(text, PopType.POPTYPE_CONFIRM, yes);

    // ---- the back key ----

    /// <summary>The names of the buttons that lead back out of a screen or an in-screen panel.</summary>
    public static readonly IReadOnlyList<string> ReturnButtonNames = ["Btn_Return", "Btn_Close", "Btn_Exit", "Btn_Back", "Btn_CanCel"];

    /// <summary>The names of the buttons the back key may press on this screen.</summary>
    protected virtual IReadOnlyList<string> BackButtonNames => ReturnButtonNames;

    /// <summary>
    /// The back key (Esc) while this is the topmost screen: it presses the return or close button of the topmost
    /// panel a tap could reach, so it does exactly what that button does, and nothing when no such button can be
    /// tapped (covered, hidden, input locked). Screens with another meaning override this.
    /// </summary>
    public virtual void OnBackKey()
    {
        if (!PressBackButton())
            Log.Info($"{GetType().Name}: the back key found no return button that could be tapped");
    }

    /// <summary>Presses the topmost reachable button named in <see cref="BackButtonNames"/>; false when there is none.</summary>
    protected bool PressBackButton() =>
        contentPanel is { IsDisposed: false } top && PressTopmostBackButton(top);

    // Panels opened later lie above the screen's own buttons, so the search goes topmost first.
    private bool PressTopmostBackButton(UiComponent parent)
    {
        var children = parent.ChildrenInDrawOrder.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.Visible) continue;
            if (child is UiButton button)
            {
                if (BackButtonNames.Contains(button.Name) && Engine.Root.PressIfReachable(button)) return true;
            }
            else if (child is UiComponent inner && PressTopmostBackButton(inner)) return true;
        }
        return false;
    }

    public void PlayClickSound() => AudioManager.PlayAudioEffectA(BuiltInSounds.ClickName);

    public void PlayExitSound() => AudioManager.PlayAudioEffectA(BuiltInSounds.ExitName);

    /// <summary>Closes the screen (once; later calls do nothing): its UI and package go, then the component; with <paramref name="clear"/> the media caches are trimmed.</summary>
    public void Dispose(bool clear)
    {
        // A second close (a double tap, a late handler) must not remove a package that a screen opened since uses.
        if (isDisposed) return;
        isDisposed = true;
        if (contentPanel is not null)
        {
            contentPanel.Dispose();
            contentPanel = null;
        }
        if (PackageName.Length > 0) Engine.Packages.RemovePackage(PackageName);
        if (clear) loader.Clear();
        RemoveSelf();
    }

    /// <summary>
    /// The common clean-up when a screen is destroyed: silence, an empty speech queue, no pending end
    /// actions, effect volume 1, then the exit sound. Screens run this first, then their own follow-up.
    /// </summary>
    protected override void OnDestroy()
    {
        if (AudioManager.Instance is null) return;
        AudioManager.StopAllSound();
        AudioManager.Clear_AudioEffectBDic();
        if (AudioManager._AudioSource_AudioEffectB is { } channelB) channelB.Clip = null;
        AudioManager.CancelEndActionTimers();
        AudioManager.AudioEffectVolumns = 1.0f;
        AudioManager.AudioManagerDispose();
        PlayExitSound();
    }
}
