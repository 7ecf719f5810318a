using System.Collections;
using Kelvo.Platform;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;

namespace Kelvo.Media;

/// <summary>
/// The app's only way to make sound: a looping background channel, effect channel A for interface sounds and
/// effect channel B for speech, with B's single-clip end action and its queue of timed clips. The state is
/// class-level; the component on the host object owns the channels, the end-action timers and the
/// play-through tasks.
/// </summary>
public sealed class AudioManager : Component
{
    private const string EffectBDoneTimer = "EffectBDone";

    public static float AudioBackgroundVolumns = 1.0f;
    public static float AudioEffectVolumns = 1.0f;

    public static AudioChannel? _AudioSource_BackgroundAudio;
    public static AudioChannel? _AudioSource_AudioEffectA;
    public static AudioChannel? _AudioSource_AudioEffectB;

    /// <summary>The effect-B queue: each clip with the pause before it, in insertion order.</summary>
    public static readonly OrderedDictionary<AudioClip, float> _AudioEffectBDic = new(ReferenceEqualityComparer.Instance);

    /// <summary>The action to run when a queued clip starts.</summary>
    public static readonly Dictionary<AudioClip, Action> _AudioEffectBActionDic = new(ReferenceEqualityComparer.Instance);

    /// <summary>The clip library, by clip name.</summary>
    public static readonly Dictionary<string, AudioClip> _DicAudioClipLib = new(StringComparer.Ordinal);

    public static Action? EffectBDoneAction;
    public static float DealyTime;

    // Bumped whenever the queue changes, so a running play-through notices and ends.
    private static int queueVersion;

    private static AudioManager? instance;

    /// <summary>The clips configured on this audio manager; the library is built from them at start-up.</summary>
    public List<AudioClip?> AudioClips { get; } = [];

    /// <summary>The audio manager of the host object (the one <c>GlobalData</c> references).</summary>
    public static AudioManager? Instance =>
        instance is { IsDestroyed: false } && instance.GameObject.Engine == Engine.Current ? instance : null;

    protected override void Awake()
    {
        instance = this;
        _DicAudioClipLib.Clear();
        foreach (var clip in AudioClips)
            if (clip is not null) _DicAudioClipLib.Add(clip.Name, clip);
        _AudioSource_BackgroundAudio = Engine.Audio.CreateChannel();
        _AudioSource_BackgroundAudio.Loop = true;
        _AudioSource_AudioEffectA = Engine.Audio.CreateChannel();
        _AudioSource_AudioEffectB = Engine.Audio.CreateChannel();
        _AudioEffectBDic.Clear();
        _AudioEffectBActionDic.Clear();
        EffectBDoneAction = null;
        DealyTime = 0;
        AudioBackgroundVolumns = 1.0f;
        AudioEffectVolumns = 1.0f;
    }

    protected override void OnDestroy()
    {
        StopAllSound();
        if (instance == this) instance = null;
    }

    // ---- background ----

    public static void PlayBackground(AudioClip? clip)
    {
        var channel = _AudioSource_BackgroundAudio;
        if (channel is null) return;
        channel.Volume = AudioBackgroundVolumns;
        if (clip is null)
        {
            Log.Warning("[AudioManager/PlayBackground()] audioClip==null !");
            return;
        }
        channel.Loop = true;
        channel.Clip = clip;
        channel.Play();
    }

