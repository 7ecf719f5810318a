using System.Text;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>
/// The audio of every pinyin part: each part of every character's spoken parts and every piece the pinyin games
/// sound out, under the part's own name and its second (tone-number) name.
/// </summary>
public sealed class PinyinAudioStage : MediaStage
{
    public override string Name => "pinyin-audio";
    public override string Description => "pinyin part audio under both names (espeak-ng, MP3)";
    public override int Order => 220;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [("lib/pinyin/mp3", ".mp3")];

    protected override Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var parts = context.Data.Characters.SelectMany(c => c.SpokenParts)
            .Concat(PinyinSpelling.GamePieces())
            .Select(p => p.Normalize(NormalizationForm.FormC))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        var items = parts.Select(part =>
        {
            var text = PinyinSpelling.SpeechText(part);
            var outputs = PinyinSpelling.AudioFileNames(part).Select(PackLayout.PinyinAudio).ToList();
            return new MediaItem(outputs, $"{SpeechVoice.ClearTones.Settings}\n{Ffmpeg.SpeechBitrateKbps}\n{text}", paths =>
            {
                var audio = tools.LessonSpeech.SpeakClip(text);
                foreach (var path in paths) tools.Ffmpeg.WriteMp3(audio, path);
            });
        }).ToList();
        return Task.FromResult<IReadOnlyList<MediaItem>>(items);
    }
}
