/*
 * Lists one media item for each character, in order of id: a description character gets a video
 * and its narration audio, another character gets a single picture. Listing loads the emoji
 * package and the picture table, then pairs the output paths with a text of the inputs and a
 * delegate that renders later. It throws before any item is made when the table's pictures are
 * missing from the emoji package, with the missing entries joined line by line in the message.
 */
using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>
/// Description media: a video with its narration for every description character, a picture card for every
/// other character; both show the picture of what the character names when content/source/character-pictures.tsv has one.
/// </summary>
public sealed class DescriptionStage : MediaStage
{
    public override string Name => "descriptions";
    public override string Description => "description videos with narration, and picture cards (SkiaSharp, espeak-ng, ffmpeg)";
    public override int Order => 250;
    protected override string Version => "2";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles =>
        [("lib/zi/miaoshu", ".mp4"), ("lib/zi/miaoshu", ".jpg"), ("lib/zi/miaoshump3", ".mp3")];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var twemoji = new Twemoji(await DataPackages.Twemoji.FetchAsync(context, cancellationToken));
        var pictures = CharacterPictures.Load(context.Paths);
        var missing = pictures.MissingFrom(twemoji).ToList();
        if (missing.Count > 0) throw new InvalidDataException(string.Join("\n", missing));
        // The scene is built when the first delegate asks for it and is then shared by the items;
        // Lazy's default mode creates a single instance even if delegates run on several threads.
        var scene = new Lazy<CharacterCardScene>(() => new CharacterCardScene(tools.Font, twemoji));
        DescriptionMedia Media() => new(tools.LessonSpeech, tools.Ffmpeg, scene.Value);

        var settings = $"{tools.FontStamp}\n{DescriptionMedia.Format}\n{DescriptionMedia.JpegQuality}\n{SpeechVoice.ClearTones.Settings}\n{DataPackages.Twemoji}";
        var items = context.Data.Characters.OrderBy(c => c.Id).Select(entry =>
        {
            var speech = CharacterSpeech.Of(entry);
            var content = CardOf(entry, speech, pictures.EmojiOf(entry.Txt));
            // Whatever the card shows must appear in this text, because it stands for the content
            // of the item. A sentence stored as "a|b" is split into two fragments by CardOf and
            // joined again here.
            var inputs = $"{settings}\n{content.Character} {content.Pinyin} {content.Word} {content.WordPinyin} {string.Join('|', content.SentenceFragments)} {content.Picture}";
            if (!entry.IsDescriptionCharacter)
                return new MediaItem([PackLayout.DescriptionPicture(entry.Id)], inputs,
                    paths => Media().WritePicture(content, paths[0]));
            var narration = new Narration(speech.Character, speech.Words[0], speech.Sentence);
            // The order of these outputs is the order of the delegate's paths: the video is
            // paths[0], the audio paths[1]. The narration's pieces join the inputs because they
            // are spoken here and not in the picture item.
            return new MediaItem([PackLayout.DescriptionVideo(entry.Id), PackLayout.DescriptionAudio(entry.Id)],
                $"{inputs}\n{string.Join('\n', narration.Pieces)}",
                paths => Media().WriteVideoAndNarration(content, narration, paths[0], paths[1]));
        }).ToList();
        return items;
    }

    /// <summary>
    /// Word 0 is taken from both the entry and its speech, so both need at least one word and must
    /// list them in the same order; otherwise the card would show one word with another's pinyin.
    /// </summary>
    public static CardContent CardOf(CharacterEntry entry, CharacterSpeech speech, string? picture = null) =>
        new(entry.Txt, entry.Pinyin, entry.Words[0], PinyinSpelling.MarkedText(speech.Words[0]), entry.Ju.Split('|'), picture);
}
