using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace Tabrin.Desktop.Window;

/// <summary>One look at the mouse: a window point (pixels from the top-left of the client area), the
/// three buttons, and the wheel's running total (120 per notch, as MonoGame counts it).</summary>
public readonly record struct PointerSample(int X, int Y, bool Left, bool Right, bool Middle, int Wheel)
{
    public static PointerSample From(MouseState m) => new(m.X, m.Y,
        m.LeftButton == ButtonState.Pressed, m.RightButton == ButtonState.Pressed, m.MiddleButton == ButtonState.Pressed,
        m.ScrollWheelValue);
}

/// <summary>
/// Feeds the window's mouse and keyboard to the engine's input (<see cref="Input.Host"/>). Key and text
/// events arrive from MonoGame between frames on the main thread and go straight to the feed; the mouse
/// is sampled once per frame, before the engine's step, with the button changes SDL reported in between.
/// Only an active (focused) window feeds the pointer; on focus loss every key and button is released,
/// and the UI stops processing input one frame later, so that those releases still reach their
/// pointer-up and end-drag handlers.
/// </summary>
public sealed class WindowInput : IDisposable
{
    /// <summary>MonoGame wheel units per notch.</summary>
    public const float WheelNotch = 120f;

    private readonly GameWindow? _window;
    private readonly List<MouseButtonChange> _buttonChanges = new();
    private int? _lastWheel;
    private bool _active = true;
    private int _inactiveFrames;

    public WindowInput(GameWindow? window)
    {
        _window = window;
        if (window is null) return;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        window.TextInput += OnTextInput;
        SdlMouseButtonWatch.Install();
    }

    /// <summary>Whether the UI processes input this frame (false from the second frame without focus).</summary>
    public bool UiFocused => _active || _inactiveFrames <= 1;

    /// <summary>Call once per frame before the engine's step.</summary>
    public void BeforeFrame(bool windowActive, PointerSample mouse, CanvasViewport viewport)
    {
        if (windowActive != _active)
        {
            _active = windowActive;
            _inactiveFrames = 0;
            Log.Info(windowActive ? "Window focused: input on" : "Window lost focus: keys and buttons released");
            if (!windowActive) ReleaseForFocusLoss(Input.Host);
        }
        if (!windowActive) _inactiveFrames++;

        // The wheel total moves while unfocused too; take it in either way so no jump arrives on return.
        int wheelDelta = _lastWheel is int last ? mouse.Wheel - last : 0;
        _lastWheel = mouse.Wheel;
        _buttonChanges.Clear();
        SdlMouseButtonWatch.Drain(_buttonChanges);
        // The sampled position can stay put while a button is held (seen under Xvfb), which would end every
        // drag where it began; SDL's own motion events follow the pointer while it is held.
        if ((mouse.Left || mouse.Right || mouse.Middle) && SdlMouseButtonWatch.TryGetLastMotion(out int mx, out int my))
            mouse = mouse with { X = mx, Y = my };
        if (windowActive) FeedPointer(Input.Host, mouse, _buttonChanges, wheelDelta, viewport);

        // Set every frame: a scene switch may bring a new event system, focused by default.
        if (EventSystem.Current is { } es) es.IsFocused = UiFocused;
    }

    /// <summary>The pointer leaves the screen, then every key and button is released: handlers see
    /// pointer-up, end-drag and exit, but no click on what happened to be under a held button.</summary>
    public static void ReleaseForFocusLoss(InputFeed feed)
    {
        feed.SetMousePosition(OffScreen);
        feed.ReleaseAll();
    }

    private static readonly Vector2 OffScreen = new(-1, -1);

    /// <summary>Writes one frame of the pointer: the window point through the letterbox into canvas
    /// pixels; the button changes recorded since the last frame in order (so a press and release between
    /// two frames still makes a click), then the sampled state, which has the last word.</summary>
    public static void FeedPointer(InputFeed feed, PointerSample mouse, IReadOnlyList<MouseButtonChange> buttonChanges,
        int wheelDelta, CanvasViewport viewport)
    {
        var canvas = viewport.WindowToCanvas(new Vector2(mouse.X, mouse.Y));
        feed.SetMousePositionFromTop(canvas.X, canvas.Y);
        foreach (var change in buttonChanges) feed.SetMouseButton(change.Button, change.Down);
        feed.SetMouseButton(0, mouse.Left);
        feed.SetMouseButton(1, mouse.Right);
        feed.SetMouseButton(2, mouse.Middle);
        if (wheelDelta != 0) feed.AddScroll(new Vector2(0, wheelDelta / WheelNotch));
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (ToKeyCode(e.Key) is var key and not KeyCode.None) Input.Host.KeyDown(key);
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (ToKeyCode(e.Key) is var key and not KeyCode.None) Input.Host.KeyUp(key);
    }

