using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Bench;

/// <summary>Decodes a clip as fast as the player can take it.</summary>
internal static class DecodeToEnd
{
    /// <summary>Plays the decoder that <paramref name="open"/> makes to its end on a clock far ahead of the picture,
    /// so every decoded frame is due at once; returns the frames seen.</summary>
    public static long CountFrames(Func<Func<double>, FfmpegVideoDecoder> open)
    {
        double virtualTime = 0;
        using var decoder = open(() => virtualTime);
        var ends = 0;
        decoder.EndReached += () => ends++;
        decoder.Play();
        long frames = 0, seen = decoder.FrameVersion;
        while (ends == 0)
        {
            if (decoder.IsPlaying) virtualTime += 1000;
            decoder.Update();
            if (decoder.FrameVersion != seen)
            {
                // One update can put several due frames on show in turn.
                frames += decoder.FrameVersion - seen;
                seen = decoder.FrameVersion;
            }
            else Thread.Yield();
        }
        return frames;
    }
}
