using System.Numerics;
using Quaysong.Engine.Desktop.Input;
using Quaysong.Engine.Desktop.Rendering;
using Quaysong.Engine.Desktop.Text;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Raylib_cs;

namespace Quaysong.Engine.Desktop.Window;

/// <summary>
/// The desktop window: a resizable native window that feeds the engine's input and shows each
/// frame's 2D pass. Escape does not close it (it is the game's back key); the close button does,
/// and the host then sends the quit notifications. Its shipped fonts become the default font and
/// the metrics that UI layout measures with; the system clipboard becomes the platform's and the
/// input fields' clipboard.
/// </summary>
public sealed class RaylibWindow : IWindowBackend
{
    private readonly RaylibRenderer _renderer;
    private readonly ScreenCapture _capture;
    private readonly RaylibInput _input = new();
    private readonly FrameLimiter _limiter = new();
    private DrawList? _lastFrame;
    private bool _disposed;

    // The input the engine reads, and whether raylib's state since its last poll has been read into it:
    // raylib keeps only the state at each poll (a press and release between two polls would be lost),
    // so the wait between frames polls it often and reads every poll once.
    private InputState? _inputTarget;
    private bool _readSincePoll;

    public RaylibWindow(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        Fonts = FontLibrary.LoadBundled(options.FontFolder);

        using var display = DisplayProbe.Open();

        Raylib.SetTraceLogLevel(options.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened: no display (set DISPLAY, or run under xvfb-run) or no OpenGL 3.3.");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);

        _renderer = new RaylibRenderer(Fonts);
        _capture = new ScreenCapture(_renderer);
        Font.Default = Fonts.DefaultFont;
        RenderPipeline.FontMetrics = Fonts;
        Bridge.WindowClipboard.Install();
    }

    /// <summary>The shipped fonts and the metrics the UI lays out with.</summary>
    public FontLibrary Fonts { get; }

    public RaylibRenderer Renderer => _renderer;

    public Raylib_cs.Color ClearColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>Time the last frame spent being shown (buffer swap, and the driver finishing its drawing).</summary>
    public double LastPresentMs { get; private set; }

    public bool CloseRequested { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Tells the engine the window's size and pixel density; done before every frame.</summary>
    public void SyncScreen()
    {
        Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void PollEvents(InputState input)
    {
        SyncScreen();
        _inputTarget = input;
        ReadInput();
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        HasFocus = Raylib.IsWindowFocused();
    }

    /// <summary>Scripts a left click at a window point (top-left origin, as a screenshot is read): pressed on the frame, released on the next.</summary>
    public void ScriptClick(Vector2 windowPoint, int frame) => _input.ScriptClick(windowPoint, frame);

    /// <summary>Scripts a wheel turn over a window point on a frame (positive turns up).</summary>
    public void ScriptScroll(Vector2 windowPoint, float notches, int frame) => _input.ScriptScroll(windowPoint, notches, frame);

    public void Render(DrawList list)
    {
        _lastFrame = list;
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(ClearColor);
            int screenW = Math.Max(1, Raylib.GetScreenWidth());
            float scale = Raylib.GetRenderWidth() / (float)screenW;
            _renderer.World.Render(WorldPipeline.LastFrame, 0, screenW, Raylib.GetScreenHeight(), scale, includeTexturePasses: true);
            _renderer.Draw(list, screenW, Raylib.GetScreenHeight(), scale);
        }
        finally
        {
            long present = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            _readSincePoll = false;   // EndDrawing polled the devices
            LastPresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(present).TotalMilliseconds;
            _renderer.EndFrame();
        }
    }

    /// <summary>What the last frame showed, as an engine texture (rows bottom to top).</summary>
    public Engine.Texture2D? CaptureScreen() =>
        _disposed ? null : _capture.Capture(_lastFrame ?? new DrawList(), Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()), ClearColor);

    /// <summary>Saves what the last frame showed as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        var shot = CaptureScreen() ?? throw new InvalidOperationException("The window is closed.");
        try { PngWriter.Save(shot, path); }
        finally { EngineObject.DestroyImmediate(shot); }
    }

    /// <summary>Waits for the next frame, polling the devices every few milliseconds meanwhile, so short taps are queued.</summary>
    public void WaitForNextFrame(int targetFrameRate)
    {
        ReadInput();
        _limiter.Wait(targetFrameRate, PollDuringWait);
    }

    private void PollDuringWait()
    {
        Raylib.PollInputEvents();
        _readSincePoll = false;
        ReadInput();
    }

    private void ReadInput()
    {
        if (_readSincePoll || _inputTarget is null) return;
        _readSincePoll = true;
        _input.Poll(_inputTarget, Raylib.GetScreenHeight(), Time.frameCount);
        // The close request holds only until the next poll.
        if (Raylib.WindowShouldClose()) CloseRequested = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
