/*
 * Turns the idiom list into two media items per idiom, a PNG card and a video, each made of an
 * output path, a text of its inputs and a callback that renders it. ListItemsAsync checks the
 * pictures first, then takes the lines and readings of all idioms from ReadAllAsync, and only then
 * builds the items. ReadAllAsync reads the texts in one batch and corrects each line through Fix,
 * so readings are settled before a callback can run.
 */
using Kelvo.ContentBuilder.Characters;
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;
using SkiaSharp;

namespace Kelvo.ContentBuilder.Extras;

/// <summary>
/// The idiom list's media, from content/source/idioms.json: per idiom its card and its narrated read-along video.
/// The texts are read as pinyin-pro reads them in context, with the idiom's own hand-checked pinyin wherever it
/// occurs, CC-CEDICT's erhua and the fixes of content/source/idiom-speech-fixes.tsv; an erhua 儿 is joined to the
/// syllable before it.
/// </summary>
public sealed class IdiomStage : MediaStage
{
    public override string Name => "idioms";
    public override string Description => "idiom cards and narrated story videos (SkiaSharp, Twemoji, pinyin-pro, espeak-ng, ffmpeg)";
    public override int Order => 280;
    protected override string Version => "1";

    public const string FixesFile = "idiom-speech-fixes.tsv";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles =>
        [("lib/QMY/chengyu/jpg", ".png"), ("lib/QMY/chengyu/mp4", ".mp4")];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var idioms = IdiomList.Load(context.Paths.Source);
        var twemojiFolder = await DataPackages.Twemoji.FetchAsync(context, cancellationToken);
        var pictures = new Twemoji(twemojiFolder);
        // Gathers the missing pictures of all idioms, in scenes and on cards, so that one run
        // reports them together and stops before the readings are made.
        var missing = idioms.SelectMany(i => i.Story.SelectMany(s => s.Scene.Faults(pictures))
            .Concat(i.Card.Where(c => !HasPicture(pictures, c)).Select(c => $"no picture for {c}")).Select(f => $"{i.N} {i.Text}: {f}")).ToList();
        if (missing.Count > 0) throw new InvalidDataException(string.Join("\n", missing));

        var readings = await ReadAllAsync(context, idioms, cancellationToken);
        // Each callback gets its own IdiomScene and SceneArt; the font and the Twemoji pictures
        // are shared between them.
        IdiomScene Scene() => new(tools.Font, new SceneArt(pictures), pictures);
        var settings = $"{tools.FontStamp}\n{DataPackages.Twemoji}";

