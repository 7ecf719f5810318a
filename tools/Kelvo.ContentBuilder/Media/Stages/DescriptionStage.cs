using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>
/// Description media: a video with its narration for every description character, a picture card for every
/// other character.
/// </summary>
public sealed class DescriptionStage : MediaStage
{
    public override string Name => "descriptions";
    public override string Description => "description videos with narration, and picture cards (SkiaSharp, espeak-ng, ffmpeg)";
    public override int Order => 250;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles =>
        [("lib/zi/miaoshu", ".mp4"), ("lib/zi/miaoshu", ".jpg"), ("lib/zi/miaoshump3", ".mp3")];

    protected override Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var settings = $"{tools.FontStamp}\n{DescriptionMedia.Format}\n{DescriptionMedia.JpegQuality}\n{SpeechSynthesizer.Settings}";
        var items = context.Data.Characters.OrderBy(c => c.Id).Select(entry =>
        {
            var speech = CharacterSpeech.Of(entry);
            var content = CardOf(entry, speech);
            var inputs = $"{settings}\n{content.Character} {content.Pinyin} {content.Word} {content.WordPinyin} {string.Join('|', content.SentenceFragments)}";
            if (!entry.IsDescriptionCharacter)
                return new MediaItem([PackLayout.DescriptionPicture(entry.Id)], inputs,
                    paths => Media(tools).WritePicture(content, paths[0]));
            var narration = new Narration(speech.Character, speech.Words[0], speech.Sentence);
            return new MediaItem([PackLayout.DescriptionVideo(entry.Id), PackLayout.DescriptionAudio(entry.Id)],
                $"{inputs}\n{string.Join('\n', narration.Pieces)}",
                paths => Media(tools).WriteVideoAndNarration(content, narration, paths[0], paths[1]));
        }).ToList();
        return Task.FromResult<IReadOnlyList<MediaItem>>(items);
    }

    public static CardContent CardOf(CharacterEntry entry, CharacterSpeech speech) =>
        new(entry.Txt, entry.Pinyin, entry.Words[0], PinyinSpelling.MarkedText(speech.Words[0]), entry.Ju.Split('|'));

    static DescriptionMedia Media(MediaTools tools) => new(tools.Speech, tools.Ffmpeg, new CharacterCardScene(tools.Font));
}
