/*
 * Makes one MP3 item for each file in PackLayout.JingleFiles, with the bitrate and the notes as
 * its inputs. The notes are looked up while listing, but rendering and encoding wait until the
 * item's delegate runs.
 */
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Media.Stages;

/// <summary>The praise and wrong-answer jingles, synthesised note by note.</summary>
public sealed class JingleStage : MediaStage
{
    public override string Name => "jingles";
    public override string Description => "praise and wrong-answer jingles (synthesised, MP3)";
    public override int Order => 230;
    protected override string Version => "1";

    protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [];

    protected override Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken)
    {
        var items = PackLayout.JingleFiles.Select(file =>
        {
            // The key is the file name without its extension, so "x.mp3" needs an entry "x" in
            // Jingles.All; renaming a file means renaming its entry too.
            var notes = Jingles.All[Path.GetFileNameWithoutExtension(file)];
            return new MediaItem([PackLayout.Jingle(file)], $"{Jingles.BitrateKbps}\n{string.Join('\n', notes)}",
                paths => tools.Ffmpeg.WriteMp3(Jingles.Render(notes), paths[0], Jingles.BitrateKbps));
        }).ToList();
        return Task.FromResult<IReadOnlyList<MediaItem>>(items);
    }
}
