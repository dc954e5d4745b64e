/*
 * Tests how the desktop window's input reaches the engine: first the table from MonoGame keys to
 * KeyCode, then pointer, wheel, button and focus handling. The feed tests hand made-up
 * PointerSamples to WindowInput and then run a headless frame, since the results are read from
 * Input and from the UI handlers after that frame. Some call FeedPointer directly to pass recorded
 * button changes or a wheel delta; the others go through BeforeFrame, which works out changes from
 * one sample to the next and so needs the same WindowInput throughout a test.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Tabrin.Desktop.Window;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Tests;

/// <summary>MonoGame keys to engine key codes; no window needed.</summary>
public class WindowKeyMapTests
{
    /// <summary>
    /// Keys without an engine counterpart, such as F13, must give KeyCode.None and not throw. The
    /// Oem keys map to the character typed without Shift: OemPlus to Equals, OemQuestion to Slash.
    /// </summary>
    [Theory]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D0, KeyCode.Alpha0)]
    [InlineData(Keys.D9, KeyCode.Alpha9)]
    [InlineData(Keys.NumPad0, KeyCode.Keypad0)]
    [InlineData(Keys.NumPad9, KeyCode.Keypad9)]
    [InlineData(Keys.F1, KeyCode.F1)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.Enter, KeyCode.Return)]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Tab, KeyCode.Tab)]
    [InlineData(Keys.Space, KeyCode.Space)]
    [InlineData(Keys.Delete, KeyCode.Delete)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.Right, KeyCode.RightArrow)]
    [InlineData(Keys.Up, KeyCode.UpArrow)]
    [InlineData(Keys.Down, KeyCode.DownArrow)]
    [InlineData(Keys.Home, KeyCode.Home)]
    [InlineData(Keys.End, KeyCode.End)]
    [InlineData(Keys.OemPlus, KeyCode.Equals)]
    [InlineData(Keys.OemQuestion, KeyCode.Slash)]
    [InlineData(Keys.OemTilde, KeyCode.BackQuote)]
    [InlineData(Keys.OemPipe, KeyCode.Backslash)]
    [InlineData(Keys.Decimal, KeyCode.KeypadPeriod)]
    [InlineData(Keys.Subtract, KeyCode.KeypadMinus)]
    [InlineData(Keys.LeftControl, KeyCode.LeftControl)]
    [InlineData(Keys.RightShift, KeyCode.RightShift)]
    [InlineData(Keys.LeftWindows, KeyCode.LeftCommand)]
    [InlineData(Keys.F13, KeyCode.None)]
    [InlineData(Keys.VolumeUp, KeyCode.None)]
    [InlineData(Keys.None, KeyCode.None)]
    public void Keys_map_to_engine_codes(Keys key, KeyCode expected) => Assert.Equal(expected, WindowInput.ToKeyCode(key));

    [Fact]
    public void Every_engine_key_below_the_mouse_is_reachable_and_only_the_two_backslash_keys_share_a_code()
    {
        // The table is checked from the engine's side, so a KeyCode added below Mouse0 fails here
        // until it is mapped or listed as having no MonoGame key.
        var reached = WindowInput.KeyMap.Values.ToHashSet();
        // MonoGame has no keys of its own for these (the keypad's Enter arrives as Enter).
        var noMonoGameKey = new[] { KeyCode.None, KeyCode.Clear, KeyCode.KeypadEnter, KeyCode.KeypadEquals };
        var missing = Enum.GetValues<KeyCode>()
            .Where(k => k < KeyCode.Mouse0 && !noMonoGameKey.Contains(k) && !reached.Contains(k));
        Assert.Empty(missing);

        // Groups the table by engine code and keeps the codes reached from more than one key.
        // Order sorts the keys by enum value, not by name, which is why OemPipe (220) stands
        // before OemBackslash (226).
        var shared = WindowInput.KeyMap.GroupBy(p => p.Value).Where(g => g.Count() > 1)
            .Select(g => (g.Key, string.Join(",", g.Select(p => p.Key).Order()))).ToArray();
        Assert.Equal(new[] { (KeyCode.Backslash, "OemPipe,OemBackslash") }, shared);
    }
}

/// <summary>The window's pointer feeding through the engine's real input path (feed, frame, event
/// system, raycaster), with the window itself replaced by samples.</summary>
[Collection("graphics")] // the engine's state is process-wide; the golden tests use it too
public class WindowInputFeedTests : IDisposable
{
    private readonly HeadlessHost _host;
    private static readonly CanvasViewport Square = new(1920, 1080, 1000, 1000); // letterboxed: bars of 219 above and below

    public WindowInputFeedTests()
    {
        EngineRuntime.Reset();
        Screen.SetSize(1920, 1080);
        _host = new HeadlessHost();
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Builds a sample in window pixels, y downwards from the top-left; the wheel stays 0 unless a
    /// test sets it using a with expression.
    /// </summary>
    private static PointerSample At(int x, int y, bool left = false) => new(x, y, left, false, false, 0);

    /// <summary>
    /// Plays one turn of the game loop. The input must be fed first, so that the frame run after it
    /// sees the new state.
    /// </summary>
    private void Frame(WindowInput input, bool active, PointerSample sample, CanvasViewport viewport)
    {
        input.BeforeFrame(active, sample, viewport);
        _host.RunFrames(1);
    }

    /// <summary>
    /// The canvas is scaled to fit and centred. For 2000 by 800 the scale is 800 / 1080 = 0.741,
    /// the canvas is 1422 wide and each side bar (2000 - 1422) / 2 = 289. The tolerance of 1.5
    /// absorbs the rounding of bars to whole window pixels.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 0, 1080)]        // window = canvas: top-left becomes the bottom-left's top
    [InlineData(1280, 720, 640, 360, 960, 540)]    // scaled down: the centre stays the centre
    [InlineData(1000, 1000, 500, 500, 960, 540)]
    [InlineData(1000, 1000, 0, 219, 0, 1080)]      // the canvas's top-left corner under the top bar
    [InlineData(1000, 1000, 1000, 781, 1920, 0)]   // its bottom-right corner
    [InlineData(2000, 800, 289, 400, 0, 540)]      // pillarboxed: the left bar ends at 289
    public void Window_points_become_screen_points_from_the_bottom_left(int ww, int wh, int x, int y, float sx, float sy)
    {
        var feed = Input.Host;
        WindowInput.FeedPointer(feed, At(x, y), [], 0, new CanvasViewport(1920, 1080, ww, wh));
        _host.RunFrames(1);
        Assert.Equal(sx, Input.MousePosition.X, 1.5f);
        Assert.Equal(sy, Input.MousePosition.Y, 1.5f);
    }

    [Fact]
    public void A_point_on_a_bar_is_off_the_screen_and_the_wheel_counts_notches()
    {
        // The point is 119 window pixels above the canvas, about 228 canvas pixels at 1.92 each,
        // so y comes out near 1308. It is not clamped to the screen, which keeps a pointer on a
        // bar from touching the UI's edge. The wheel gives -240 / 120 = -2 notches.
        WindowInput.FeedPointer(Input.Host, At(500, 100), [], -240, Square);
        _host.RunFrames(1);
        Assert.True(Input.MousePosition.Y > Screen.Height);
        Assert.Equal(new Vector2(0, -2), Input.MouseScrollDelta);
        // A frame without a new feed must read zero, or one turn of the wheel would scroll on and
        // on.
        _host.RunFrames(1);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void The_wheel_is_fed_as_the_change_since_the_last_frame_and_not_while_unfocused()
    {
        var input = new WindowInput(null);
        Frame(input, true, At(10, 10) with { Wheel = 600 }, Square); // the first sample sets the base only
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Frame(input, true, At(10, 10) with { Wheel = 720 }, Square);
        Assert.Equal(new Vector2(0, 1), Input.MouseScrollDelta);
        Frame(input, false, At(10, 10) with { Wheel = 1200 }, Square);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        // The sample's wheel is a running total. The base moved to 1200 while unfocused, so this
        // gives (1080 - 1200) / 120 = -1; had it stayed at 720, the result would be +3.
        Frame(input, true, At(10, 10) with { Wheel = 1080 }, Square); // no jump from the unfocused turns
        Assert.Equal(new Vector2(0, -1), Input.MouseScrollDelta);
    }

    /// <summary>
    /// Records the handler calls in order, so a test can check the sequence as well as the counts.
    /// </summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
    }

    /// <summary>An event system and a full-screen target with a probe.</summary>
    private static Probe Target()
    {
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var target = DefaultControls.CreateUIObject("Target", root.Transform, new Vector2(1920, 1080));
        target.AddComponent<Image>();
        return target.AddComponent<Probe>();
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_once()
    {
        var probe = Target();
        var input = new WindowInput(null);
        Frame(input, true, At(500, 500), Square);
        // The sampled state shows the button up again; only the recorded changes saw it go down.
        WindowInput.FeedPointer(Input.Host, At(500, 500), [new(0, true), new(0, false)], 0, Square);
        // Both changes are handled within this single frame, in the order they were recorded.
        _host.RunFrames(1);
        Assert.Equal(new[] { "down", "up", "click" }, probe.Seen);
    }

    [Fact]
    public void Without_recorded_changes_the_sampled_buttons_drive_press_and_release()
    {
        var probe = Target();
        var input = new WindowInput(null);
        // Sets the starting point with the button up, so that the next sample counts as a press.
        Frame(input, true, At(500, 500), Square);
        Frame(input, true, At(500, 500, left: true), Square);
        Assert.True(Input.GetMouseButton(0));
        Frame(input, true, At(500, 500), Square);
        Assert.Equal(new[] { "down", "up", "click" }, probe.Seen);
    }

    [Fact]
    public void Losing_focus_releases_keys_and_buttons_without_a_click_then_stops_the_ui_until_focus_returns()
    {
        var probe = Target();
        var input = new WindowInput(null);
        Frame(input, true, At(500, 500), Square);
        Input.Host.KeyDown(KeyCode.LeftShift);
        // The button goes down and stays held when focus is lost, so there is a press to be ended.
        Frame(input, true, At(500, 500, left: true), Square);
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.Equal(new[] { "down" }, probe.Seen);

        // The frame after the loss still runs the UI, so the press ends (up, no click).
        Frame(input, false, At(500, 500, left: true), Square);
        Assert.Equal(new[] { "down", "up" }, probe.Seen);
        Assert.False(Input.GetKey(KeyCode.LeftShift));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(EventSystem.Current!.IsFocused);

        // From the second unfocused frame on the event system is off. The sample still says the
        // button is held, but it must not count as a new press.
        Frame(input, false, At(500, 500, left: true), Square);
        Assert.False(EventSystem.Current!.IsFocused);
        Assert.False(Input.GetMouseButton(0));

        // The button is already up when focus returns, so this frame adds no event; the press and
        // release after it make an ordinary click.
        Frame(input, true, At(500, 500), Square);
        Assert.True(EventSystem.Current!.IsFocused);
        Frame(input, true, At(500, 500, left: true), Square);
        Frame(input, true, At(500, 500), Square);
        Assert.Equal(new[] { "down", "up", "down", "up", "click" }, probe.Seen);
    }
}
