/*
 * Tests the headless video player, whose length, frame rate and failures are set by a script
 * registered for an address. Time passes only when the driver steps frames or seconds, so event
 * counts and frame positions are predictable.
 */
using Kelvo.Platform.Headless;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Tests;

public sealed class ScriptedVideoTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void The_end_event_comes_once_without_looping_and_once_per_pass_with_it(bool looping, int ends)
    {
        var h = HeadlessPlatform.Create();
        h.Video.Script("v", new VideoScript(2, FrameRate: 10));
        IVideoPlayer player = h.Engine.CreateVideoPlayer();
        player.Url = "v";
        player.IsLooping = looping;
        int seen = 0;
        player.EndReached += _ => seen++;
        player.Play();

        // A pass lasts 2 seconds, so looping playback ends at 2, 4 and 6 seconds: three events.
        // The remaining 0.5 seconds at 10 frames a second give frame 5, and the range below allows
        // one frame either side.
        h.Driver.StepSeconds(6.5);

        Assert.Equal(ends, seen);
        Assert.Equal(looping, player.IsPlaying);
        if (looping) Assert.InRange(player.Frame, 4, 6);
    }

    [Fact]
    public void An_unplayable_address_gives_its_reason_once_and_a_new_address_clears_it()
    {
        var h = HeadlessPlatform.Create();
        h.Video.Script("bad", new VideoScript(1, Fails: true));
        IVideoPlayer player = h.Engine.CreateVideoPlayer();
        var errors = new List<string>();
        player.ErrorReceived += (_, reason) => errors.Add(reason);
        player.Url = "bad";

        player.Play();
        h.Driver.StepFrames(2);
        // Playing the failed address again must not repeat the report; the single error asserted
        // below covers both attempts.
        player.Play();
        h.Driver.StepFrames(2);

        Assert.False(player.IsPrepared);
        Assert.Contains("bad", Assert.Single(errors));
        Assert.Equal(errors[0], player.Error);
        // Stop clears the error and also allows a new attempt, so the next Play reports the
        // failure a second time.
        player.Stop();
        Assert.Null(player.Error);
        player.Play();
        h.Driver.StepFrames(1);
        Assert.Equal(2, errors.Count);
        // Assigning the address is enough to clear the error, before any Play.
        player.Url = "good";
        Assert.Null(player.Error);
    }
}
