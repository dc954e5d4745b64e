using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tabrin.Desktop.Audio;
using Tabrin.Desktop.Rendering;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;

namespace Tabrin.Desktop.Window;

/// <summary>What the window runs each frame: the engine's frame (which draws through <see cref="FrameDrawing"/>).</summary>
public interface IFrameDriver
{
    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    void Step(double realDeltaSeconds);
    long FrameCount { get; }
    /// <summary>Game time since start, in seconds.</summary>
    double GameTime { get; }
    /// <summary>Set when the engine asked to quit.</summary>
    bool QuitRequested { get; }
}

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string Title { get; init; } = "Tabrin";
}

/// <summary>The MonoGame DesktopGL window: a resizable window showing the 1920x1080 canvas scaled to fit,
/// 60 fps with vsync, one engine frame per MonoGame frame, drawn into the canvas during that frame so
/// end-of-frame readers see it; the canvas is shown on the back buffer in Draw.</summary>
public sealed class WindowHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowOptions _options;
    private readonly Func<WindowHost, IFrameDriver> _createDriver;
    private IFrameDriver? _driver;
    private SpriteBatch? _batch;
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private bool _firstFrameLogged;

    public WindowHost(WindowOptions options, FrameDrawing drawing, Func<WindowHost, IFrameDriver> createDriver)
    {
        _options = options;
        Drawing = drawing;
        _createDriver = createDriver;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            PreferredDepthStencilFormat = DepthFormat.None,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
    }

    public FrameDrawing Drawing { get; }
    public MonoGameDrawBackend? Backend { get; private set; }
    public AudioOutput Audio { get; } = new();
    public IFrameDriver? Driver => _driver;
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Where the canvas sits in the window now (for turning mouse positions into canvas points).</summary>
    public CanvasViewport Viewport => new(CanvasViewport.DefaultWidth, CanvasViewport.DefaultHeight,
        GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    public void SetVSync(bool on)
    {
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
        Backend = new MonoGameDrawBackend(GraphicsDevice);
        Drawing.Backend = Backend;
        _batch = new SpriteBatch(GraphicsDevice);
        Audio.Probe();
        Log.Info($"Window {_options.Width}x{_options.Height}, canvas {Backend.Canvas.Width}x{Backend.Canvas.Height}, vsync {(_options.VSync ? "on" : "off")}, {GraphicsDevice.Adapter.Description}");
        _driver = _createDriver(this);
    }

    private void OnResize(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_driver is null) return;
        try
        {
            _driver.Step(gameTime.ElapsedGameTime.TotalSeconds);
        }
        catch (Exception ex)
        {
            // The frame loop logs faults of single callbacks itself; this is a fault of the loop.
            Log.Exception("Frame failed", ex);
        }
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            Log.Info($"First frame after {_sinceStart.Elapsed.TotalSeconds:0.00} s");
        }
        if (ReachedLimit(_driver) || _driver.QuitRequested)
        {
            if (_options.Screenshot is { } path) ScreenshotFailed = !SaveScreenshot(path);
            Log.Info($"Stopping after {_driver.FrameCount} frames, {_driver.GameTime:0.00} s of game time");
            Exit();
        }
        base.Update(gameTime);
    }

    private bool ReachedLimit(IFrameDriver d) =>
        (_options.Frames is int n && d.FrameCount >= n) || (_options.Seconds is double s && d.GameTime >= s);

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
        Drawing.Backend = null;
        Backend?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
