/*
 * Makes one item for each character, in order of id, that holds the MP3s of the character, its
 * words and its sentence. Texts and output paths are built as two parallel lists, and the delegate
 * later speaks text i into path i. A change to one text changes the inputs of the whole item.
 */
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>Every character's speech: the character, each of its words and its sentence.</summary>
public sealed class SpeechStage : MediaStage
{
    public override string Name => "speech";
    public override string Description => "character, word and sentence speech (espeak-ng, MP3)";
    public override int Order => 210;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles =>
        [("lib/zi/mp3", ".mp3"), ("lib/ci/mp3", ".mp3"), ("lib/ju/mp3", ".mp3")];

    protected override Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var items = new List<MediaItem>();
        foreach (var entry in context.Data.Characters.OrderBy(c => c.Id))
        {
            var speech = CharacterSpeech.Of(entry);
            // The texts and the outputs below must keep the same order and length. With two words,
            // index 0 is the character, 1 and 2 are the words and 3 is the sentence; the word
            // files are numbered from 0.
            var texts = new List<string> { speech.Character };
            texts.AddRange(speech.Words);
            texts.Add(speech.Sentence);
            var outputs = new List<string> { PackLayout.CharacterAudio(entry.Id) };
            outputs.AddRange(Enumerable.Range(0, speech.Words.Count).Select(n => PackLayout.WordAudio(entry.Id, n)));
            outputs.Add(PackLayout.SentenceAudio(entry.Id));
            items.Add(new MediaItem(outputs, $"{SpeechVoice.ClearTones.Settings}\n{Ffmpeg.SpeechBitrateKbps}\n{string.Join('\n', texts)}", paths =>
            {
                for (var i = 0; i < texts.Count; i++)
                    tools.Ffmpeg.WriteMp3(tools.LessonSpeech.SpeakClip(texts[i]), paths[i]);
            }));
        }
        return Task.FromResult<IReadOnlyList<MediaItem>>(items);
    }
}
