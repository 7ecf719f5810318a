/*
 * Makes a single item, the video of the story's first chapter. Pinyin readings are fetched while
 * listing, since their spoken form is part of the inputs, and the delegate hands the same readings
 * to the video writer.
 */
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>The read-along story video that follows the lesson's presentation steps.</summary>
public sealed class StoryStage : MediaStage
{
    public override string Name => "story";
    public override string Description => "read-along story video, chapter 1 of story 1 (SkiaSharp, espeak-ng, ffmpeg)";
    public override int Order => 260;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [];

    protected override async Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var script = StoryScript.FirstChapter;
        var readings = await PinyinReadings.ReadAsync(context, [script.Title, .. script.Lines.Select(l => l.Text)], cancellationToken);
        // The inputs cover the text of the lines, what each line shows and how it is read, so a
        // changed reading alters them even when the characters stay the same.
        var inputs = $"{tools.FontStamp}\n{StoryVideo.Format}\n{SpeechSynthesizer.Settings}\n{script.Title}\n" +
            string.Join('\n', script.Lines.Select(l => $"{l.Text} {string.Join(',', l.Shows)}")) + "\n" +
            string.Join('\n', readings.Select(PinyinReadings.SpeechText));
        MediaItem item = new([PackLayout.StoryVideo], inputs, paths =>
        {
            new StoryVideo(tools.Speech, tools.Ffmpeg, new StoryScene(tools.Font)).Write(script, readings, paths[0]);
        });
        return [item];
    }
}
