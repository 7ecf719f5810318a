/*
 * Plays test videos in a live host and judges them by screenshots decoded back to pixels, or by
 * the player's and engine's state when sound is tested. Each test hands its work to window.Run,
 * creates a player there and drives the host's frames itself through RunUntil until the player has
 * got far enough. The player is disposed in a finally block inside the same call. UI objects stay
 * on the root, which is shared through the window fixture, until Dispose clears it after the test.
 */
using System.Diagnostics;
using Kelvo.Platform.Desktop.Images;
using Kelvo.Platform.Desktop.Tests.Support;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Desktop.Tests.Video;

/// <summary>The desktop player in the real window: frames reach the screen through the GPU texture, with sound on.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class VideoWindowTests(DesktopWindowFixture window) : IDisposable
{
    static readonly VideoFiles Files = VideoFiles.Instance;

    public void Dispose() => window.Run(h => h.Engine.Root.RemoveChildren(dispose: true));

    [Fact]
    public void Seeking_shows_each_new_frame_on_screen_through_the_same_texture()
    {
        var shown = window.Run(h =>
        {
            IVideoPlayer player = h.Engine.CreateVideoPlayer();
            try
            {
                // The numbered video's ten 16-px blocks become 128-px blocks across the screen.
                var loader = new UiLoader { Width = 1280, Height = 128, Fill = LoaderFill.ScaleFree };
                h.Engine.Root.AddChild(loader);
                player.Url = Files.Numbered59_9;
                player.Prepare();
                var numbers = new List<int>();
                Texture? first = null;
                // In binary, 341 is 101010101 and 170 is 010101010, so each of the nine lowest
                // blocks changes between the two seeks and a stale picture cannot pass for the new
                // one.
                foreach (long frame in new long[] { 341, 170 })
                {
                    // Taken before the seek, so that the wait below ends only on a newer picture.
                    // Before the first picture there is no texture and 0 stands in.
                    int before = player.Texture?.Version ?? 0;
                    player.Frame = frame;
                    // The player reports a frame asked for at once; the picture follows when it is decoded.
                    RunUntil(h, () => player.IsPrepared && player.Texture is { } t && t.Version > before && player.Frame == frame);
                    // One more frame so the upload of the newest picture has surely happened.
                    h.RunFrame();
                    // Only the first pass stores the texture. The second pass then proves that a
                    // seek updates that same object instead of replacing it.
                    first ??= player.Texture;
                    Assert.Same(first, player.Texture);
                    loader.Texture = player.Texture;
                    numbers.Add(ReadNumberFromScreen(h));
                }
                return numbers;
            }
            finally
            {
                player.Dispose();
            }
        });

        // Both seeks may land one frame to either side of the number asked for.
        Assert.InRange(shown[0], 340, 342);
        Assert.InRange(shown[1], 169, 171);
    }

    public static TheoryData<string, string> ColourVideos => new()
    {
        { "untagged, odd chroma width", Files.ColoursUntagged },
        { "tagged BT.709", Files.ColoursBt709 },
    };

    [Theory]
    [MemberData(nameof(ColourVideos))]
    public void A_drawn_frame_has_the_colours_ffmpeg_gives_it(string kind, string video)
    {
        byte[] expected = Files.FirstFrameRgb(video);
        var (shot, width, height) = DrawFirstFrame(video, grey: false);

        // Equal sizes have to be established first, because MeanDifference indexes both pictures
        // with the same width and height.
        Assert.Equal(width * height * 3, expected.Length);
        double difference = MeanDifference(shot, expected, width, height, (r, g, b) => (r, g, b));
        // The wrong colour matrix is off by about 8, chroma filtered instead of repeated over 2×2 pixels by about 4.
        Assert.True(difference < 2, $"{kind}: the drawn frame differs from ffmpeg's RGB by {difference:F2} per channel on average");
    }

    [Fact]
    public void A_frame_in_a_greyed_element_is_drawn_grey_with_its_brightness()
    {
        // The expected picture is in colour; the mapping below turns it grey, so the shader's
        // result is compared with a grey computed here.
        byte[] colour = Files.FirstFrameRgb(Files.ColoursBt709);
        var (shot, width, height) = DrawFirstFrame(Files.ColoursBt709, grey: true);

        // The grey shader's weights on ffmpeg's colours.
        double difference = MeanDifference(shot, colour, width, height, (r, g, b) =>
        {
            // The weights add up to 1, which keeps brightness: white stays 255, and pure red
            // becomes 76.
            int l = (int)Math.Round(0.299 * r + 0.587 * g + 0.114 * b);
            return (l, l, l);
        });
        Assert.True(difference < 2, $"the grey frame differs from the grey of ffmpeg's RGB by {difference:F2} per channel on average");
    }

    /// <summary>Shows a video's first frame at its own size at the top left, in a greyed element or not.</summary>
    (Texture Shot, int Width, int Height) DrawFirstFrame(string video, bool grey)
    {
        return window.Run(h =>
        {
            IVideoPlayer player = h.Engine.CreateVideoPlayer();
            try
            {
                player.Url = video;
                player.Prepare();
                RunUntil(h, () => player.IsPrepared && player.Texture is not null);
                Texture frame = player.Texture!;
                // Grey is set on the parent and not on the loader, so the drawn frame is grey only
                // if the state reaches the child.
                var holder = new UiComponent { Width = frame.Width, Height = frame.Height, Grayed = grey };
                holder.AddChild(new UiLoader { Width = frame.Width, Height = frame.Height, Fill = LoaderFill.ScaleFree, Texture = frame });
                h.Engine.Root.AddChild(holder);
                h.RunFrame();
                // The screenshot is taken while this tuple is built, before the finally block
                // disposes the player that supplies the texture.
                return (Screenshot(h), frame.Width, frame.Height);
            }
            finally
            {
                player.Dispose();
            }
        });
    }

    /// <summary>The mean difference per channel between the screenshot's top-left corner and a picture in RGB
    /// bytes, each of its pixels first mapped by <paramref name="map"/>.</summary>
    static double MeanDifference(Texture shot, byte[] rgb, int width, int height, Func<int, int, int, (int R, int G, int B)> map)
    {
        long difference = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The two pictures have different strides: the screenshot has four bytes per pixel
                // and its own full width, the expected picture three bytes and the video's width.
                // Alpha is left out of the sum.
                int s = (y * shot.Width + x) * 4, e = (y * width + x) * 3;
                var (r, g, b) = map(rgb[e], rgb[e + 1], rgb[e + 2]);
                difference += Math.Abs(shot.Pixels![s] - r) + Math.Abs(shot.Pixels[s + 1] - g) + Math.Abs(shot.Pixels[s + 2] - b);
            }
        // The 3.0 makes this a floating-point division; whole numbers would cut a difference of
        // 1.9 down to 1.
        return difference / (width * height * 3.0);
    }

    [Fact]
    public void A_video_plays_with_its_sound_through_the_audio_device()
    {
        var (ready, frame, error, errors) = window.Run(h =>
        {
            IVideoPlayer player = h.Engine.CreateVideoPlayer();
            try
            {
                player.Url = Files.Numbered60;
                player.Play();
                // Playback has to move on by itself here: no frame is asked for, so reaching frame
                // 5 shows that the player's clock runs.
                RunUntil(h, () => player.Frame >= 5);
                return (h.Audio.DeviceReady, player.Frame, player.Error, h.Engine.TakeErrors().Length);
            }
            finally
            {
                player.Dispose();
            }
        });

        Assert.True(ready, "the window fixture opens ALSA's null device");
        Assert.True(frame >= 5);
        Assert.Null(error);
        Assert.Equal(0, errors);
    }

    /// <summary>
    /// Must be called inside window.Run, as it runs host frames itself. The condition is tested
    /// before each frame, so one that already holds costs none, and after 15 seconds the wait
    /// throws instead of hanging the test run.
    /// </summary>
    static void RunUntil(DesktopHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 15) throw new TimeoutException("the video did not get there in time");
            host.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Goes through a PNG on disk and decodes it again. The random name keeps several shots in the
    /// one fixture folder apart.
    /// </summary>
    Texture Screenshot(DesktopHost host)
    {
        string png = Path.Combine(window.Folder, $"video-{Guid.NewGuid():N}.png");
        host.SaveScreenshot(png);
        return new RaylibImageDecoder().Decode(File.ReadAllBytes(png)).First;
    }

    /// <summary>
    /// Reads the frame number as ten binary digits, the lowest in the leftmost block. Each 128-px
    /// block is sampled in its middle, so bit 3 is read at (448, 64), and a red value above 128
    /// counts as 1. This relies on the loader filling the top 128 rows.
    /// </summary>
    int ReadNumberFromScreen(DesktopHost host)
    {
        Texture shot = Screenshot(host);
        int number = 0;
        for (int bit = 0; bit < 10; bit++)
        {
            int offset = (64 * shot.Width + bit * 128 + 64) * 4;
            if (shot.Pixels![offset] > 128) number |= 1 << bit;
        }
        return number;
    }
}
