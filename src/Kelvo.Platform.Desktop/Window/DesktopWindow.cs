using System.Numerics;
using Kelvo.Platform.Logging;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Window;

/// <summary>
/// The Raylib window. The UI is drawn into an off-screen canvas of the design size times the window's pixel scale,
/// which is then shown letterboxed in the window; so text and shapes are sharp at any window size and on HiDPI
/// screens, and screenshots show exactly the canvas. When the window is exactly the canvas (1280×720 at pixel
/// scale 1) the UI is drawn straight into the window instead, which saves a full-screen copy every frame (costly
/// under software GL); frames that are to be read back still go through the canvas. F11 toggles full screen.
/// Only one window exists per process.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? s_open;
    private RenderTexture2D _canvas;
    private bool _hasCanvas;
    private bool _inCanvas;
    private bool _drawingDirect;
    private readonly int _targetFps;
    private double _lastFrameEnd;

    /// <summary>Opens the window; throws <see cref="NoDisplayException"/> when no display answers and
    /// <see cref="InvalidOperationException"/> when a window is already open.</summary>
    public DesktopWindow(string title, int canvasWidth, int canvasHeight, int windowWidth, int windowHeight, int targetFps = 60)
    {
        if (s_open != null) throw new InvalidOperationException("A Kelvo window is already open in this process.");
        if (DisplayCheck.WhyNoDisplay() is { } reason) throw new NoDisplayException(reason);
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(windowWidth, windowHeight, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ").");
        s_open = this;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the app's back key, not "close the window"
        Raylib.SetWindowMinSize(canvasWidth / 4, canvasHeight / 4);
        Raylib.SetTargetFPS(targetFps);
        _targetFps = targetFps;
        Update();
    }

    /// <summary>True while a window is open in this process (GPU resources may only be freed then).</summary>
    public static bool IsOpen => s_open != null;

    /// <summary>The design width of the canvas (UI units).</summary>
    public int CanvasWidth { get; }

    /// <summary>The design height of the canvas (UI units).</summary>
    public int CanvasHeight { get; }

    /// <summary>Canvas placement in window points (for the pointer).</summary>
    public Letterbox ScreenFit { get; private set; }

    /// <summary>Canvas placement in framebuffer pixels; its scale is the canvas's pixels per UI unit.</summary>
    public Letterbox PixelFit { get; private set; }

    /// <summary>Pixels per UI unit of the off-screen canvas (at least a quarter, so a tiny window still draws).</summary>
    public float PixelScale { get; private set; } = 1;

    /// <summary>Raised when <see cref="PixelScale"/> changed: glyphs rasterised at the old scale are no longer used.</summary>
    public event Action? PixelScaleChanged;

    /// <summary>True from a new canvas (first frame, resize, pixel scale change) until the next <see cref="Present"/>:
    /// the window shows nothing valid until then.</summary>
    public bool NeedsRedraw { get; private set; } = true;

    /// <summary>True while the window shows the canvas 1:1 with no bars, so frames can be drawn straight into it.</summary>
    public bool CanDrawDirectly { get; private set; }

    /// <summary>Draw every frame through the off-screen canvas even when the window could take it directly (for
    /// checks that read the canvas back with <see cref="ReadCanvas"/>).</summary>
    public bool AlwaysUseCanvas { get; set; }

    /// <summary>True when the frame last drawn went through the canvas, so <see cref="ReadCanvas"/> shows it.</summary>
    public bool LastFrameInCanvas { get; private set; }

    /// <summary>True when the user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Switches between the window and full screen (F11): a borderless window over the whole monitor,
    /// which keeps the desktop's resolution.</summary>
    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Start of a frame: the canvas placement after a resize.</summary>
    public void Update()
    {
        ScreenFit = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), CanvasWidth, CanvasHeight);
        PixelFit = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), CanvasWidth, CanvasHeight);
        var scale = MathF.Max(0.25f, MathF.Round(PixelFit.Scale * 100) / 100);
        CanDrawDirectly = Raylib.GetScreenWidth() == CanvasWidth && Raylib.GetScreenHeight() == CanvasHeight
            && Raylib.GetRenderWidth() == CanvasWidth && Raylib.GetRenderHeight() == CanvasHeight;
        if (scale != PixelScale || !_hasCanvas)
        {
            var changed = scale != PixelScale;
            PixelScale = scale;
            RecreateCanvas();
            if (changed) PixelScaleChanged?.Invoke();
        }
    }

    /// <summary>Starts drawing a frame, cleared to <paramref name="background"/>, in UI units: into the window itself
    /// when it can take the canvas directly, else (or when <paramref name="readBack"/> asks for it) into the canvas.</summary>
    public void BeginCanvas(Color background, bool readBack = false)
    {
        _drawingDirect = CanDrawDirectly && PixelScale == 1 && !readBack && !AlwaysUseCanvas;
        LastFrameInCanvas = !_drawingDirect;
        if (_drawingDirect) Raylib.BeginDrawing();
        else Raylib.BeginTextureMode(_canvas);
        _inCanvas = true;
        Raylib.ClearBackground(background);
        Rlgl.PushMatrix();
        Rlgl.Scalef(PixelScale, PixelScale, 1);
    }

    /// <summary>Ends drawing into the canvas.</summary>
    public void EndCanvas()
    {
        if (!_inCanvas) return;
        Rlgl.PopMatrix();
        if (!_drawingDirect) Raylib.EndTextureMode();
        _inCanvas = false;
    }

    /// <summary>Sets the clip rectangle in UI units (null: none). Raylib wants canvas pixels, top-left origin.</summary>
    public void SetClip(RectangleF? clip)
    {
        if (clip is not { } c)
        {
            Raylib.EndScissorMode();
            return;
        }
        int x0 = (int)MathF.Floor(c.X * PixelScale), y0 = (int)MathF.Floor(c.Y * PixelScale);
        int x1 = (int)MathF.Ceiling((c.X + c.Width) * PixelScale), y1 = (int)MathF.Ceiling((c.Y + c.Height) * PixelScale);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Shows the canvas in the window, letterboxed, and swaps buffers (Raylib polls input here).</summary>
    public void Present(Color bars)
    {
        if (_drawingDirect)
        {
            // The frame is already in the window.
            Raylib.EndDrawing();
            _drawingDirect = false;
            NeedsRedraw = false;
            _lastFrameEnd = Raylib.GetTime();
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(bars);
        var fit = ScreenFit;
        var source = new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height); // render textures are upside down
        var target = new Rectangle(fit.OffsetX, fit.OffsetY, CanvasWidth * fit.Scale, CanvasHeight * fit.Scale);
        Raylib.DrawTexturePro(_canvas.Texture, source, target, Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
        NeedsRedraw = false;
        _lastFrameEnd = Raylib.GetTime();
    }

    /// <summary>Ends a frame that showed nothing new: keeps the frame rate that <see cref="Present"/> keeps (by
    /// sleeping, not spinning) and takes in the window's events, which Raylib otherwise does when it swaps.</summary>
    public void EndFrameWithoutPresenting()
    {
        if (_targetFps > 0)
        {
            var wait = _lastFrameEnd + 1.0 / _targetFps - Raylib.GetTime();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Raylib.PollInputEvents();
        _lastFrameEnd = Raylib.GetTime();
    }

    /// <summary>Writes the canvas as last drawn to a PNG file (folders created as needed).</summary>
    public void SaveCanvasPng(string path)
    {
        RequireCanvasFrame();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, full)) throw new IOException($"The screenshot could not be written to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"Screenshot saved: {full}");
    }

    /// <summary>The canvas as last drawn, as RGBA rows top to bottom (for tests and checks of what is shown).</summary>
    public unsafe (int Width, int Height, byte[] Rgba) ReadCanvas()
    {
        RequireCanvasFrame();
        var image = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return (image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void RequireCanvasFrame()
    {
        if (!LastFrameInCanvas)
            throw new InvalidOperationException("The last frame was drawn straight into the window: ask for a read-back frame (a screenshot) or set AlwaysUseCanvas.");
    }

    private void RecreateCanvas()
    {
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        _canvas = Raylib.LoadRenderTexture((int)MathF.Round(CanvasWidth * PixelScale), (int)MathF.Round(CanvasHeight * PixelScale));
        if (_canvas.Id == 0) throw new InvalidOperationException("The GPU refused the off-screen canvas.");
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _hasCanvas = true;
        NeedsRedraw = true;
    }

    /// <summary>Closes the window and frees the canvas.</summary>
    public void Dispose()
    {
        if (s_open != this) return;
        EndCanvas();
        if (_hasCanvas) Raylib.UnloadRenderTexture(_canvas);
        _hasCanvas = false;
        Raylib.CloseWindow();
        s_open = null;
    }
}

/// <summary>A rectangle in UI units.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public RectangleF Intersect(RectangleF o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new RectangleF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>True when the rectangle has no area.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
