using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;

namespace Kelvo.Learn.Lesson;

/// <summary>
/// Speech of the lesson steps on effect channel B: queued sequences and single clips with a pause after them.
/// Clips come from the audio cache by the names the screens downloaded them under.
/// </summary>
public static class LessonSpeech
{
    private const string MissingClipTimer = "LessonSpeechMissingClip";

    /// <summary>Stops earlier speech, queues the clips (each with the pause before it) and plays them, then <paramref name="end"/>.</summary>
    public static void PlaySequence(IEnumerable<(string Clip, float Pause)> clips, Action end)
    {
        AudioManager.AudioManagerDispose();
        foreach (var (name, pause) in clips)
            AudioManager.AddAudioEffectBAudio(Clip(name), pause);
        AudioManager.Play_AudioEffectBDic(end);
    }

    /// <summary>
    /// As above, with an action per clip that runs as the clip starts (the highlights of a spoken sequence).
    /// Stopping the sequence with <see cref="AudioManager.AudioManagerDispose"/> drops its remaining actions too.
    /// </summary>
    public static void PlaySequence(IEnumerable<(string Clip, float Pause, Action Starts)> clips, Action end)
    {
        AudioManager.AudioManagerDispose();
        foreach (var (name, pause, starts) in clips)
            AudioManager.AddAudioEffectBAudio(Clip(name), pause, starts);
        AudioManager.Play_AudioEffectBDic(end);
    }

    /// <summary>
    /// Plays one clip and runs <paramref name="then"/> <paramref name="pauseAfter"/> seconds after it ends. A clip
    /// that is not in the cache (a file the library lacks) only waits the pause, so the sequence never stalls.
    /// </summary>
    public static void Say(Component owner, string name, float pauseAfter, Action then)
    {
        var clip = Clip(name);
        if (clip is null)
        {
            owner.StartTimer(MissingClipTimer, pauseAfter, then);
            return;
        }
        AudioManager.PlayAudioEffectB(clip, then, pauseAfter);
    }

    public static AudioClip? Clip(string name)
    {
        var clip = WebRequestDownloadItem.DownLoadAudio.GetValueOrDefault(name);
        if (clip is null) Log.Warning($"lesson speech: no clip \"{name}\" in the audio cache");
        return clip;
    }

    /// <summary>Queues audio files once each, whatever the number of characters that share them.</summary>
    public static void QueueAudio(WebRequestDownloadItem loader, IEnumerable<(string Path, string Key)> files)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, key) in files)
            if (seen.Add(key)) loader.AddList(LoadFileType.Audio, GlobalData.LibRemote + path, key);
    }
}
