using Kelvo.Platform;
using Kelvo.Platform.Media;

namespace Kelvo.Media;

/// <summary>The sound clips that ship inside the app: the click, the exit sound and the background music.</summary>
public static class BuiltInSounds
{
    public const string ClickName = "Click";
    public const string ExitName = "Exit";
    public const string BackgroundMusicName = "backgroundmusic";

    private static readonly (string Name, string File)[] Files =
    [
        (ClickName, "Click.wav"),
        (ExitName, "Exit.wav"),
        (BackgroundMusicName, "backgroundmusic.ogg"),
    ];

    /// <summary>Decodes the built-in clips with the engine's audio backend.</summary>
    public static IEnumerable<AudioClip> Load(Engine engine)
    {
        var assembly = typeof(BuiltInSounds).Assembly;
        foreach (var (name, file) in Files)
        {
            var resource = "Kelvo.Assets.Sounds." + file;
            using var stream = assembly.GetManifestResourceStream(resource)
                ?? throw new InvalidOperationException($"built-in sound {resource} is missing from the app");
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            yield return engine.Audio.Decode(bytes.ToArray(), name);
        }
    }
}
