using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The least a Raylib-cs window costs, for the desktop benchmarks to stand beside:
//   Kelvo.Bench.MinimalWindow                       open a 1280×720 window, draw one frame, print the time since
//                                                   the process started, close
//   Kelvo.Bench.MinimalWindow canvas PNG FRAMES     draw the picture in PNG into a 1280×720 off-screen canvas and
//                                                   show it, FRAMES frames uncapped, uploading a 640×360
//                                                   texture each frame as a playing video does; print frame times
//                                                   and the peak resident memory
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "peer");
if (!Raylib.IsWindowReady()) return 1;
if (args is ["canvas", var png, var count])
{
    DrawCanvas(png, int.Parse(count, CultureInfo.InvariantCulture));
    Raylib.CloseWindow();
    return 0;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(0xFF, 0xF8, 0xE7, 0xFF));
Raylib.DrawText("peer", 20, 20, 40, Color.Black);
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
    Console.WriteLine($"window drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the process started, peak RSS {PeakRssMiB():F0} MiB");
Raylib.CloseWindow();
return 0;

static unsafe void DrawCanvas(string png, int frames)
{
    // Uncapped, so each time is the frame's own cost (drawing, blit, swap) and not the wait for the cap.
    Raylib.SetTargetFPS(0);
    var picture = Raylib.LoadTexture(png);
    var canvas = Raylib.LoadRenderTexture(1280, 720);
    var video = Raylib.GenImageColor(640, 360, Color.SkyBlue);
    var videoTexture = Raylib.LoadTextureFromImage(video);
    var pixels = new byte[640 * 360 * 4];
    var times = new List<double>();
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        var start = clock.Elapsed.TotalMilliseconds;
        Array.Fill(pixels, (byte)(i * 7));
        fixed (byte* p = pixels) Raylib.UpdateTexture(videoTexture, p);
        Raylib.BeginTextureMode(canvas);
        Raylib.DrawTexture(picture, 0, 0, Color.White);
        Raylib.DrawTexture(videoTexture, 320, 120, Color.White);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, 1280, -720), new Rectangle(0, 0, 1280, 720), default, 0, Color.White);
        Raylib.EndDrawing();
        times.Add(clock.Elapsed.TotalMilliseconds - start);
    }
    times.Sort();
    Console.WriteLine($"frames {frames}: median {times[frames / 2]:F2} ms, p95 {times[(int)(frames * 0.95)]:F2} ms, " +
                      $"over 16.7 ms {times.Count(t => t > 1000 / 60.0)}, peak RSS {PeakRssMiB():F0} MiB");
    Raylib.UnloadTexture(videoTexture);
    Raylib.UnloadImage(video);
    Raylib.UnloadRenderTexture(canvas);
    Raylib.UnloadTexture(picture);
}

static double PeakRssMiB()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    return 0;
}
