using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

/// <summary>What the decoder test classes share: the test videos, a decoder that logs into a list, preparing.</summary>
public abstract class VideoDecoderTestBase
{
    protected static readonly VideoFiles Files = VideoFiles.Instance;

    protected readonly List<string> _warnings = [];

    protected FfmpegVideoDecoder Decoder(string url, IVideoAudioOutput? audio = null) =>
        new(Files.Tools, "", audio, _warnings.Add) { Url = url };

    protected static void Prepare(FfmpegVideoDecoder decoder)
    {
        decoder.Prepare();
        Assert.True(VideoFiles.PumpUntil(decoder.Update, () => decoder.IsPrepared), decoder.Failure ?? "not prepared in time");
    }
}
