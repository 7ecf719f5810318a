/*
 * Turns the poems and their scenes into a list of media items, each joining output paths, a text
 * of the settings and content behind them, and a callback that writes the files. Listing first
 * checks that poem and scene ids match both ways, then fetches the Twemoji set and checks the
 * scenes against it. Nothing is drawn or spoken during listing; each callback builds its own
 * PoemMedia when it runs.
 */
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Extras;

/// <summary>
/// The media of the Tang poems: per poem of content/data/poems.json its scene and title card (drawn from
/// content/source/poem-scenes.json) and its six read clips; and the read-along chime.
/// </summary>
public sealed class PoemStage : MediaStage
{
    public override string Name => "poems";
    public override string Description => "Tang poem scenes, title cards, read clips and the chime (SkiaSharp, Twemoji, espeak-ng, ffmpeg)";
    public override int Order => 270;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles =>
        [("lib/QMY/tangshi/jpg/Bg", ".jpg"), ("lib/QMY/tangshi/jpg/Title", ".jpg"), ("lib/QMY/tangshi/mp3", ".mp3")];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var poems = PoemCatalog.Load(context.Paths.Data);
        var scenes = PoemMedia.LoadScenes(context.Paths.Source);
        // With poems 1, 2, 3 and scenes 1, 2, 4 this stops on 3, before the stray 4 is looked for.
        // Passing it means the scenes[poem.Id] lookup below can't miss.
        var missing = poems.Where(p => !scenes.ContainsKey(p.Id)).Select(p => p.Id).ToList();
        if (missing.Count > 0) throw new InvalidDataException($"No scene for poem(s) {string.Join(", ", missing)} in {PoemMedia.ScenesFileIn(context.Paths.Source)}.");
        var extra = scenes.Keys.Except(poems.Select(p => p.Id)).ToList();
        if (extra.Count > 0) throw new InvalidDataException($"Scenes for poems that do not exist: {string.Join(", ", extra)}.");

        var twemojiFolder = await DataPackages.Twemoji.FetchAsync(context, cancellationToken);
        var pictures = new Twemoji(twemojiFolder);
        // LoadScenes checked the scenes without a picture set; this second check needs the set, so
        // it must follow the fetch.
        foreach (var (id, scene) in scenes)
        {
            var faults = scene.Faults(pictures).ToList();
            if (faults.Count > 0) throw new InvalidDataException($"Poem {id}'s scene: {string.Join("; ", faults)}.");
        }
        PoemMedia Media() => new(tools.NarrationSpeech, tools.Ffmpeg, new SceneArt(pictures), pictures, tools.Font);
        var pictureSettings = $"{tools.FontStamp}\n{DataPackages.Twemoji}\n{PoemMedia.Settings}";

        var items = new List<MediaItem>();
        foreach (var poem in poems)
        {
            var scene = scenes[poem.Id];
            // The callback takes its paths by position: scene first, title card second, as listed
            // here.
            items.Add(new MediaItem([PackLayout.PoemPicture(poem.Id), PackLayout.PoemTitleCard(poem.Id)],
                $"{pictureSettings}\n{scene}\n{poem.Title} {poem.Author}", paths =>
                {
                    var media = Media();
                    media.WriteScene(scene, paths[0]);
                    media.WriteTitleCard(poem, scene, paths[1]);
                }));
            var speech = poem.Speech();
            // WriteClips pairs clips with paths by index, so the paths must keep the order of
            // ClipSuffixes: lines, author, title.
            items.Add(new MediaItem(PoemMedia.ClipSuffixes.Select(s => PackLayout.PoemAudio(poem.Id, s)).ToList(),
                $"{PoemMedia.SpeechSettings}\n{speech}", paths => Media().WriteClips(speech, paths)));
        }
        // One chime serves all the poems, so it is added once, outside the loop.
        items.Add(new MediaItem([PackLayout.PoemChime], $"{Jingles.BitrateKbps} {PoemMedia.ChimePeak}\n{string.Join('\n', PoemMedia.Chime)}",
            paths => Media().WriteChime(paths[0])));
        return items;
    }
}
