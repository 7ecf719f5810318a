using Kelvo.Media;
using Kelvo.Platform;

namespace Kelvo.Shell;

/// <summary>
/// The main component of the host object "GlobalData": every screen is attached beside it, and every
/// request-queue task runs on it, so stopping its tasks stops all of them at once.
/// </summary>
public partial class GlobalData : FGUI
{
    private static GlobalData? instance;
    private PopTip? tip;
    private LoaderProgress? progress;

    /// <summary>The audio manager of the host object, wired at start-up.</summary>
    public AudioManager? audioManager;

    /// <summary>The host object's pop-up tip, looked up on first use and kept while it lives.</summary>
    public PopTip? popTip =>
        tip is { IsDestroyed: false } ? tip : tip = GameObject?.GetComponent<PopTip>();

    /// <summary>The progress overlay, looked up on first use and kept while it lives.</summary>
    public LoaderProgress? loaderProgress =>
        progress is { IsDestroyed: false } ? progress : progress = GameObject?.GetComponent<LoaderProgress>();

    /// <summary>
    /// The <see cref="GlobalData"/> component of the object named "GlobalData", found on first use and then
    /// kept (found again when the app's engine was replaced, as between tests).
    /// </summary>
    public static GlobalData Instance
    {
        get
        {
            if (instance is { IsDestroyed: false } && instance.GameObject.Engine == Engine.Current) return instance;
            var host = Engine.Current.Find(Engine.HostName)
                ?? throw new InvalidOperationException("there is no host object named \"GlobalData\"");
            return instance = host.GetComponent<GlobalData>()
                ?? throw new InvalidOperationException("the host object carries no GlobalData component");
        }
    }

    // The back key is routed from here so that every screen gets it without polling for it.
    protected override void Awake() => Engine.BackPressed += RouteBackKey;

    protected override void OnDestroy()
    {
        Engine.BackPressed -= RouteBackKey;
        base.OnDestroy();
    }

    private void RouteBackKey() => BackKey.Route(Engine);

    // The engine's random source when the app runs; a plain one when a helper is called without an engine.
    private static int RandomRange(int min, int maxExclusive)
    {
        Engine engine;
        try { engine = Engine.Current; }
        catch (InvalidOperationException) { return Random.Shared.Next(min, maxExclusive); }
        return engine.RandomRange(min, maxExclusive);
    }
}