        var items = new List<MediaItem>();
        foreach (var idiom in idioms)
        {
            // Only the first scene is named here because RenderCard draws its backdrop from
            // Story[0]; an edit to a later scene leaves this text as it was.
            var cardInputs = $"{settings}\n{IdiomScene.CardWidth}x{IdiomScene.CardHeight}\n{idiom.Text} {idiom.Pinyin}\n{string.Join(' ', idiom.Card)}\n{idiom.Story[0].Scene}";
            items.Add(new MediaItem([PackLayout.IdiomCard(idiom.N)], cardInputs, paths =>
            {
                using var card = Scene().RenderCard(idiom);
                WritePng(card, paths[0]);
            }));
            var (lines, lineReadings) = readings[idiom.N];
            // Holds the corrected speech text of each line, so a changed fix shows up in the
            // inputs of the videos whose reading it alters.
            var videoInputs = $"{settings}\n{IdiomVideo.Settings}\n{SpeechVoice.Narration.Settings}\n{idiom.Text} {idiom.Pinyin} {string.Join(' ', idiom.Card)}\n" +
                string.Join('\n', idiom.Story.Select(s => s.Scene.ToString())) + "\n" +
                string.Join('\n', lines.Zip(lineReadings, (l, r) => $"{l.Part} {l.Scene} {l.Text} {PinyinReadings.SpeechText(r)}"));
            items.Add(new MediaItem([PackLayout.IdiomVideo(idiom.N)], videoInputs,
                paths => new IdiomVideo(tools.NarrationSpeech, tools.Ffmpeg, Scene()).Write(idiom, lines, lineReadings, paths[0])));
        }
        return items;
    }

    /// <summary>
    /// FileOf reports an unknown emoji by FormatException; any other exception passes through.
    /// </summary>
    static bool HasPicture(Twemoji pictures, string emoji)
    {
        try { pictures.FileOf(emoji); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// The lines of every idiom's video with their readings: one pinyin-pro run for all texts, then the idiom's own
    /// pinyin and the hand fixes laid over them. A fix that matches no text is an error, so none goes stale.
    /// </summary>
    public static async Task<Dictionary<int, (IReadOnlyList<IdiomLine>, IReadOnlyList<IReadOnlyList<CharacterReading>>)>> ReadAllAsync(
        BuildContext context, IReadOnlyList<Idiom> idioms, CancellationToken cancellationToken)
    {
        var fixes = SpeechFixes.Load(Path.Combine(context.Paths.Source, FixesFile));
        var linesOf = idioms.ToDictionary(i => i.N, IdiomVideo.Lines);
        // Lines puts the title first, and it is skipped because its reading comes from the idiom's
        // own pinyin. Distinct is needed: a sentence shared by two idioms would otherwise be a
        // duplicate key in byText.
        var texts = linesOf.Values.SelectMany(l => l.Skip(1)).Select(l => l.Text).Distinct(StringComparer.Ordinal).ToList();
        var read = await PinyinReadings.ReadAsync(context, texts, cancellationToken);
        // Pairs by position, so the readings must come back one per text and in the order of
        // texts.
        var byText = texts.Zip(read).ToDictionary(p => p.First, p => p.Second, StringComparer.Ordinal);
        var dictionary = await Stories.StoryReadings.LoadDictionaryAsync(context, cancellationToken);

        var result = new Dictionary<int, (IReadOnlyList<IdiomLine>, IReadOnlyList<IReadOnlyList<CharacterReading>>)>();
        foreach (var idiom in idioms)
        {
            var lines = linesOf[idiom.N];
            var own = SpeechFixes.Of(idiom.Text, idiom.NumberedSyllables);
            // The idiom's own pinyin goes in before the fixes of the file, so a file fix has the
            // last word where both cover the same characters. JoinErhua follows the fixes, which
            // therefore match on the unjoined reading.
            var readings = lines.Select((line, i) => i == 0
                ? PinyinReadings.Align(idiom.Text, idiom.NumberedSyllables)
                : Fix(line.Text, PinyinReadings.TakeErhua(byText[line.Text], dictionary), own, fixes))
                .Select(PinyinReadings.JoinErhua).ToList();
            result[idiom.N] = (lines, readings);
        }
        // Asked only after the loop, when the fixes have been tried on every line but the titles.
        // The idioms' own pinyin is not checked this way.
        var unused = fixes.Unused.ToList();
        if (unused.Count > 0)
            throw new InvalidDataException($"{FixesFile}: no idiom text holds {string.Join(", ", unused)}.");
        return result;
    }

    /// <summary>
    /// Drops the entries that are not syllables, so a fix can match across punctuation, then aligns
    /// the corrected syllables with the full text again. Each fix works on the result of the one
    /// before it, so the order of the arguments matters.
    /// </summary>
    static IReadOnlyList<CharacterReading> Fix(string text, IReadOnlyList<CharacterReading> reading, params SpeechFixes[] fixes)
    {
        var characters = string.Concat(reading.Where(r => r.IsSyllable).Select(r => r.Text));
        IReadOnlyList<string> syllables = reading.Where(r => r.IsSyllable).Select(r => r.Numbered).ToList();
        foreach (var fix in fixes) syllables = fix.Apply(characters, syllables);
        return PinyinReadings.Align(text, syllables);
    }

    /// <summary>
    /// Encodes into the temporary path handed over by WriteAtomically; path itself serves only the
    /// error message here. The file is closed when the callback returns, before WriteAtomically
    /// goes on.
    /// </summary>
    static void WritePng(SKBitmap picture, string path) => Ffmpeg.WriteAtomically(path, temp =>
    {
        using var image = SKImage.FromBitmap(picture);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"Skia could not encode {path} as PNG.");
        using var file = File.Create(temp);
        data.SaveTo(file);
    });
}
