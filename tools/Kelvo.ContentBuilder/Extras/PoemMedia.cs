using System.Text.Json;
using Kelvo.ContentBuilder.Media;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Extras;

/// <summary>
/// The media of a poem: its scene (the picture behind the poem), its title card for the list, the six clips read
/// slowly from its own pinyin (title, author, four lines; a pause at every comma inside a line), and the chime
/// of the read-along.
/// </summary>
public sealed class PoemMedia(SpeechSynthesizer speech, Ffmpeg ffmpeg, SceneArt art, Twemoji pictures, SKTypeface font)
{
    public const int Width = 1280, Height = 720;
    public const int CardWidth = 400, CardHeight = 300;
    public const int JpegQuality = 74;

    /// <summary>Slower than the lessons' speech: a poem is read the way a teacher reads it to a class.</summary>
    public const int WordsPerMinute = 85;
    public const double CommaPauseSeconds = 0.45;

    public static string Settings => $"{Width}x{Height} card {CardWidth}x{CardHeight} q{JpegQuality}";
    public static string SpeechSettings => $"{SpeechVoice.Narration.Settings} at {WordsPerMinute} wpm, pause {CommaPauseSeconds}";

    public void WriteScene(SceneSpec scene, string path)
    {
        using var frame = Look.NewFrame(Width, Height);
        using (var canvas = new SKCanvas(frame))
            art.Draw(canvas, scene, Width, Height);
        Ffmpeg.WriteJpeg(frame, path, JpegQuality);
    }

    /// <summary>The card of the poem list: a round picture of the poem's first thing, the title large, the poet below.</summary>
    public void WriteTitleCard(Poem poem, SceneSpec scene, string path)
    {
        using var card = Look.NewFrame(CardWidth, CardHeight);
        using (var canvas = new SKCanvas(card))
        {
            canvas.Clear(Look.Cream);
            Look.DrawCard(canvas, new SKRect(10, 10, CardWidth - 10, CardHeight - 12), 26, Look.Card, Look.Orange);
            DrawBadge(canvas, scene, new SKPoint(CardWidth / 2f, 92), 66);

            var size = Math.Min(58f, (CardWidth - 50f) / poem.Title.Length);
            using var titleFont = new SKFont(font, size);
            using var ink = Look.Fill(Look.Ink);
            Look.DrawCentred(canvas, poem.Title, CardWidth / 2f, 212 + size * 0.1f, titleFont, ink);
            using var poetFont = new SKFont(font, 28);
            using var light = Look.Fill(Look.LightInk);
            Look.DrawCentred(canvas, $"唐 · {poem.Author}", CardWidth / 2f, 266, poetFont, light);
        }
        Ffmpeg.WriteJpeg(card, path, JpegQuality + 8);
    }

    /// <summary>A round window onto the scene's sky and land with its first thing large in it.</summary>
    void DrawBadge(SKCanvas canvas, SceneSpec scene, SKPoint centre, float radius)
    {
        canvas.Save();
        using (var clip = new SKRoundRect(new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius), radius, radius))
            canvas.ClipRoundRect(clip, antialias: true);
        var side = radius * 2;
        canvas.Translate(centre.X - radius, centre.Y - radius);
        art.Draw(canvas, scene with { Things = [], Weather = null }, side, side);
        var first = SceneThing.Parse(scene.Things[0]);
        pictures.Draw(canvas, first.Emoji, new SKPoint(radius, side * 0.9f), side * 0.72f, first.Turned);
        canvas.Restore();
        using var ring = Look.Line(Look.Orange, 5);
        canvas.DrawCircle(centre, radius, ring);
    }

    /// <summary>Writes the clips in the order of <see cref="Extras.PoemMedia.ClipSuffixes"/>.</summary>
    public void WriteClips(PoemSpeech poem, IReadOnlyList<string> paths)
    {
        IReadOnlyList<IReadOnlyList<string>> clips = [.. poem.Lines, poem.Author, poem.Title];
        for (var i = 0; i < clips.Count; i++)
            ffmpeg.WriteMp3(speech.SpeakWithPauses(clips[i], CommaPauseSeconds, WordsPerMinute, out _), paths[i]);
    }

    /// <summary>The six clips of a poem: the four lines, the author, the title.</summary>
    public static readonly IReadOnlyList<string> ClipSuffixes = ["_1.mp3", "_2.mp3", "_3.mp3", "_4.mp3", "_zz.mp3", "_bt.mp3"];

    /// <summary>A soft chime: two bell notes a fifth apart, quiet, fading within a second.</summary>
    public static readonly IReadOnlyList<Jingles.Note> Chime =
        [new(81, 0.00, 1.1, 0.8, Jingles.Timbre.Bell), new(88, 0.06, 1.0, 0.45, Jingles.Timbre.Bell)];

    public const double ChimePeak = 0.45;

    public void WriteChime(string path) => ffmpeg.WriteMp3(Jingles.Render(Chime).Normalize(ChimePeak), path, Jingles.BitrateKbps);

    /// <summary>The scenes of content/source/poem-scenes.json by poem id.</summary>
    public static IReadOnlyDictionary<int, SceneSpec> LoadScenes(string sourceFolder)
    {
        var path = ScenesFileIn(sourceFolder);
        if (!File.Exists(path)) throw new FileNotFoundException($"The poem scenes {path} are missing.", path);
        var scenes = JsonSerializer.Deserialize<Dictionary<string, SceneSpec>>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is empty.");
        var result = new SortedDictionary<int, SceneSpec>();
        foreach (var (key, scene) in scenes)
        {
            if (!int.TryParse(key, out var id)) throw new InvalidDataException($"{path}: \"{key}\" is not a poem id.");
            var faults = scene.Faults().ToList();
            if (scene.Things.Count == 0) faults.Add("no things: the title card shows the first one");
            if (faults.Count > 0) throw new InvalidDataException($"{path}: poem {id}: {string.Join("; ", faults)}.");
            result[id] = scene;
        }
        return result;
    }

    public static string ScenesFileIn(string sourceFolder) => Path.Combine(sourceFolder, "poem-scenes.json");
}
