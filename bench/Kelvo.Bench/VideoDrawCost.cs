using System.Diagnostics;
using System.Globalization;
using Kelvo.Platform.Desktop;
using Kelvo.Platform.Media;
using Kelvo.Platform.Prefs;
using Kelvo.Platform.UI;

namespace Kelvo.Bench;

/// <summary>
/// `video-draw [FRAMES]`: what drawing lesson step 1's two videos costs the window per frame, a new picture in each
/// every frame (a 640×360 description video in a 468×263 box, a 256×256 stroke video in a 320×320 one), with the
/// frames kept as YUV planes and converted by the shader, beside the same pictures as RGBA. The two take turns
/// every ten frames in one window, so a busy machine slows both alike; medians per frame. Needs a display.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kelvo.Bench -- video-draw 600</code>
/// </summary>
public static class VideoDrawCost
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        using var host = DesktopHost.Open(new DesktopHostOptions { TargetFps = 0, OpenAudioDevice = false, Preferences = new MemoryPreferences() });
        var kinds = new[] { TextureFormat.Yuv420Bt601, TextureFormat.Rgba };
        var pictures = kinds.ToDictionary(k => k, k => new[] { Picture(640, 360, k), Picture(256, 256, k) });
        var description = new UiLoader { X = 136, Y = 140, Width = 468, Height = 320, Fill = LoaderFill.Scale };
        var stroke = new UiLoader { X = 750, Y = 140, Width = 320, Height = 320, Fill = LoaderFill.Scale };
        host.Engine.Root.AddChild(description);
        host.Engine.Root.AddChild(stroke);
        var times = kinds.ToDictionary(k => k, _ => new List<double>());
        var clock = new Stopwatch();
        for (var i = 0; i < frames + 20; i++)
        {
            var kind = kinds[i / 10 % 2];
            var (video, strokes) = (pictures[kind][0], pictures[kind][1]);
            description.Texture = video.Texture;
            stroke.Texture = strokes.Texture;
            video.Next();
            strokes.Next();
            clock.Restart();
            host.RunFrame();
            // The first turns compile shaders and make textures: left out.
            if (i >= 20) times[kind].Add(clock.Elapsed.TotalMilliseconds);
        }
        foreach (var (kind, ms) in times)
        {
            ms.Sort();
            Console.WriteLine($"{(kind == TextureFormat.Rgba ? "RGBA" : "YUV 4:2:0 + shader"),-18}: {ms.Count} frames, median {ms[ms.Count / 2]:F2} ms, p95 {ms[(int)(ms.Count * 0.95)]:F2} ms");
        }
        Console.WriteLine($"load average {DesktopStartup.LoadAverage()}");
        return 0;
    }

    static MovingPicture Picture(int width, int height, TextureFormat format) => new(width, height, format);

    /// <summary>A picture whose bytes change every frame, as a playing video's do.</summary>
    sealed class MovingPicture(int width, int height, TextureFormat format)
    {
        readonly byte[][] _buffers = [Fill(width, height, format, 0), Fill(width, height, format, 1)];
        int _turn;

        public Texture Texture { get; } = new(width, height, new byte[Texture.ByteCount(width, height, format)], "bench", format);

        public void Next() => Texture.Update(_buffers[_turn++ % 2]);

        static byte[] Fill(int width, int height, TextureFormat format, int seed)
        {
            var bytes = new byte[Texture.ByteCount(width, height, format)];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }
    }
}
