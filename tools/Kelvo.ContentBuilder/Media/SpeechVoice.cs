using System.Security.Cryptography;
using System.Text;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// A voice of espeak-ng's pinyin language: one of espeak-ng's own variants, or a variant of ours that espeak-ng
/// reads from a private copy of its data folder (it looks for variants only there).
/// </summary>
public sealed record SpeechVoice(string Variant, string? VariantText)
{
    /// <summary>espeak-ng's second female voice, which the long narrations (stories, poems, idioms) speak.</summary>
    public static readonly SpeechVoice Narration = new("f2", null);

    /// <summary>
    /// The voice of the characters, words, sentences and pinyin parts: espeak-ng's f2 with its pitch range widened
    /// from 142–220 Hz to 120–380 Hz, so tone 4 falls about 8 semitones and tone 2 rises about 4 (f2: 3 and 1.6),
    /// as a teacher exaggerates the tones for a young child.
    /// </summary>
    public static readonly SpeechVoice ClearTones = new("kelvo-tones", """
        language variant
        name kelvo-tones
        gender female

        pitch 120 380
        roughness 3

        formant 0 105  80 150
        formant 1 110  80 160
        formant 2 110  70 150
        formant 3 110  70 150
        formant 4 115  80 150
        formant 5 115  80 150
        formant 6 110  70 150
        formant 7 110  70 150
        formant 8 110  70 150

        stressAdd 0 0 -10 -10 0 0 10 40
        breath 0 2 3 3 3 3 3 2
        echo 140 10
        consonants 125 125

        """);

    public const string Language = "cmn-latn-pinyin";

    /// <summary>The voice argument of espeak-ng's -v option.</summary>
    public string Name => $"{Language}+{Variant}";

    /// <summary>What decides the sound besides the text; the narration keeps the form its files were stamped with.</summary>
    public string Settings => VariantText is null
        ? $"espeak-ng {Name} -s {SpeechSynthesizer.WordsPerMinute} -p {SpeechSynthesizer.Pitch}"
        : $"espeak-ng {Name} -s {SpeechSynthesizer.WordsPerMinute} -p {SpeechSynthesizer.Pitch} variant {TextHash}";

    string TextHash => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(VariantText ?? "")))[..16];

    /// <summary>
    /// The folder to pass to espeak-ng's --path for this voice (null for its own variants): a copy of the installed
    /// data folder with our variant added, made once under <paramref name="workFolder"/> per variant text.
    /// </summary>
    public string? PrepareDataFolder(ExternalTool espeak, string workFolder)
    {
        if (VariantText is null) return null;
        var root = Path.Combine(workFolder, "espeak-ng", $"{Variant}-{TextHash}");
        var variantFile = Path.Combine(root, "espeak-ng-data", "voices", "!v", Variant);
        if (File.Exists(variantFile)) return root;

        var installed = InstalledDataFolder(espeak);
        var staging = root + $".{Environment.ProcessId}.{Guid.NewGuid():N}";
        CopyFolder(installed, Path.Combine(staging, "espeak-ng-data"));
        File.WriteAllText(Path.Combine(staging, "espeak-ng-data", "voices", "!v", Variant), VariantText);
        try
        {
            Directory.Move(staging, root);
        }
        catch (IOException) when (File.Exists(variantFile))
        {
            // Another build made the same folder meanwhile.
            Directory.Delete(staging, true);
        }
        return root;
    }

    /// <summary>The data folder espeak-ng reports ("Data at: …"), which holds its voices and dictionaries.</summary>
    public static string InstalledDataFolder(ExternalTool espeak)
    {
        var version = espeak.RunText(["--version"]);
        var at = version.IndexOf("Data at:", StringComparison.Ordinal);
        var folder = at < 0 ? "" : version[(at + "Data at:".Length)..].Trim();
        if (folder.Length == 0 || !Directory.Exists(Path.Combine(folder, "voices")))
            throw new InvalidOperationException($"espeak-ng does not name its data folder (it printed \"{version.Trim()}\").");
        return folder;
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
