/*
 * Drives the desktop player through preparing, seeking, stopping, clearing, replaying and failing,
 * and watches what happens to its texture. The player moves on through Update, which the tests
 * pass to the pump helpers, so a result is checked only after pumping. The clips carry a readable
 * number in their frames, which lets a test tell the picture really shown from the frame the
 * player claims.
 */
using Kelvo.Platform.Desktop.Video;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Desktop.Tests.Video;

public class DesktopVideoPlayerTests
{
    static readonly VideoFiles Files = VideoFiles.Instance;

    [Fact]
    public void The_frame_on_show_is_one_texture_updated_in_place()
    {
        using var player = new DesktopVideoPlayer(Files.Tools, "", null) { Url = Files.Numbered59_9 };
        var prepared = new List<IVideoPlayer>();
        player.PrepareCompleted += prepared.Add;
        Assert.Null(player.Texture);

        player.Prepare();
        Assert.True(VideoFiles.PumpUntil(player.Update, () => player.IsPrepared));
        Texture texture = player.Texture!;
        // Taken before the seek: waiting for a higher version as well as frame 100 proves that the
        // pixels were refreshed, not just the frame counter.
        int version = texture.Version;
        player.Frame = 100;
        Assert.True(VideoFiles.PumpUntil(player.Update, () => texture.Version > version && player.Frame == 100));

        Assert.Same(player, Assert.Single(prepared));
        Assert.Same(texture, player.Texture);
        Assert.Equal((160, 16), (texture.Width, texture.Height));
        // The number is read from the pixels themselves and may be one frame off either way.
        Assert.InRange(VideoFiles.ReadNumber(new VideoFrame(texture.Pixels!, texture.Width, texture.Height, texture.Format)), 99, 101);
        Assert.Equal(10f, player.FrameRate);
    }

    [Fact]
    public void Stopping_takes_the_texture_away_and_disposing_frees_it()
    {
        // No using here, because the test disposes the player itself, twice, to show that the
        // second call raises no further event.
        var player = new DesktopVideoPlayer(Files.Tools, "", null) { Url = Files.NumberedShort };
        int disposed = 0;
        player.Disposed += () => disposed++;
        player.Prepare();
        Assert.True(VideoFiles.PumpUntil(player.Update, () => player.Texture is not null));
        // Keeps its own reference, since Stop sets the player's property to null and the texture
        // could not be inspected afterwards.
        Texture texture = player.Texture!;

        player.Stop();
        Assert.Null(player.Texture);
        player.Dispose();
        player.Dispose();

        Assert.True(texture.IsDisposed);
        Assert.Equal(1, disposed);
    }

    [Fact]
    public void A_stopped_player_whose_clip_is_cleared_lets_its_frames_go_and_plays_again()
    {
        using var player = new DesktopVideoPlayer(Files.Tools, "", null) { Url = Files.Numbered59_9 };
        player.Play();
        Assert.True(VideoFiles.PumpUntil(player.Update, () => player.Frame > 5 && player.Texture is not null));
        Texture shown = player.Texture!;

        // Cleared while it plays, nothing goes.
        player.Clip = null;
        Assert.False(shown.IsDisposed);

        player.Stop();
        // Waits until the decoder holds pooled frames; otherwise the later check for zero would
        // pass with nothing released.
        Assert.True(VideoFiles.PumpUntil(player.Update, () => player.Decoder.PooledFrames > 0));
        // Clip is already null from the assignment above, yet assigning it again must act now that
        // the player is stopped.
        player.Clip = null;
        Assert.True(shown.IsDisposed);
        Assert.Equal(0, player.Decoder.PooledFrames);

        player.Play();
        // Requires a live texture, so the one released above cannot satisfy the wait.
        Assert.True(VideoFiles.PumpUntil(player.Update, () => player.Frame > 5 && player.Texture is { IsDisposed: false }));
        Texture again = player.Texture!;
        Assert.NotSame(shown, again);
        // A low number shows that playback began again near the start of the clip.
        Assert.InRange(VideoFiles.ReadNumber(new VideoFrame(again.Pixels!, again.Width, again.Height, again.Format)), 1, 40);
    }

    [Fact]
    public void An_unplayable_address_reports_its_reason_through_the_player()
    {
        using var player = new DesktopVideoPlayer(Files.Tools, "", null) { Url = "ftp://127.0.0.1/a.mp4" };
        var errors = new List<(IVideoPlayer, string)>();
        player.ErrorReceived += (p, reason) => errors.Add((p, reason));
        player.Play();
        // A short pump is enough to deliver the error, and Assert.Single also rejects a repeated
        // report.
        VideoFiles.PumpFor(player.Update, 0.05);
        (IVideoPlayer sender, string reason) = Assert.Single(errors);
        Assert.Same(player, sender);
        Assert.Equal(reason, player.Error);
        Assert.False(player.IsPrepared);
    }
}
