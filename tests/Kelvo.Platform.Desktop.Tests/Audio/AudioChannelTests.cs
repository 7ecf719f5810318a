using Kelvo.Platform.Desktop.Audio;
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Desktop.Tests.Audio;

/// <summary>Channels without a device: the same timing, silently, after one warning.</summary>
public class SilentAudioTests
{
    [Fact]
    public void Without_a_device_channels_keep_time_by_the_clock_and_one_warning_is_logged()
    {
        var log = new MemoryLogSink();
        var clock = new VirtualClock();
        Log.AddSink(log);
        try
        {
            using var audio = new RaylibAudio(clock, openDevice: false);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no audio device"));
            var clip = AudioClip.Create("beep", 22050, 1, 22050, new float[22050]); // 1 s
            var b = audio.CreateChannel();
            b.Clip = clip;
            b.Play();
            clock.Advance(0.6);
            audio.Update();
            Assert.True(b.IsPlaying);
            b.Pause();
            clock.Advance(5);
            b.Resume();
            clock.Advance(0.39);
            Assert.True(b.IsPlaying);
            clock.Advance(0.02);
            Assert.False(b.IsPlaying);

            var background = audio.CreateChannel();
            background.Clip = clip;
            background.Loop = true;
            background.Play();
            clock.Advance(3.5);
            audio.Update();
            Assert.True(background.IsPlaying);
            Assert.Equal(0.5f, background.Position, 3);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}

/// <summary>Channels on a real device (ALSA's null device in the test window): clips reach the device, two
/// channels can play one clip, and device sounds are freed when their samples change.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class DeviceAudioTests(DesktopWindowFixture window)
{
    [Fact]
    public void Clips_play_on_the_device_and_stale_device_sounds_are_freed()
    {
        var bytes = MediaTool.Make("device-tone.ogg", "-f", "lavfi", "-i", "sine=frequency=660:duration=0.4", "-c:a", "libvorbis");
        window.Run(h =>
        {
            var audio = h.Audio;
            Assert.True(audio.DeviceReady, "the null ALSA device should open");
            var clip = audio.Decode(bytes, "tone");
            var before = audio.DeviceSoundCount;
            var a = audio.CreateChannel();
            var b = audio.CreateChannel();
            a.Clip = clip;
            b.Clip = clip;
            a.Play();
            b.Play();
            Assert.True(a.IsPlaying && b.IsPlaying);
            Assert.Equal(before + 1, audio.DeviceSoundCount); // one device sound, an alias per channel

            // New samples make a new device sound; the old one goes once no channel plays it.
            var data = new float[clip.Samples * clip.Channels];
            Assert.True(clip.SetData(data));
            a.Play();
            b.Play();
            audio.Update();
            Assert.Equal(before + 1, audio.DeviceSoundCount);

            a.Volume = 0.3f;
            a.Pause();
            Assert.True(a.IsPaused);
            a.Resume();
            a.Stop();
            b.Stop();
            Assert.False(a.IsPlaying || b.IsPlaying);
        });
    }
}
