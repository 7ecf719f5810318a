/*
 * Renders each listed jingle, encodes it with ffmpeg and decodes it again, so codec, length and
 * loudness are judged on the finished MP3.
 */
using Kelvo.ContentBuilder.Media;

namespace Kelvo.ContentBuilder.Tests.Media;

public class JingleTests
{
    [Theory]
    [InlineData("right11")]
    [InlineData("right12")]
    [InlineData("right13")]
    [InlineData("wrong11")]
    [InlineData("wrong12")]
    public void Each_jingle_is_a_short_clear_sound_that_survives_the_mp3_round_trip(string name)
    {
        var ffmpeg = new Ffmpeg();
        var file = Path.Combine(Path.GetTempPath(), $"kelvo-{name}-{Guid.NewGuid():N}.mp3");
        try
        {
            ffmpeg.WriteMp3(Jingles.Render(Jingles.All[name]), file, Jingles.BitrateKbps);
            var info = ffmpeg.Probe(file);
            Assert.Equal("mp3", info.Audio!.Codec);
            Assert.InRange(info.DurationSeconds, 0.4, 1.5);
            var decoded = ffmpeg.DecodeAudio(file, 22050);
            // The peak must reach about half of the 16-bit range. The cast to int comes first
            // because Math.Abs on a short throws for -32768.
            Assert.InRange(decoded.Samples.Max(s => Math.Abs((int)s)), 16000, 32767);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
