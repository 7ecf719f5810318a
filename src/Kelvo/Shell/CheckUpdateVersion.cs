using Kelvo.Net;
using Kelvo.Platform.Logging;

namespace Kelvo.Shell;

/// <summary>The start-up component: keeps the screen awake, makes every image loader a <see cref="MyGLoader"/> and opens the login screen.</summary>
public sealed class CheckUpdateVersion : FGUI
{
    /// <summary>Creates the first screen; the login screen unless a test or tool chose otherwise.</summary>
    public static Func<FGUI>? FirstScreen = null;

    /// <summary>False leaves the host object without a first screen.</summary>
    public bool OpensFirstScreen { get; init; } = true;

    protected override void Awake()
    {
        Engine.KeepScreenAwake = true;
        Engine.Packages.LoaderFactory = () => new MyGLoader();
        if (OpensFirstScreen) LoginInit();
    }

    public void LoginInit()
    {
        var screen = FirstScreen?.Invoke();
        if (screen is null)
        {
            Log.Warning("no first screen is configured; the app starts on an empty host object");
            return;
        }
        GameObject.AddComponent(screen);
    }
}
