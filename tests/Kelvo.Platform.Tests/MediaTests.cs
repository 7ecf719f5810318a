/*
 * Tests textures, audio and video playback, image decoding and picture loaders against a headless
 * engine. The private builders assemble tiny WAV, MP3, GIF and Ogg byte arrays with just enough
 * structure for the decoders, so no media files are needed. Playback is simulated: channels and
 * video players advance only as the driver steps the clock, which lets the tests state positions
 * and end times as plain sums.
 */
using System.Buffers.Binary;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

public sealed class MediaTests
{
    private readonly HeadlessPlatform _h = HeadlessPlatform.Create();

    // Odd sizes round the chroma planes up: 5×3 has 3×2 chroma samples in each.
    [Theory]
    [InlineData(6, 4, TextureFormat.Rgba, 96)]
    [InlineData(6, 4, TextureFormat.Yuv420Bt601, 24 + 2 * 6)]
    [InlineData(5, 3, TextureFormat.Yuv420Bt709, 15 + 2 * 6)]
    public void A_texture_takes_exactly_the_bytes_of_its_format(int width, int height, TextureFormat format, int bytes)
    {
        // For 6×4, RGBA takes 6 × 4 × 4 = 96 bytes, while YUV 4:2:0 takes 24 luma bytes and two
        // 3×2 chroma planes, 36 in all. For 5×3 it is 15 + 12 = 27.
        Assert.Equal(bytes, Texture.ByteCount(width, height, format));
        var texture = new Texture(width, height, new byte[bytes], "t", format);
        texture.Update(new byte[bytes]);
        Assert.Equal(1, texture.Version);
        Assert.Throws<ArgumentException>(() => texture.Update(new byte[bytes - 1]));
        // Picks a length that is wrong for the format: 3 bytes a pixel for RGBA (72 instead of 96
        // at 6×4) and 4 for YUV (96 instead of 36).
        Assert.Throws<ArgumentException>(() => new Texture(width, height, new byte[width * height * (format == TextureFormat.Rgba ? 3 : 4)], "t", format));
    }

    /// <summary>
    /// Builds a 44-byte header followed by 16-bit PCM data, silent but for the first sample.
    /// `samples` counts per channel and must be at least 1, since that first sample is written
    /// right behind the header.
    /// </summary>
    private static byte[] Wav(int samples, int channels, int rate)
    {
        var data = samples * channels * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        // 16-bit samples are scaled by 32768, and 16384 / 32768 = 0.5.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44), 16384); // first sample 0.5
        return b;
    }

    /// <summary>MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz, joint stereo (417 bytes each), behind an ID3 tag.</summary>
    private static byte[] Mp3(int frames)
    {
        // A 10-byte tag header and 20 bytes of body. The size in byte 9 counts only the body, so a
        // decoder has to skip 30 bytes to reach the first frame.
        var tag = new byte[10 + 20];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        tag[9] = 20;
        var b = new byte[tag.Length + frames * 417];
        tag.CopyTo(b, 0);
        for (var i = 0; i < frames; i++)
        {
            // Frames sit back to back: 144 × 128000 / 44100 gives 417 whole bytes without padding.
            // Only the four header bytes are set, which is enough to find the length.
            var at = tag.Length + i * 417;
            b[at] = 0xFF; b[at + 1] = 0xFB; b[at + 2] = 0x90; b[at + 3] = 0x40;
        }
        return b;
    }

