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
                foreach (long frame in new long[] { 341, 170 })
                {
                    int before = player.Texture?.Version ?? 0;
                    player.Frame = frame;
                    // The player reports a frame asked for at once; the picture follows when it is decoded.
                    RunUntil(h, () => player.IsPrepared && player.Texture is { } t && t.Version > before && player.Frame == frame);
                    // One more frame so the upload of the newest picture has surely happened.
                    h.RunFrame();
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

        Assert.InRange(shown[0], 340, 342);
        Assert.InRange(shown[1], 169, 171);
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

    int ReadNumberFromScreen(DesktopHost host)
    {
        string png = Path.Combine(window.Folder, $"video-{Guid.NewGuid():N}.png");
        host.SaveScreenshot(png);
        Texture shot = new RaylibImageDecoder().Decode(File.ReadAllBytes(png)).First;
        int number = 0;
        for (int bit = 0; bit < 10; bit++)
        {
            int offset = (64 * shot.Width + bit * 128 + 64) * 4;
            if (shot.Pixels![offset] > 128) number |= 1 << bit;
        }
        return number;
    }
}
