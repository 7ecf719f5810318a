using Kelvo.Account;
using Kelvo.Net;

namespace Kelvo.Shell;

/// <summary>The start-up component: keeps the screen awake, makes every image loader a <see cref="MyGLoader"/> and opens the login screen.</summary>
public sealed class CheckUpdateVersion : FGUI
{
    /// <summary>Creates the first screen instead of the login screen (for a test or a tool); none means the login screen.</summary>
    public static Func<FGUI>? FirstScreen = null;

    /// <summary>False leaves the host object without a first screen.</summary>
    public bool OpensFirstScreen { get; init; } = true;

    protected override void Awake()
    {
        Engine.KeepScreenAwake = true;
        Engine.Packages.LoaderFactory = () => new MyGLoader();
        if (OpensFirstScreen) LoginInit();
    }

    /// <summary>Attaches the login screen (or the configured first screen) to the host object.</summary>
    public void LoginInit() => GameObject.AddComponent(FirstScreen?.Invoke() ?? new LoginView());
}