    [Fact]
    public void Wav_clips_decode_with_their_samples_and_exact_length()
    {
        var clip = _h.Engine.Audio.Decode(Wav(22050, 2, 44100), "Click");
        Assert.Equal(("Click", 22050, 2, 44100), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0.5f, clip.Length);
        // `Samples` counts per channel, so the interleaved buffer needs 22050 × 2 values.
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data));
        Assert.Equal(0.5f, data[0]);
        var copy = AudioClip.Create(clip.Name + "_Copy", clip.Samples, clip.Channels, clip.Frequency, data);
        Assert.Equal(clip.Length, copy.Length);
    }

    [Fact]
    public void Mp3_length_comes_from_its_frames()
    {
        var clip = _h.Engine.Audio.Decode(Mp3(100), "zi");
        // A layer III frame of MPEG-1 holds 1152 samples per channel, and 100 × 1152 = 115200.
        Assert.Equal((115200, 2, 44100), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(115200f / 44100, clip.Length, 4);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6 })]
    public void Bytes_that_are_no_sound_are_refused(byte[] bytes)
    {
        Assert.Throws<AudioDecodeException>(() => _h.Engine.Audio.Decode(bytes, "x"));
    }

    [Fact]
    public void A_channel_plays_for_exactly_the_clip_length_by_the_clock_and_pause_keeps_the_position()
    {
        var ch = _h.Engine.Audio.CreateChannel();
        // 44100 samples at 44100 Hz last exactly one second.
        ch.Clip = AudioClip.CreateSilent("one", 44100, 1, 44100);
        ch.Play();
        _h.Driver.StepSeconds(0.4);
        Assert.True(ch.IsPlaying);
        ch.Pause();
        _h.Driver.StepSeconds(5);
        Assert.False(ch.IsPlaying);
        // The five seconds spent paused must not move the position.
        Assert.Equal(0.4, ch.Position, 3);
        ch.Resume();
        // 0.4 + 0.55 = 0.95 seconds, just short of the end; the next 0.1 passes it.
        _h.Driver.StepSeconds(0.55);
        Assert.True(ch.IsPlaying);
        _h.Driver.StepSeconds(0.1);
        Assert.False(ch.IsPlaying);
        ch.Loop = true;
        ch.Play();
        // Longer than three rounds of the clip, so only looping can keep it playing.
        _h.Driver.StepSeconds(3.2);
        Assert.True(ch.IsPlaying);
        ch.Stop();
        Assert.False(ch.IsPlaying);
        // One entry for each of the two `Play` calls; resuming and looping add none.
        Assert.Equal(["one", "one"], ((SimulatedAudioChannel)ch).Played);
    }

    [Fact]
    public void Time_scale_does_not_slow_audio()
    {
        var ch = _h.Engine.Audio.CreateChannel();
        // Lasts 4410 / 44100 = 0.1 seconds. If the time scale of zero froze audio, the channel
        // would still be playing after 0.2 seconds.
        ch.Clip = AudioClip.CreateSilent("s", 4410, 1, 44100);
        _h.Engine.TimeScale = 0;
        ch.Play();
        _h.Driver.StepSeconds(0.2);
        Assert.False(ch.IsPlaying);
    }

    [Fact]
    public void Scripted_video_prepares_plays_seeks_and_reaches_its_end_by_the_clock()
    {
        _h.Video.Script("http://lib/story/1.mp4", new VideoScript(2, FrameRate: 10, PrepareSeconds: 0.5));
        var player = _h.Engine.CreateVideoPlayer();
        var events = new List<string>();
        // Playback is started from inside the event, so the player must accept `Play` while it is
        // reporting that it is prepared.
        player.PrepareCompleted += p => { events.Add("prepared"); p.Play(); };
        player.EndReached += p => events.Add($"end at {p.Frame}");
        player.Url = "http://lib/story/1.mp4";
        player.Prepare();
        _h.Driver.StepSeconds(0.3);
        Assert.False(player.IsPrepared);
        _h.Driver.RunUntil(() => player.IsPlaying, 2, "the video to play");
        // The script's 2 seconds at 10 frames a second make 20 frames, numbered 0 to 19.
        Assert.Equal((2.0, 20L, 10f), (player.Length, player.FrameCount, player.FrameRate));
        _h.Driver.StepSeconds(1);
        Assert.InRange(player.Frame, 9, 11);
        player.Frame = 15;
        // From frame 15 there are 5 frames, or 0.5 seconds, left, so 0.6 seconds reach the end at
        // frame 19.
        _h.Driver.StepSeconds(0.6);
        Assert.Equal(["prepared", "end at 19"], events);
        Assert.False(player.IsPlaying);
        Assert.NotNull(player.Texture);
    }

    [Fact]
    public void A_video_that_cannot_be_opened_never_becomes_prepared()
    {
        _h.Video.Script("bad", new VideoScript(1, Fails: true));
        var player = _h.Engine.CreateVideoPlayer();
        player.Url = "bad";
        player.Play();
        _h.Driver.StepSeconds(2);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Builds a 4×3 GIF with one frame per delay. Delays are in hundredths of a second, stored low
    /// byte first, so 30 becomes 0.3 seconds.
    /// </summary>
    private static byte[] Gif(params ushort[] delaysCs)
    {
        var b = new List<byte>("GIF89a"u8.ToArray()) { 4, 0, 3, 0, 0, 0, 0 };
        foreach (var d in delaysCs)
        {
            b.AddRange([0x21, 0xF9, 4, 0, (byte)d, (byte)(d >> 8), 0, 0]);
            b.AddRange([0x2C, 0, 0, 0, 0, 4, 0, 3, 0, 0, 2, 2, 0x4C, 0x01, 0]);
        }
        b.Add(0x3B);
        return b.ToArray();
    }

    [Fact]
    public void An_animated_gif_gives_its_frames_and_delays_and_a_loader_plays_them()
    {
        var image = _h.Engine.Images.Decode(Gif(10, 30, 10), "stroke.gif");
        Assert.Equal(3, image.Frames.Count);
        Assert.Equal([0.1f, 0.3f, 0.1f], image.FrameSeconds);
        Assert.Equal((4, 3), (image.First.Width, image.First.Height));
        var loader = _h.Engine.Root.AddChild(_h.Engine.Packages.CreateLoader());
        loader.SetImage(image);
        // Frame 1 shows from 0.1 to 0.4 seconds and frame 2 from 0.4 to 0.5, so the checks at 0.25
        // and 0.45 seconds fall inside them.
        _h.Driver.StepSeconds(0.25);
        Assert.Equal(1, loader.Frame);
        _h.Driver.StepSeconds(0.2);
        Assert.Equal(2, loader.Frame);
    }

    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E })]
    public void Bytes_that_are_no_picture_are_refused(byte[] bytes)
    {
        Assert.Throws<ImageDecodeException>(() => _h.Engine.Images.Decode(bytes, "x"));
    }

    private sealed class RemoteLoader : UiLoader
    {
        public readonly List<string> Requested = new();
        protected override void LoadExternal(string url) => Requested.Add(url);
    }

    [Fact]
    public void The_registered_loader_class_receives_external_addresses()
    {
        // Must be set before `CreateLoader`, which takes its instance from this factory.
        _h.Engine.Packages.LoaderFactory = () => new RemoteLoader();
        var loader = (RemoteLoader)_h.Engine.Packages.CreateLoader();
        var before = new Texture(4, 4);
        loader.Texture = before;
        loader.Url = "http://lib/pic.png";
        Assert.Equal(["http://lib/pic.png"], loader.Requested);
        // Until the download delivers (or if it fails) the loader keeps what it showed.
        Assert.Same(before, loader.Texture);
    }

    [Theory]
    [InlineData(LoaderFill.Scale, 0, 25, 200, 50)]
    [InlineData(LoaderFill.ScaleFree, 0, 0, 200, 100)]
    [InlineData(LoaderFill.None, 60, 40, 80, 20)]
    [InlineData(LoaderFill.ScaleNoBorder, -100, 0, 400, 100)]
    public void A_loader_fits_its_picture_as_its_fill_says(LoaderFill fill, float x, float y, float w, float h)
    {
        // An 80×20 picture in a 200×100 box can grow 2.5 times by width or 5 times by height.
        // `Scale` takes the smaller, giving 200×50 with 25 above; `ScaleNoBorder` takes the
        // larger, giving 400×100 that overhangs by 100 on each side. `None` centres the original
        // size: (200 - 80) / 2 = 60 and (100 - 20) / 2 = 40.
        var loader = new UiLoader { Fill = fill, Texture = new Texture(80, 20) };
        loader.SetSize(200, 100);
        Assert.Equal((x, y, w, h), loader.ContentRect);
    }

    [Fact]
    public void Releasing_unreferenced_assets_frees_only_textures_no_element_shows()
    {
        var shown = _h.Engine.Assets.Track(new Texture(2, 2));
        var dropped = _h.Engine.Assets.Track(new Texture(2, 2));
        _h.Engine.Root.AddChild(new UiImage { Texture = shown });
        // The result counts the freed textures: only `dropped`, since the image in the tree still
        // refers to `shown`.
        Assert.Equal(1, _h.Engine.ReleaseUnreferencedAssets());
        Assert.True(dropped.IsDisposed);
        Assert.False(shown.IsDisposed);
    }

    /// <summary>
    /// Builds a page with a single segment whose length must fit one byte, so keep `body` below 255
    /// bytes. Serial number, sequence number and checksum stay zero.
    /// </summary>
    private static byte[] OggPage(long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    [Fact]
    public void Ogg_vorbis_length_comes_from_the_last_granule_position()
    {
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 1; // mono
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), 22050);
        // The granule position counts samples up to the end of a page. The last one gives 33075 /
        // 22050 = 1.5 seconds; stopping at the middle page would give 0.5.
        var bytes = OggPage(0, ident).Concat(OggPage(11025, new byte[10])).Concat(OggPage(33075, new byte[10])).ToArray();
        var clip = _h.Engine.Audio.Decode(bytes, "py");
        Assert.Equal((33075, 1, 22050), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(1.5f, clip.Length);
    }

    [Fact]
    public void A_jpeg_gives_its_size_from_the_frame_header()
    {
        // A decoder has to skip the 4-byte segment after the start marker to reach the frame
        // header, which stores height before width: 0x012C = 300 and 0x0258 = 600.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0x01, 0x2C, 0x02, 0x58, 3, 0, 0, 0, 0xFF, 0xD9];
        var image = _h.Engine.Images.Decode(jpeg, "bg.jpg");
        Assert.Equal((600, 300), (image.First.Width, image.First.Height));
    }
}
