using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>A component (or any object) drawing in the immediate-mode overlay pass. Register it with
/// <see cref="GUI.Register"/>; a behaviour is called only while it is active and enabled.</summary>
public interface IOnGui
{
    void OnGUI();
}

public enum GUIEventType { MouseDown = 0, MouseUp = 1, MouseDrag = 3, ScrollWheel = 6, Repaint = 7 }

/// <summary>The event an <see cref="IOnGui.OnGUI"/> call is handling. Positions are screen pixels from the
/// top-left (y down), as overlay rectangles are.</summary>
public sealed class GUIEvent
{
    public GUIEventType Type { get; internal set; }
    public Vector2 MousePosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public int Button { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;

    /// <summary>The event being handled, or null outside the overlay pass.</summary>
    public static GUIEvent? Current { get; internal set; }

    internal void Reset(GUIEventType type, Vector2 position, Vector2 delta, int button)
    {
        Type = type; MousePosition = position; Delta = delta; Button = button; Used = false;
    }
}

/// <summary>How an overlay label looks.</summary>
public sealed class GUIStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;
}

/// <summary>
/// The immediate-mode overlay, drawn above everything else: during the overlay pass every registered
/// handler's OnGUI runs once per pointer event of the frame (down, up, drag, wheel) and once to paint;
/// labels and boxes drawn while painting appear in rectangles given in screen pixels from the top-left.
/// </summary>
public static class GUI
{
    private static DrawList? _painting;
    private static readonly GUIEvent Event = new();
    private static Vector2 _lastMouse = new(float.NaN);

    /// <summary>Tint of what is drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    public static GUIStyle DefaultLabelStyle { get; } = new();

    public static void Register(IOnGui handler)
    {
        var list = UISystem.Current.GuiHandlers;
        if (!list.Contains(handler)) list.Add(handler);
    }

    public static void Unregister(IOnGui handler) => UISystem.Current.GuiHandlers.Remove(handler);

    public static void Label(RectF position, string text) => Label(position, text, DefaultLabelStyle);

    public static void Label(RectF position, string? text, GUIStyle? style)
    {
        var list = _painting;
        if (list is null || string.IsNullOrEmpty(text)) return;
        style ??= DefaultLabelStyle;
        var tint = Color;
        var c = style.TextColor;
        var color = Color32.FromFloats(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        float alignX = (int)style.Alignment % 3 * 0.5f, alignY = (int)style.Alignment / 3 * 0.5f;
        var align = ((int)style.Alignment % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        var layout = FontService.Shared.Layout(text, style.FontSize, color,
            new TextLayoutOptions { MaxWidth = style.WordWrap ? position.Width : float.PositiveInfinity, Align = align });
        float x = style.WordWrap ? position.X : position.X + (position.Width - layout.BoxWidth) * alignX;
        float y = position.Y + (position.Height - layout.Height) * alignY;
        list.PushClip(position);
        list.DrawText(layout, new Vector2(MathF.Round(x), MathF.Round(y)), Color32.White);
        list.PopClip();
    }

    /// <summary>A translucent dark box with an optional centred caption.</summary>
    public static void Box(RectF position, string? text = null)
    {
        var list = _painting;
        if (list is null) return;
        list.DrawRect(position, Color32.FromFloats(0, 0, 0, 0.5f * Color.A));
        if (!string.IsNullOrEmpty(text)) Label(position, text, new GUIStyle { Alignment = TextAnchor.MiddleCenter });
    }

    public static void DrawTexture(RectF position, Texture texture)
    {
        if (_painting is null || texture is not { IsAlive: true }) return;
        _painting.DrawTexture(texture, position, Color);
    }

    /// <summary>Runs the pass: the frame's pointer events, then painting into <paramref name="list"/>.</summary>
    internal static void RunPass(DrawList list)
    {
        var handlers = UISystem.Current.GuiHandlers;
        if (handlers.Count == 0) { _lastMouse = new Vector2(float.NaN); return; }
        var mouse = Input.MousePosition;
        var guiMouse = new Vector2(mouse.X, Screen.Height - mouse.Y);
        var delta = float.IsNaN(_lastMouse.X) ? Vector2.Zero : guiMouse - _lastMouse;
        _lastMouse = guiMouse;

        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButtonDown(b)) Dispatch(handlers, GUIEventType.MouseDown, guiMouse, Vector2.Zero, b);
        if (delta != Vector2.Zero)
            for (int b = 0; b < 3; b++)
                if (Input.GetMouseButton(b) && !Input.GetMouseButtonDown(b)) { Dispatch(handlers, GUIEventType.MouseDrag, guiMouse, delta, b); break; }
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButtonUp(b)) Dispatch(handlers, GUIEventType.MouseUp, guiMouse, Vector2.Zero, b);
        if (Input.MouseScrollDelta != Vector2.Zero)
            Dispatch(handlers, GUIEventType.ScrollWheel, guiMouse, Input.MouseScrollDelta, 0);

        _painting = list;
        try { Dispatch(handlers, GUIEventType.Repaint, guiMouse, Vector2.Zero, 0); }
        finally { _painting = null; }
    }

    private static void Dispatch(List<IOnGui> handlers, GUIEventType type, Vector2 position, Vector2 delta, int button)
    {
        Event.Reset(type, position, delta, button);
        GUIEvent.Current = Event;
        try
        {
            foreach (var h in handlers.ToArray())
            {
                if (h is Behaviour b && (!EngineObject.IsAlive(b) || !b.IsActiveAndEnabled)) continue;
                var depth = _painting?.Depth;
                try { h.OnGUI(); }
                catch (Exception ex) { Log.Exception($"OnGUI of {h.GetType().Name} failed", ex); }
                if (depth is { } d) _painting!.Unwind(d);
                if (Event.Used && type != GUIEventType.Repaint) break;
            }
        }
        finally { GUIEvent.Current = null; }
    }
}
