/*
 * Exercises the basic life of FfmpegVideoDecoder: preparing, seeking, playing and stopping. The
 * decoder moves on through Update, so each test makes a request and then pumps updates until the
 * result shows or time runs out. Frames are checked by the number drawn into their pixels as well
 * as by the position the decoder reports. That catches a decoder that names the right frame but
 * shows another.
 */
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

public class VideoDecoderTests : VideoDecoderTestBase
{
    [Fact]
    public void Preparing_reports_the_video_once_and_shows_its_first_frame_without_playing()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.Numbered59_9);
        int prepared = 0;
        decoder.PrepareCompleted += () => prepared++;

        Prepare(decoder);
        // Pumping on after the preparation gives a repeated event or an unwanted start of playback
        // time to show up.
        VideoFiles.PumpFor(decoder.Update, 0.3);

        Assert.Equal(1, prepared);
        Assert.False(decoder.IsPlaying);
        // 59.9 seconds at 10 frames a second make 599 frames, numbered 0 to 598.
        Assert.Equal(599, decoder.FrameCount);
        Assert.Equal(10, decoder.FrameRate, 3);
        Assert.Equal(59.9, decoder.Length, 2);
        Assert.Equal(0, decoder.Frame);
        Assert.Equal(0, VideoFiles.ReadNumber(decoder.CurrentFrame!));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_large_picture_is_decoded_at_1280_by_720()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.FullHd);
        Prepare(decoder);
        Assert.Equal(1280, decoder.CurrentFrame!.Width);
        Assert.Equal(720, decoder.CurrentFrame.Height);
        // One full-size Y plane and two quarter-size chroma planes.
        Assert.Equal(1280 * 720 * 3 / 2, decoder.CurrentFrame.Pixels.Length);
    }

    [Theory]
    [InlineData(37)]
    [InlineData(300)]
    [InlineData(598)]
    [InlineData(1)]
    public void Seeking_shows_the_frame_asked_for(long frame)
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.Numbered59_9);
        Prepare(decoder);

        decoder.Frame = frame;
        // The position reports the target at once, while the picture catches up during later
        // updates.
        Assert.Equal(frame, decoder.Frame);
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.CurrentFrame!.Index == frame));

        // Index is the decoder's own claim; the number read from the pixels confirms it, give or
        // take one frame.
        Assert.InRange(VideoFiles.ReadNumber(decoder.CurrentFrame!), frame - 1, frame + 1);
        Assert.False(decoder.IsPlaying);
    }

    [Fact]
    public void Playing_on_from_a_seek_moves_forward_from_that_frame_in_real_time()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.Numbered59_9);
        Prepare(decoder);
        decoder.Frame = 200;
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.Frame >= 205));

        VideoFiles.PumpFor(decoder.Update, 0.5);

        int shown = VideoFiles.ReadNumber(decoder.CurrentFrame!);
        // Half a second at 10 frames a second adds about five frames to 205, so roughly 210 is
        // expected. The range leaves room for a loaded machine, yet fails if playback restarts at
        // 0 or races ahead.
        Assert.InRange(shown, 207, 216);
        Assert.InRange(decoder.Frame, shown - 1, shown + 1);
    }

    [Fact]
    public void Stopping_forgets_the_position_and_playing_prepares_again()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.Numbered59_9);
        int prepared = 0;
        decoder.PrepareCompleted += () => prepared++;
        Prepare(decoder);
        decoder.Frame = 300;
        VideoFiles.PumpUntil(decoder.Update, () => decoder.CurrentFrame!.Index == 300);

        decoder.Stop();
        Assert.False(decoder.IsPrepared);
        Assert.Null(decoder.CurrentFrame);

        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.IsPlaying));
        // One completion comes from the explicit Prepare and the second from Play, which has to
        // prepare again after the stop.
        Assert.Equal(2, prepared);
        Assert.InRange(VideoFiles.ReadNumber(decoder.CurrentFrame!), 0, 2);
    }

    [Fact]
    public void Stopping_while_the_video_is_still_being_opened_starts_no_decoding()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.NumberedShort);
        int prepared = 0;
        decoder.PrepareCompleted += () => prepared++;
        decoder.Play();
        // No update runs between Play and Stop, so whatever the opening delivers later must be
        // ignored.
        decoder.Stop();

        VideoFiles.PumpFor(decoder.Update, 0.5);

        Assert.Equal(0, prepared);
        Assert.False(decoder.IsPrepared || decoder.IsPlaying);
        Assert.Null(decoder.CurrentFrame);
    }
}