    public static void PlayBackground(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("[AudioManager/PlayBackground()] strAudioName==null !");
            return;
        }
        PlayBackground(FromLibrary(name));
    }

    // ---- effect A ----

    public static void PlayAudioEffectA(AudioClip? clip)
    {
        var channel = _AudioSource_AudioEffectA;
        if (channel is null) return;
        channel.Volume = AudioEffectVolumns;
        if (clip is null)
        {
            Log.Warning("[AudioManager/PlayAudioEffectA()] audioClip==null ! Please Check! ");
            return;
        }
        channel.Clip = clip;
        channel.Play();
    }

    public static void PlayAudioEffectA(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("[AudioManager/PlayAudioEffectA()] strAudioEffctName==null ! Please Check! ");
            return;
        }
        PlayAudioEffectA(FromLibrary(name));
    }

    // ---- effect B: single clip ----

    /// <summary>
    /// Plays one clip on channel B. With an action, a one-shot timer runs it after the clip's length plus
    /// <paramref name="time"/> seconds of game time, whatever happens to the channel meanwhile.
    /// </summary>
    public static void PlayAudioEffectB(AudioClip? clip, Action? action = null, float time = 0)
    {
        if (clip is null)
        {
            Log.Warning("[AudioManager/PlayAudioEffectB()] audioClip==null ! Please Check! ");
            return;
        }
        var channel = _AudioSource_AudioEffectB;
        if (channel is not null)
        {
            channel.Clip = clip;
            channel.Volume = AudioEffectVolumns;
            channel.Play();
        }
        if (action is null) return;
        EffectBDoneAction = action;
        DealyTime = time;
        var owner = Instance;
        if (owner is null)
        {
            Log.Warning("[AudioManager/PlayAudioEffectB()] no audio manager: the end action cannot be scheduled");
            return;
        }
        owner.StartTimer(EffectBDoneTimer, clip.Length + DealyTime, () =>
        {
            DealyTime = 0;
            EffectBDoneAction?.Invoke();
        });
    }

    public static void PlayAudioEffectB(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("[AudioManager/PlayAudioEffectB()] strAudioEffctName==null ! Please Check! ");
            return;
        }
        PlayAudioEffectB(FromLibrary(name), null, 0);
    }

    // ---- effect B: queue ----

    /// <summary>Appends a clip with the pause before it; a clip already queued is queued again as a copy.</summary>
    public static void AddAudioEffectBAudio(AudioClip? clip, float dealyTime, Action? action = null)
    {
        if (clip is null)
        {
            Log.Warning("[AudioManager/AddAudioEffectBAudio()] audioClip==null ! Please Check! ");
            return;
        }
        if (_AudioEffectBDic.ContainsKey(clip)) clip = CopyAudioClip(clip)!;
        _AudioEffectBDic.Add(clip, dealyTime);
        queueVersion++;
        if (action is not null) _AudioEffectBActionDic[clip] = action;
    }

    /// <summary>Starts a play-through of the queue on the audio manager; the end action runs after the last clip.</summary>
    public static void Play_AudioEffectBDic(Action? action = null)
    {
        var owner = Instance;
        if (owner is null)
        {
            Log.Warning("[AudioManager/Play_AudioEffectBDic()] no audio manager");
            return;
        }
        owner.StartTask(owner.PlayThrough(action));
    }

    public static void Clear_AudioEffectBDic()
    {
        _AudioEffectBActionDic.Clear();
        if (_AudioEffectBDic.Count == 0) return;
        _AudioEffectBDic.Clear();
        queueVersion++;
    }

    /// <summary>A new clip with the same sound, named after the source with "_Copy" appended.</summary>
    public static AudioClip? CopyAudioClip(AudioClip? originalClip)
    {
        if (originalClip is null)
        {
            Log.Error("[AudioManager/CopyAudioClip()] the source clip must not be empty");
            return null;
        }
        var data = new float[originalClip.Samples * originalClip.Channels];
        originalClip.GetData(data);
        return AudioClip.Create(originalClip.Name + "_Copy", originalClip.Samples, originalClip.Channels,
            originalClip.Frequency, data);
    }

    /// <summary>Pauses channel B while it plays; otherwise resumes it, or starts its clip again.</summary>
    public static void PlayOprStopAudioEffectB()
    {
        var channel = _AudioSource_AudioEffectB;
        if (channel?.Clip is null) return;
        if (channel.IsPlaying) channel.Pause();
        else if (channel.IsPaused) channel.Resume();
        else channel.Play();
    }

    public static void StopAllSound()
    {
        if (_AudioSource_BackgroundAudio is null || _AudioSource_AudioEffectA is null || _AudioSource_AudioEffectB is null)
            return;
        foreach (var channel in new[] { _AudioSource_BackgroundAudio, _AudioSource_AudioEffectA, _AudioSource_AudioEffectB })
            if (channel.Clip is not null) channel.Stop();
    }

    /// <summary>Stops all sound and every play-through, and empties the queue.</summary>
    public static void AudioManagerDispose()
    {
        StopAllSound();
        Instance?.StopAllTasks();
        Clear_AudioEffectBDic();
    }

    /// <summary>Cancels the pending single-clip end actions (the screen base does this at every screen change).</summary>
    public static void CancelEndActionTimers() => Instance?.StopAllTimers();

    private IEnumerator PlayThrough(Action? endAction)
    {
        var version = queueVersion;
        var steps = _AudioEffectBDic.ToArray();
        foreach (var (clip, pause) in steps)
        {
            var channel = _AudioSource_AudioEffectB;
            if (channel is not null)
                while (channel.IsPlaying) yield return null;

            // The pause counts in game time and always lasts at least one frame, so back-to-back clips
            // start on the frame after the previous one was seen to end.
            var until = Engine.GameTime + pause;
            do yield return null;
            while (Engine.GameTime < until);

            if (_AudioEffectBActionDic.TryGetValue(clip, out var clipAction)) clipAction();
            PlayAudioEffectB(clip, null, 0);
            if (version != queueVersion) yield break;
        }

        var last = _AudioSource_AudioEffectB;
        if (last?.Clip is not null)
            while (last.IsPlaying) yield return null;

        Log.Info("全部播放完了");
        _AudioEffectBActionDic.Clear();
        endAction?.Invoke();
    }

    private static AudioClip? FromLibrary(string name)
    {
        if (_DicAudioClipLib.TryGetValue(name, out var clip)) return clip;
        Log.Warning($"[AudioManager] no clip named \"{name}\" in the library");
        return null;
    }
}
