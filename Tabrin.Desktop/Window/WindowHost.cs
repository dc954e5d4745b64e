using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tabrin.Desktop.Audio;
using Tabrin.Desktop.Rendering;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;
using Texture = Tabrin.Engine.Assets.Texture;

namespace Tabrin.Desktop.Window;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public int? Frames { get; init; }
    /// <summary>Stop after this much game time.</summary>
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string Title { get; init; } = "Tabrin";
    /// <summary>The drawing canvas: the screen the UI sees, shown scaled to fit the window.</summary>
    public int CanvasWidth { get; init; } = CanvasViewport.DefaultWidth;
    public int CanvasHeight { get; init; } = CanvasViewport.DefaultHeight;
}

/// <summary>The MonoGame DesktopGL window: resizable, showing the 1920x1080 canvas scaled to fit, 60 fps
/// with vsync. Each MonoGame frame steps the engine's frame loop once; the loop draws (through
/// <see cref="FrameDrawing"/>) into the canvas during its frame, so end-of-frame readers see the
/// picture; Draw then shows the canvas on the back buffer.</summary>
public sealed class WindowHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowOptions _options;
    private SpriteBatch? _batch;
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private bool _started;
    private bool _vsync;
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private double _nextFrameAt;
    private WindowInput? _input;
    private Func<Texture?>? _frameSource;

    public WindowHost(WindowOptions options, FrameDrawing drawing)
    {
        _options = options;
        Drawing = drawing;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            // A stencil in the back buffer lets a canvas of the window's size be drawn there directly.
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // One engine frame per drawn frame: no fixed-step catch-up; pacing is vsync plus PaceFrame.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        _vsync = options.VSync;
    }

    public FrameDrawing Drawing { get; }
    public MonoGameDrawBackend? Backend { get; private set; }
    public AudioOutput Audio { get; } = new();
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Runs once the device exists, before the first frame (start content here).</summary>
    public event Action<WindowHost>? Started;
    /// <summary>Runs before and after every engine frame (measurements).</summary>
    public event Action<WindowHost>? FrameStarting;
    public event Action<WindowHost>? FrameDone;

    /// <summary>Where the canvas sits in the window now (for turning mouse positions into canvas points).</summary>
    public CanvasViewport Viewport => new(_options.CanvasWidth, _options.CanvasHeight,
        GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    public const double FramePeriod = 1.0 / 60.0;

    public void SetVSync(bool on)
    {
        _vsync = on;
        _graphics.SynchronizeWithVerticalRetrace = on;
        _graphics.ApplyChanges();
    }

    protected override void Initialize()
    {
        Window.Title = _options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResize;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        Backend = new MonoGameDrawBackend(GraphicsDevice, _options.CanvasWidth, _options.CanvasHeight);
        Drawing.Backend = Backend;
        FitCanvasToWindow();
        _batch = new SpriteBatch(GraphicsDevice);
        Audio.Probe();
        EngineRuntime.ClaimMainThread();
        EngineRuntime.Loop.Renderer = Drawing;
        ConnectEngine();
        Log.Info($"Window {_options.Width}x{_options.Height}, canvas {Backend.LogicalWidth}x{Backend.LogicalHeight} drawn at {Backend.Canvas.Width}x{Backend.Canvas.Height}, vsync {(_options.VSync ? "on" : "off")}, back buffer {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight} {GraphicsDevice.PresentationParameters.DepthStencilFormat}, {GraphicsDevice.Adapter.Description}");
    }

    /// <summary>Hands the engine this window's input, the drawn frame for screen capture, the canvas size
    /// and the platform clipboard for input fields.</summary>
    private void ConnectEngine()
    {
        Screen.SetSize(Backend!.LogicalWidth, Backend.LogicalHeight);
        _input = new WindowInput(Window);
        _frameSource = () => Backend?.Capture();
        ScreenCapture.FrameSource = _frameSource;
        InputField.ClipboardGet = static () => AppPlatform.Current.GetClipboard();
        InputField.ClipboardSet = static text => AppPlatform.Current.SetClipboard(text);
    }

    private void OnResize(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
        FitCanvasToWindow();
    }

    /// <summary>Draws the canvas with as many pixels as the window shows of it (never more than the logical
    /// size): a software rasteriser pays for every pixel, and those of a larger canvas would only be
    /// averaged away when it is shown.</summary>
    private void FitCanvasToWindow()
    {
        if (Backend is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        var (_, _, w, h) = new CanvasViewport(Backend.LogicalWidth, Backend.LogicalHeight, pp.BackBufferWidth, pp.BackBufferHeight).Area;
        if (w <= 0 || h <= 0) return;
        bool resized = Backend.SetPixelSize(w, h);
        bool wasDirect = Backend.DrawsToWindow;
        bool direct = Backend.DrawToWindowWhenItFits();
        if (resized || wasDirect != direct)
            Log.Info($"Canvas drawn at {Backend.Canvas.Width}x{Backend.Canvas.Height} for a {pp.BackBufferWidth}x{pp.BackBufferHeight} window" +
                (Backend.DrawsToWindow ? ", straight into the window" : ""));
    }

    protected override void Update(GameTime gameTime)
    {
        if (!_started)
        {
            _started = true;
            try { Started?.Invoke(this); }
            catch (Exception ex) { Log.Exception("Start failed", ex); }
        }
        PaceFrame();
        var loop = EngineRuntime.Loop;
        _input?.BeforeFrame(IsActive, PointerSample.From(Microsoft.Xna.Framework.Input.Mouse.GetState()), Viewport);
        FrameStarting?.Invoke(this);
        try { loop.Step(gameTime.ElapsedGameTime.TotalSeconds); }
        catch (Exception ex) { Log.Exception("Frame failed", ex); } // callbacks' faults are logged inside; this is the loop's own
        if (EngineRuntime.Time.FrameCount == 1) Log.Info($"First frame after {_sinceStart.Elapsed.TotalSeconds:0.00} s");
        FrameDone?.Invoke(this);

        var time = EngineRuntime.Time;
        bool limit = (_options.Frames is int n && time.FrameCount >= n) || (_options.Seconds is double s && time.GameTime >= s - 1e-9);
        if (limit || loop.QuitRequested)
        {
            if (_options.Screenshot is { } path) ScreenshotFailed = !SaveScreenshot(path);
            Log.Info($"Stopping after {time.FrameCount} frames, {time.GameTime:0.00} s of game time");
            Exit();
        }
        base.Update(gameTime);
    }

    /// <summary>With vsync on, holds frames to 60 per second even where the driver ignores the swap
    /// interval (Mesa's llvmpipe under Xvfb does): sleep most of the wait, spin the last millisecond.</summary>
    private void PaceFrame()
    {
        if (!_vsync) return;
        double now = _pace.Elapsed.TotalSeconds;
        double wait = _nextFrameAt - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (_pace.Elapsed.TotalSeconds < _nextFrameAt) Thread.SpinWait(64);
        now = _pace.Elapsed.TotalSeconds;
        _nextFrameAt = Math.Max(_nextFrameAt + FramePeriod, now); // behind by more than a frame: start afresh
    }

    public bool SaveScreenshot(string path)
    {
        var frame = Backend?.Capture();
        if (frame is null) { Log.Error("Screenshot not written: nothing has been drawn"); return false; }
        return ScreenshotFile.Save(frame, path);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (Backend is null || _batch is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        Backend.Present(_batch, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        if (EngineRuntime.Loop.Renderer == Drawing) EngineRuntime.Loop.Renderer = null;
        if (ScreenCapture.FrameSource == _frameSource) ScreenCapture.FrameSource = null;
        _input?.Dispose();
        _input = null;
        Drawing.Backend = null;
        Backend?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
