using System.Numerics;
using System.Text;
using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.UI;

/// <summary>
/// The pointer and keyboard as the game sees them in the current frame. The window host (or a test)
/// writes what happens through <see cref="Host"/> at any time between frames; the first read in a frame
/// takes everything written since the previous frame, so "went down this frame" holds for the whole
/// frame. Positions are screen pixels from the bottom-left. The mouse buttons are 0 (left), 1 (right),
/// 2 (middle).
/// </summary>
public static class Input
{
    private static InputState.Frame State => UISystem.Current.Input.Current;

    /// <summary>Where the host (or a test) feeds input.</summary>
    public static InputFeed Host => UISystem.Current.Input.Feed;

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.Scroll;
    public static bool MousePresent => true;

    public static bool GetMouseButton(int button) => (uint)button < 3 && State.Held[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && State.Down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && State.Up[button];

    public static bool GetKey(KeyCode key) => State.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => State.KeysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => State.KeysUp.Contains(key);
    public static bool AnyKey => State.KeysHeld.Count > 0 || State.Held[0] || State.Held[1] || State.Held[2];
    public static bool AnyKeyDown => State.KeysDown.Count > 0 || State.Down[0] || State.Down[1] || State.Down[2];

    /// <summary>Text typed this frame (committed input-method text included), without control characters.</summary>
    public static string InputString => State.Text;

    /// <summary>Text being composed in an input method, not yet committed.</summary>
    public static string CompositionString => State.Composition;

    /// <summary>Key presses this frame in order, auto-repeats included (for text editing).</summary>
    public static IReadOnlyList<KeyCode> KeyPresses => State.Presses;

    /// <summary>Touches: none on desktop (the mouse is the pointer).</summary>
    public static int TouchCount => 0;

    public static bool ShiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public static bool ControlHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftCommand) || GetKey(KeyCode.RightCommand);
}

/// <summary>The writing side of <see cref="Input"/>: what the window host calls.</summary>
public sealed class InputFeed
{
    private readonly InputState _state;
    internal InputFeed(InputState state) => _state = state;

    /// <summary>The pointer moved; screen pixels from the bottom-left.</summary>
    public void SetMousePosition(Vector2 position) => _state.Pending.MousePosition = position;

    /// <summary>The pointer moved; canvas pixels from the top-left (as a window reports them).</summary>
    public void SetMousePositionFromTop(float x, float y) => SetMousePosition(new Vector2(x, Screen.Height - y));

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        var p = _state.Pending;
        if (p.Held[button] == down) return;
        p.Held[button] = down;
        if (down) p.Down[button] = true; else p.Up[button] = true;
    }

    /// <summary>Wheel movement in notches (positive y: away from the user).</summary>
    public void AddScroll(Vector2 delta) => _state.Pending.Scroll += delta;

    /// <summary>A key went down; a key already down counts as an auto-repeat press.</summary>
    public void KeyDown(KeyCode key)
    {
        var p = _state.Pending;
        if (p.KeysHeld.Add(key)) p.KeysDown.Add(key);
        p.Presses.Add(key);
    }

    public void KeyUp(KeyCode key)
    {
        var p = _state.Pending;
        if (p.KeysHeld.Remove(key)) p.KeysUp.Add(key);
    }

    /// <summary>Committed text from the window's text input (control characters are dropped).</summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var c in text)
            if (!char.IsControl(c)) _state.Pending.TextBuilder.Append(c);
    }

    public void TypeText(char c) => TypeText(c.ToString());

    /// <summary>Text being composed by an input method (empty when none).</summary>
    public void SetComposition(string text) => _state.Pending.Composition = text ?? "";

    /// <summary>Releases every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int b = 0; b < 3; b++) SetMouseButton(b, false);
        foreach (var k in _state.Pending.KeysHeld.ToArray()) KeyUp(k);
    }
}

internal sealed class InputState
{
    internal sealed class Frame
    {
        public Vector2 MousePosition;
        public Vector2 Scroll;
        public readonly bool[] Held = new bool[3], Down = new bool[3], Up = new bool[3];
        public readonly HashSet<KeyCode> KeysHeld = new(), KeysDown = new(), KeysUp = new();
        public readonly List<KeyCode> Presses = new();
        public readonly StringBuilder TextBuilder = new();
        public string Text = "";
        public string Composition = "";
    }

    public readonly Frame Pending = new();
    private readonly Frame _current = new();
    private int _latchedFrame = -1;

    public InputState() => Feed = new InputFeed(this);

    public InputFeed Feed { get; }

    public Frame Current
    {
        get
        {
            int frame = EngineRuntime.Time.FrameCount;
            if (frame != _latchedFrame) { _latchedFrame = frame; Latch(); }
            return _current;
        }
    }

    private void Latch()
    {
        var p = Pending;
        var c = _current;
        c.MousePosition = p.MousePosition;
        c.Scroll = p.Scroll;
        p.Scroll = Vector2.Zero;
        for (int b = 0; b < 3; b++)
        {
            c.Held[b] = p.Held[b];
            c.Down[b] = p.Down[b];
            c.Up[b] = p.Up[b];
            p.Down[b] = p.Up[b] = false;
        }
        c.KeysHeld.Clear(); c.KeysHeld.UnionWith(p.KeysHeld);
        c.KeysDown.Clear(); c.KeysDown.UnionWith(p.KeysDown); p.KeysDown.Clear();
        c.KeysUp.Clear(); c.KeysUp.UnionWith(p.KeysUp); p.KeysUp.Clear();
        c.Presses.Clear(); c.Presses.AddRange(p.Presses); p.Presses.Clear();
        c.Text = p.TextBuilder.ToString(); p.TextBuilder.Clear();
        c.Composition = p.Composition;
    }
}