    // MonoGame also reports Backspace, Enter, Tab, Escape and Delete as text; the key events carry those.
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character)) Input.Host.TypeText(e.Character);
    }

    public static KeyCode ToKeyCode(Keys key) => KeyMap.TryGetValue(key, out var code) ? code : KeyCode.None;

    /// <summary>MonoGame keys to engine key codes; keys without an engine code are left out.</summary>
    public static readonly IReadOnlyDictionary<Keys, KeyCode> KeyMap = BuildKeyMap();

    private static Dictionary<Keys, KeyCode> BuildKeyMap()
    {
        var map = new Dictionary<Keys, KeyCode>
        {
            [Keys.Back] = KeyCode.Backspace, [Keys.Tab] = KeyCode.Tab, [Keys.Enter] = KeyCode.Return,
            [Keys.Pause] = KeyCode.Pause, [Keys.Escape] = KeyCode.Escape, [Keys.Space] = KeyCode.Space,
            [Keys.OemQuotes] = KeyCode.Quote, [Keys.OemComma] = KeyCode.Comma, [Keys.OemMinus] = KeyCode.Minus,
            [Keys.OemPeriod] = KeyCode.Period, [Keys.OemQuestion] = KeyCode.Slash, [Keys.OemSemicolon] = KeyCode.Semicolon,
            [Keys.OemPlus] = KeyCode.Equals, [Keys.OemOpenBrackets] = KeyCode.LeftBracket,
            [Keys.OemPipe] = KeyCode.Backslash, [Keys.OemBackslash] = KeyCode.Backslash,
            [Keys.OemCloseBrackets] = KeyCode.RightBracket, [Keys.OemTilde] = KeyCode.BackQuote,
            [Keys.Delete] = KeyCode.Delete,
            [Keys.Decimal] = KeyCode.KeypadPeriod, [Keys.Divide] = KeyCode.KeypadDivide,
            [Keys.Multiply] = KeyCode.KeypadMultiply, [Keys.Subtract] = KeyCode.KeypadMinus, [Keys.Add] = KeyCode.KeypadPlus,
            [Keys.Up] = KeyCode.UpArrow, [Keys.Down] = KeyCode.DownArrow, [Keys.Right] = KeyCode.RightArrow,
            [Keys.Left] = KeyCode.LeftArrow, [Keys.Insert] = KeyCode.Insert, [Keys.Home] = KeyCode.Home,
            [Keys.End] = KeyCode.End, [Keys.PageUp] = KeyCode.PageUp, [Keys.PageDown] = KeyCode.PageDown,
            [Keys.NumLock] = KeyCode.Numlock, [Keys.CapsLock] = KeyCode.CapsLock, [Keys.Scroll] = KeyCode.ScrollLock,
            [Keys.LeftShift] = KeyCode.LeftShift, [Keys.RightShift] = KeyCode.RightShift,
            [Keys.LeftControl] = KeyCode.LeftControl, [Keys.RightControl] = KeyCode.RightControl,
            [Keys.LeftAlt] = KeyCode.LeftAlt, [Keys.RightAlt] = KeyCode.RightAlt,
            [Keys.LeftWindows] = KeyCode.LeftCommand, [Keys.RightWindows] = KeyCode.RightCommand,
        };
        for (int i = 0; i < 10; i++)
        {
            map[Keys.D0 + i] = KeyCode.Alpha0 + i;
            map[Keys.NumPad0 + i] = KeyCode.Keypad0 + i;
        }
        for (int i = 0; i < 26; i++) map[Keys.A + i] = KeyCode.A + i;
        for (int i = 0; i < 12; i++) map[Keys.F1 + i] = KeyCode.F1 + i;
        return map;
    }

    public void Dispose()
    {
        if (_window is null) return;
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        _window.TextInput -= OnTextInput;
        SdlMouseButtonWatch.Remove();
    }
}
