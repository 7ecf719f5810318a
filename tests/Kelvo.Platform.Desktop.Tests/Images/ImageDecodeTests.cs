/*
 * Checks that pictures decode to the right size, colour, transparency and animation timing, and
 * that bytes which are no picture raise a decode error. MediaTool makes most inputs with FFmpeg,
 * and the decoder's frames are compared with the requested values or with ffprobe's count. Small
 * hand-written byte arrays cover cases that need exact control, such as GIF delays and broken
 * files.
 */
using Kelvo.Platform.Desktop.Images;
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Desktop.Tests.Images;

/// <summary>Pictures made by FFmpeg, decoded into RGBA textures; GIF frames and delays against ffprobe.</summary>
public class ImageDecodeTests
{
    private readonly RaylibImageDecoder _decoder = new();

    [Theory]
    [InlineData("red.png", "png")]
    [InlineData("red.jpg", "mjpeg")]
    [InlineData("red.gif", "gif")]
    public void Still_pictures_decode_to_their_size_and_colour(string file, string codec)
    {
        var bytes = MediaTool.Make(file, "-f", "lavfi", "-i", "color=c=0xFF8000:size=96x40", "-frames:v", "1", "-c:v", codec);
        var image = _decoder.Decode(bytes, file);

        Assert.False(image.IsAnimated);
        var t = image.First;
        Assert.Equal((96, 40), (t.Width, t.Height));
        Assert.Equal(file, t.Name);
        var p = t.Pixels!;
        // Pixels are four bytes each, row by row: row 20, column 48 of a 96-wide picture is pixel
        // 1968, which starts at byte 7872.
        var centre = (20 * 96 + 48) * 4;
        // Orange, so swapped channels show; JPEG and the GIF palette move colours a little.
        Assert.InRange(p[centre], 0xFF - 20, 0xFF);
        Assert.InRange(p[centre + 1], 0x80 - 20, 0x80 + 20);
        Assert.InRange(p[centre + 2], 0, 20);
        // Alpha gets no tolerance: a still picture without transparency must come out fully
        // opaque.
        Assert.Equal(255, p[centre + 3]);
    }

    [Fact]
    public void Transparency_of_a_png_is_kept()
    {
        var bytes = MediaTool.Make("clear.png", "-f", "lavfi", "-i", "color=c=0x4FC3F780:size=8x8,format=rgba", "-frames:v", "1");
        var p = _decoder.Decode(bytes).First.Pixels!;
        // Byte 3 is the alpha of the first pixel. The source asks for 0x80, and two steps either
        // way are allowed for conversion.
        Assert.InRange(p[3], 0x7E, 0x82);
    }

    /// <summary>
    /// The rate sets both the frame count and the delay: 10 per second for 1.2 s should make 12
    /// frames of 0.1 s, and 4 per second for 2 s makes 8 of 0.25 s.
    /// </summary>
    [Theory]
    [InlineData("anim-10fps.gif", 10, "1.2")]
    [InlineData("anim-4fps.gif", 4, "2")]
    public void An_animated_gif_yields_every_frame_with_its_delay(string file, int rate, string seconds)
    {
        var bytes = MediaTool.Make(file, "-f", "lavfi", "-i", $"testsrc2=size=64x48:rate={rate}:duration={seconds}");
        // ffprobe fills nb_read_frames only when told to count the frames by reading them, hence
        // countFrames.
        var frames = (int)MediaTool.ProbeNumber(file, "stream=nb_read_frames", countFrames: true);
        var image = _decoder.Decode(bytes, file);

        // Guards against a still picture passing the count check, and makes sure the second frame
        // compared below exists.
        Assert.True(frames > 1);
        Assert.Equal(frames, image.Frames.Count);
        Assert.All(image.FrameSeconds, s => Assert.Equal(1f / rate, s, 2));
        Assert.All(image.Frames, f => Assert.Equal((64, 48), (f.Width, f.Height)));
        // testsrc2 moves: consecutive frames differ.
        Assert.NotEqual(image.Frames[0].Pixels, image.Frames[1].Pixels);
    }

    [Fact]
    public void Gif_delays_below_two_hundredths_show_for_a_tenth_of_a_second()
    {
        // A hand-made two-frame 1×1 GIF: the first frame asks for 0 s, the second for 0.37 s.
        byte[] gif =
        [
            .. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 0, 0, 0, 255, 255, 255, // screen, 2-colour global table
            0x21, 0xF9, 4, 0, 0, 0, 0, 0,                               // delay 0
            0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 0x01, 0,       // 1×1 image
            0x21, 0xF9, 4, 0, 37, 0, 0, 0,                              // delay 0.37 s
            0x21, 0xFE, 3, (byte)'k', (byte)'e', (byte)'y', 0,          // a comment, skipped
            0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x4C, 0x01, 0,
            0x3B,
        ];
        // GIF stores delays in hundredths of a second: 37 is kept as 0.37 s, while 0 is replaced
        // by 0.1 s. The comment block between the frames must not add or shift a delay.
        Assert.Equal([0.1f, 0.37f], GifTiming.FrameSeconds(gif));
    }

    /// <summary>
    /// Several rows begin with a valid signature and then stop or break, so recognising the format
    /// alone is not enough to pass.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures() => new()
    {
        { "empty", [] },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "mp3 bytes", [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0] },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
        { "jpeg start only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16] },
        { "gif with a bad block", [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, 0x99] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_no_picture_fail_with_a_decode_error(string what, byte[] bytes)
    {
        var e = Assert.Throws<ImageDecodeException>(() => _decoder.Decode(bytes, what));
        // The name given to Decode must appear in the message, so the failing picture can be
        // identified.
        Assert.Contains(what, e.Message);
    }
}
