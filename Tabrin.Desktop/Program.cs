using Tabrin.Desktop.Bench;
using Tabrin.Desktop.Demo;
using Tabrin.Desktop.Options;
using Tabrin.Desktop.Rendering;
using Tabrin.Desktop.Window;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Scenes;

namespace Tabrin.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        var commandLine = CommandLine.Parse(args);
        if (commandLine.Help) { Console.WriteLine(CommandLine.Usage); return ExitOk; }
        var errors = new List<string>();
        var settings = ProgramSettings.Load(commandLine, errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine($"Tabrin: {e}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        try
        {
            Directory.CreateDirectory(settings.DataDirectory);
            Log.Level = settings.LogLevel;
            Log.OpenFile(settings.LogFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tabrin: the data folder {settings.DataDirectory} cannot be used: {ex.Message}");
            return ExitFailed;
        }
        try
        {
            foreach (var w in settings.Warnings) Log.Warning(w);
            Log.Info($"Tabrin starting: platform {settings.Platform}, data folder {settings.DataDirectory}{(settings.Headless ? ", headless" : "")}");
            EngineRuntime.ClaimMainThread();
            Tabrin.Engine.Assets.Texture.MaxDecodedPixels = Math.Max(1, settings.GetInt(SettingKeys.MaxPicturePixels, (int)Tabrin.Engine.Assets.Texture.DefaultMaxDecodedPixels));
            ConfigureFonts(settings);
            using var stop = new StopSignal(EngineRuntime.Loop);
            using var client = DesktopClient.Start(settings);
            var drawing = new FrameDrawing();
            drawing.Add(Tabrin.Engine.Rendering.SceneDrawing.Source);
            drawing.AddOverlay(Tabrin.Engine.UI.UISystem.OverlaySource);
            return settings.Headless ? RunHeadless(settings, drawing) : RunWindow(settings, drawing, client);
        }
        catch (Exception ex)
        {
            Log.Exception("Tabrin stopped on an error", ex);
            return ExitFailed;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static void ConfigureFonts(ProgramSettings settings)
    {
        var latin = settings.Get(SettingKeys.LatinFont);
        var cjk = settings.Get(SettingKeys.CjkFont);
        if (latin is null && cjk is null) return;
        FontService.Shared = FontService.CreateDefault(
            latin is null ? null : new[] { (latin, 0) }.Concat(FontService.DefaultLatinFonts),
            cjk is null ? null : new[] { (cjk, settings.GetInt(SettingKeys.CjkFace, 0)) }.Concat(FontService.DefaultCjkFonts));
    }

    /// <summary>The start scene when none is named.</summary>
    public const string DefaultStartScene = "first";

    /// <summary>Puts the start content in place: the start scene (loaded at the first frame's scene switch),
    /// or, when there is no such scene content, the built-in demo frame.</summary>
    internal static void StartContent(ProgramSettings settings, FrameDrawing drawing)
    {
        if (settings.Get(SettingKeys.ContentRoot) is { } root) ContentLibrary.ContentRoot = Path.GetFullPath(root);
        string scene = settings.Scene ?? DefaultStartScene;
        if (SceneManager.SceneExists(scene))
        {
            Log.Info($"Start scene '{scene}'");
            SceneManager.LoadScene(scene);
            if (BattleStartRoom(settings) is int room) Tabrin.Client.BattleDebugStart.Install(room);
            return;
        }
        if (settings.Scene is not null)
            Log.Error($"Start scene '{scene}' not found (no {scene}{ContentLibrary.SceneExtension} under {Path.Combine(ContentLibrary.ContentRoot, "scenes")}); showing the built-in demo frame.");
        else
            Log.Info("No start scene content; showing the built-in demo frame.");
        drawing.Add(new DemoFrame(FontService.Shared, () => Time.GameTime));
    }

    /// <summary>The room type of the debug start of a table (0: the fast-start rule's room); none when it is off.</summary>
    internal static int? BattleStartRoom(ProgramSettings settings) =>
        settings.Get(SettingKeys.BattleStart) is { } text && int.TryParse(text, out var room) && room >= 0 ? room : null;

    private static FrameRecorder? Recorder(ProgramSettings settings) =>
        settings.GetBool(SettingKeys.BenchFrames, false) ? new FrameRecorder(Math.Max(0, settings.GetDouble(SettingKeys.BenchWarmUp, 15))) : null;

    private static void Report(FrameRecorder recorder)
    {
        var line = recorder.Summary();
        Log.Info(line);
        Console.WriteLine(line);
    }

    /// <summary>How long closing the window may take before the program exits without it.</summary>
    public static readonly TimeSpan WindowCloseLimit = TimeSpan.FromSeconds(5);

    private static int RunWindow(ProgramSettings settings, FrameDrawing drawing, DesktopClient client)
    {
        var options = new WindowOptions
        {
            Width = Math.Clamp(settings.GetInt(SettingKeys.WindowWidth, 1280), 160, 7680),
            Height = Math.Clamp(settings.GetInt(SettingKeys.WindowHeight, 720), 90, 4320),
            VSync = settings.GetBool(SettingKeys.VSync, true),
            Frames = settings.BenchDraw ? null : settings.Frames,
            Seconds = settings.BenchDraw ? null : settings.Seconds,
            Screenshot = settings.Screenshot,
            CanvasWidth = CanvasSize(settings).Width,
            CanvasHeight = CanvasSize(settings).Height,
        };
        var host = new WindowHost(options, drawing);
        int code = ExitFailed;
        try
        {
            var recorder = Recorder(settings);
            recorder?.Attach(host);
            if (settings.BenchDraw) new DrawBenchmark().Attach(host);
            else host.Started += _ => StartContent(settings, drawing);
            host.Run();
            if (recorder != null) Report(recorder);
            code = host.ScreenshotFailed ? ExitFailed : ExitOk;
            return code;
        }
        finally
        {
            // The platform's window dispose has been seen to hang in native code: the local servers stop and
            // the log is written first, and the dispose gets a bounded time.
            client.Dispose();
            CloseWithin(host, WindowCloseLimit, code);
        }
    }

    /// <summary>Disposes the window; when that has not returned within the limit, logs it and ends the
    /// process with the run's exit code.</summary>
    internal static void CloseWithin(IDisposable window, TimeSpan limit, int exitCode)
    {
        var done = new ManualResetEventSlim();
        var watchdog = new Thread(() =>
        {
            if (done.Wait(limit)) return;
            Log.Error($"The window did not close within {limit.TotalSeconds:0} s; exiting with code {exitCode} without waiting for it");
            Log.CloseFile();
            Environment.Exit(exitCode);
        }) { IsBackground = true, Name = "window close watchdog" };
        watchdog.Start();
        try { window.Dispose(); }
        finally { done.Set(); }
    }

    /// <summary>The drawing canvas from the settings, within sensible bounds.</summary>
    internal static (int Width, int Height) CanvasSize(ProgramSettings settings) =>
        (Math.Clamp(settings.GetInt(SettingKeys.CanvasWidth, CanvasViewport.DefaultWidth), 320, 7680),
         Math.Clamp(settings.GetInt(SettingKeys.CanvasHeight, CanvasViewport.DefaultHeight), 240, 4320));

    private static int RunHeadless(ProgramSettings settings, FrameDrawing drawing)
    {
        var (canvasWidth, canvasHeight) = CanvasSize(settings);
        Tabrin.Engine.UI.Screen.SetSize(canvasWidth, canvasHeight);
        var host = new HeadlessHost { PendingIoWait = DesktopClient.HeadlessIoWait };
        var loop = EngineRuntime.Loop;
        loop.Renderer = drawing; // fills the lists (no backend) so a screenshot can draw the last frame
        // A screen capture (a share's picture) draws the frame's lists offscreen when GL is at hand.
        if (OffscreenRenderer.GlContextLikely(Environment.GetEnvironmentVariable))
            Tabrin.Engine.UI.ScreenCapture.FrameSource = () => OffscreenRenderer.Render(drawing.ClearColor, drawing.Frame, drawing.Overlay);
        var recorder = Recorder(settings);
        recorder?.AttachHeadless(loop);
        StartContent(settings, drawing);

        // A table is played against the game server's real clock: a run with the table's debug start keeps the
        // real pace too, up to its limits.
        bool realPace = BattleStartRoom(settings) != null;
        if (settings.Frames is null && settings.Seconds is null || realPace)
        {
            // No limit: run at the real pace until stopped, rather than spin a core.
            if (!realPace) Log.Info("Headless without --frames or --seconds: running in real time until stopped (Ctrl+C).");
            int frames = settings.Frames ?? int.MaxValue;
            double seconds = settings.Seconds ?? double.PositiveInfinity;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            while (!loop.QuitRequested && Time.FrameCount < frames && Time.GameTime < seconds - 1e-9)
            {
                double now = clock.Elapsed.TotalSeconds;
                loop.Step(now - last);
                last = now;
                double wait = HeadlessHost.DefaultFrameSeconds - (clock.Elapsed.TotalSeconds - now);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        else
        {
            int frames = settings.Frames ?? int.MaxValue;
            double seconds = settings.Seconds ?? double.PositiveInfinity;
            host.RunUntil(() => Time.FrameCount >= frames || Time.GameTime >= seconds - 1e-9, int.MaxValue);
        }
        Log.Info($"Stopping after {Time.FrameCount} frames, {Time.GameTime:0.00} s of game time");
        if (recorder != null) Report(recorder);

        if (settings.Screenshot is not { } path) return ExitOk;
        if (!OffscreenRenderer.GlContextLikely(Environment.GetEnvironmentVariable))
        {
            Log.Error($"Screenshot {path} not written: a headless run draws it offscreen with a GL context, which needs a display (run under xvfb-run) or SDL_VIDEODRIVER=offscreen.");
            return ExitFailed;
        }
        var (width, height) = CanvasSize(settings);
        var frame = OffscreenRenderer.Render(drawing.ClearColor, width, height, drawing.Frame, drawing.Overlay);
        return frame is not null && ScreenshotFile.Save(frame, path) ? ExitOk : ExitFailed;
    }

    /// <summary>Ctrl+C and SIGTERM ask the frame loop to quit, on the main thread (in the window and headless);
    /// a second signal, when the first has not ended the program, ends it at once.</summary>
    private sealed class StopSignal : IDisposable
    {
        private readonly System.Runtime.InteropServices.PosixSignalRegistration _term, _int;
        private int _signals;

        public StopSignal(FrameLoop loop)
        {
            void Handler(System.Runtime.InteropServices.PosixSignalContext c)
            {
                if (Interlocked.Increment(ref _signals) > 1) return; // the default: the process ends
                c.Cancel = true;
                Log.Info($"{c.Signal} received: stopping");
                EngineRuntime.MainThreadQueue.Post(loop.RequestQuit);
            }
            _term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Handler);
            _int = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Handler);
        }

        public void Dispose()
        {
            _term.Dispose();
            _int.Dispose();
        }
    }
}
