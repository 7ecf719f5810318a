using Kelvo.Platform;
using Kelvo.Platform.Automation;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Logging;
using Kelvo.Shell;

namespace Kelvo.Tests.Shell;

/// <summary>
/// A headless engine with the app's host object (audio manager, GlobalData, PopTip, LoaderProgress), no
/// first screen, and a memory log.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private readonly string savedLib = GlobalData.LibRemote, savedPost = GlobalData.PostServer,
        savedLearn = GlobalData.LearnServer, savedPoem = GlobalData.PoemServer;
    private readonly float savedTimeout = Kelvo.Net.WebRequestDownloadItem.TimeOutSeconds;

    public AppHarness()
    {
        Headless = HeadlessPlatform.Create();
        Log.AddSink(LogLines);
        Global = KelvoApp.Start(Engine, openFirstScreen: false);
        Driver.StepFrames(1);
    }

    public HeadlessPlatform Headless { get; }
    public Engine Engine => Headless.Engine;
    public UiDriver Driver => Headless.Driver;
    public GlobalData Global { get; }
    public MemoryLogSink LogLines { get; } = new();

    public PopTip Tip => Global.popTip!;
    public LoaderProgress Progress => Global.loaderProgress!;

    /// <summary>The three channels of the audio manager, as the simulated backend records them.</summary>
    public SimulatedAudioChannel Background => (SimulatedAudioChannel)Kelvo.Media.AudioManager._AudioSource_BackgroundAudio!;
    public SimulatedAudioChannel EffectA => (SimulatedAudioChannel)Kelvo.Media.AudioManager._AudioSource_AudioEffectA!;
    public SimulatedAudioChannel EffectB => (SimulatedAudioChannel)Kelvo.Media.AudioManager._AudioSource_AudioEffectB!;

    /// <summary>Points the app's servers at one scripted server.</summary>
    public void UseServer(string baseAddress) =>
        GlobalData.UseServers(baseAddress, baseAddress + "/dorva.ashx", baseAddress + "/qimeng.ashx", baseAddress + "/KV/");

    /// <summary>Steps frames until <paramref name="condition"/> holds (see <see cref="DriverWaits.StepUntil"/>).</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 20) =>
        Driver.StepUntil(condition, what, realSeconds);

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        (GlobalData.LibRemote, GlobalData.PostServer, GlobalData.LearnServer, GlobalData.PoemServer) =
            (savedLib, savedPost, savedLearn, savedPoem);
        Kelvo.Net.WebRequestDownloadItem.TimeOutSeconds = savedTimeout;
        GlobalData.ResetState();
    }
}
