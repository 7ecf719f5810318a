using Kelvo.Media;
using Kelvo.Net;
using Kelvo.Platform;

namespace Kelvo.Shell;

/// <summary>Sets up the host object of an engine the way the app's scene has it.</summary>
public static class KelvoApp
{
    /// <summary>
    /// Puts the global state to its defaults (settings stay as set), then adds to the host object the audio
    /// manager with the built-in clips, <see cref="GlobalData"/>, <see cref="PopTip"/>, <see cref="LoaderProgress"/>
    /// and <see cref="CheckUpdateVersion"/>, which opens the first screen unless <paramref name="openFirstScreen"/>
    /// is false (a test that attaches the screen under test itself).
    /// </summary>
    public static GlobalData Start(Engine engine, bool openFirstScreen = true)
    {
        engine.MakeCurrent();
        GlobalData.ResetState();
        WebRequestDownloadItem.ResetShared();
        PopTip.ResetShared();

        var host = engine.Host;
        var audio = new AudioManager();
        audio.AudioClips.AddRange(BuiltInSounds.Load(engine));
        host.AddComponent(audio);
        var global = host.AddComponent(new GlobalData());
        global.audioManager = audio;
        host.AddComponent(new PopTip());
        host.AddComponent(new LoaderProgress());
        host.AddComponent(new CheckUpdateVersion { OpensFirstScreen = openFirstScreen });
        return global;
    }
}
