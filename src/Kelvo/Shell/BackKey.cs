using Kelvo.Platform;

namespace Kelvo.Shell;

/// <summary>
/// The back key (Esc on a desktop) means "back": an open tip takes it first, as its cancel or close button;
/// otherwise it goes to the topmost screen, whose <see cref="FGUI.OnBackKey"/> presses its own return button.
/// Only the home and login screens turn it into the exit hint. While the progress overlay blocks the screen it
/// does nothing, as a tap would.
/// </summary>
public static class BackKey
{
    public static void Route(Engine engine)
    {
        if (engine.Find(Engine.HostName) is not { } host) return;
        var screens = host.GetComponents<FGUI>()
            .Where(s => !s.IsDestroyed && s.contentPanel is { IsDisposed: false })
            .ToList();

        if (PopTip.popTipPanel is { IsDisposed: false } tipPanel
            && screens.FirstOrDefault(s => s.contentPanel == tipPanel) is { } tip)
        {
            tip.OnBackKey();
            return;
        }

        var onRoot = engine.Root.ChildrenInDrawOrder.ToArray();
        for (var i = onRoot.Length - 1; i >= 0; i--)
        {
            var element = onRoot[i];
            if (!element.Visible) continue;
            switch (screens.FirstOrDefault(s => s.contentPanel == element))
            {
                case null or PopTip: // a panel of no screen, or the exit hint, which takes no input
                    continue;
                case LoaderProgress:
                    return;
                case var screen:
                    screen.OnBackKey();
                    return;
            }
        }
    }
}
