/*
 * Follows FfmpegVideoDecoder through whole passes: reaching the end, starting again, looping,
 * pausing and playing beside a second decoder. Events and frame numbers are counted while updates
 * are pumped, and RecordingAudioOutput stands in for the sound device to show how much sound was
 * handed out and when. The timing ranges are wide because playback follows the real clock.
 */
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

/// <summary>Playing through: ends, loops, pausing, sound and two players at once.</summary>
public class VideoPassTests : VideoDecoderTestBase
{
    [Fact]
    public void Without_looping_the_end_comes_once_and_the_last_frame_stays()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.Numbered59_9);
        int ends = 0;
        decoder.EndReached += () => ends++;
        Prepare(decoder);
        // Starting at frame 590 of 599 leaves less than a second to play before the end.
        decoder.Frame = 590;
        decoder.Play();

        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => ends > 0));
        // The end has been seen once; pumping on would reveal a second event or a picture that
        // disappears.
        VideoFiles.PumpFor(decoder.Update, 0.5);

        Assert.Equal(1, ends);
        Assert.False(decoder.IsPlaying);
        Assert.True(decoder.IsPrepared);
        // The last frame is number 598, and one frame less is accepted.
        Assert.InRange(VideoFiles.ReadNumber(decoder.CurrentFrame!), 597, 598);
    }

    [Fact]
    public void Playing_after_the_end_starts_a_new_pass_from_the_first_frame()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.NumberedShort);
        int ends = 0;
        decoder.EndReached += () => ends++;
        Prepare(decoder);
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => ends == 1));

        decoder.Play();
        // The position must first drop back near the start, which proves a new pass and not a
        // second event from the old one.
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.Frame is >= 0 and < 5));
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => ends == 2));
        Assert.Equal(2, ends);
    }

    [Fact]
    public void With_looping_the_end_comes_once_per_pass()
    {
        using FfmpegVideoDecoder decoder = Decoder(Files.NumberedShort);
        decoder.IsLooping = true;
        int ends = 0;
        int restarts = 0;
        // Starting below any frame index keeps the first picture from counting as a restart.
        long last = -1;
        decoder.EndReached += () => ends++;
        void Update()
        {
            decoder.Update();
            if (decoder.CurrentFrame is { } frame)
            {
                // Indexes rise within a pass, so a smaller one than before means that the video
                // has begun again.
                if (frame.Index < last) restarts++;
                last = frame.Index;
            }
        }
        Prepare(decoder);
        decoder.Play();

        Assert.True(VideoFiles.PumpUntil(Update, () => ends == 3, timeoutSeconds: 15));
        // The third end can be raised before the next pass shows its first picture, so the
        // restarts get a wait of their own.
        Assert.True(VideoFiles.PumpUntil(Update, () => restarts == 3));
        Assert.Equal(3, ends);
        Assert.True(decoder.IsPlaying);
    }

    [Fact]
    public void Pausing_stops_the_frames_and_the_sound_and_playing_resumes_both()
    {
        var audio = new RecordingAudioOutput();
        using FfmpegVideoDecoder decoder = Decoder(Files.Numbered59_9, audio);
        Prepare(decoder);
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.Frame >= 3));
        // The recorder starts out paused, so this holds only if the decoder has resumed it.
        Assert.False(audio.Paused);

        decoder.Pause();
        // Both values are taken after Pause and before another update, so anything that still
        // moves shows up as a difference.
        long frame = decoder.Frame;
        long samples = audio.SamplesWritten;
        VideoFiles.PumpFor(decoder.Update, 0.6);

        Assert.True(audio.Paused);
        Assert.False(decoder.IsPlaying);
        Assert.Equal(frame, decoder.Frame);
        Assert.Equal(samples, audio.SamplesWritten);

        decoder.Play();
        VideoFiles.PumpFor(decoder.Update, 0.5);
        Assert.False(audio.Paused);
        // Half a second at 10 frames a second is about five frames. The upper limit also fails if
        // the 0.6 seconds spent paused were caught up on.
        Assert.InRange(decoder.Frame, frame + 2, frame + 9);
        Assert.True(audio.SamplesWritten > samples);
    }

    [Fact]
    public void Sound_is_handed_out_at_the_pace_of_the_picture()
    {
        var audio = new RecordingAudioOutput();
        using FfmpegVideoDecoder decoder = Decoder(Files.Numbered59_9, audio);
        Prepare(decoder);
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.Frame >= 10));

        double seconds = decoder.Frame / decoder.FrameRate;
        // Samples are counted over all channels together, so the total is divided by rate times
        // channels to get seconds.
        double heard = audio.SamplesWritten / (double)(VideoAudioFormat.SampleRate * VideoAudioFormat.Channels);
        Assert.InRange(heard, seconds - 0.5, seconds + 0.4);
        // A sample counts as loud above 1000 in size, so silence of the right length would not
        // pass.
        Assert.True(audio.LoudSamples > audio.SamplesWritten / 4, "the sine tone should be audible");
    }

    [Fact]
    public void A_video_without_sound_plays_its_picture_with_the_same_timing()
    {
        var audio = new RecordingAudioOutput();
        using FfmpegVideoDecoder decoder = Decoder(Files.Silent, audio);
        int ends = 0;
        decoder.EndReached += () => ends++;
        Prepare(decoder);
        decoder.Play();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => ends == 1));
        Assert.Equal(0, audio.SamplesWritten);
        // Two seconds at 10 frames a second make 20 frames, so the last is number 19. With no
        // sound written, the picture has to reach its end without relying on audio.
        Assert.InRange(VideoFiles.ReadNumber(decoder.CurrentFrame!), 18, 19);
    }

    [Fact]
    public void Two_players_play_at_once()
    {
        var firstAudio = new RecordingAudioOutput();
        var secondAudio = new RecordingAudioOutput();
        using FfmpegVideoDecoder first = Decoder(Files.Numbered59_9, firstAudio);
        using FfmpegVideoDecoder second = Decoder(Files.Numbered60, secondAudio);
        first.Prepare();
        second.Prepare();
        first.Play();
        second.Play();
        // Both decoders are updated in turn on one thread, so an Update that blocked would hold up
        // the other player too.
        void Update()
        {
            first.Update();
            second.Update();
        }

        // Ten frames at 10 a second and five at 5 a second both stand for one second of video.
        Assert.True(VideoFiles.PumpUntil(Update, () => first.Frame >= 10 && second.Frame >= 5));

        // Each player keeps its own clock; how far one runs ahead of the other depends on the machine's load, so
        // only that both advance together is checked, not their ratio.
        Assert.True(first.IsPlaying && second.IsPlaying);
        Assert.True(firstAudio.SamplesWritten > 0 && secondAudio.SamplesWritten > 0);
    }
}
