/*
 * Turns simple gestures into engine input for UI tests. Each gesture sets the mouse or key state
 * and then runs a frame on the host, because the UI sees input only when a frame runs. Click and
 * Drag are built from Press, MoveTo and Release, with positions in screen points such as CentreOf
 * returns.
 */
using System.Numerics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Components;

/// <summary>An overlay canvas "Canvas" with a raycaster, an event system, and synthetic mouse input.</summary>
public sealed class UiFixture
{
    private readonly HeadlessHost _host;

    /// <summary>Without <paramref name="createCanvas"/> it drives the scene's own canvas and event system.</summary>
    public UiFixture(HeadlessHost host, bool createCanvas = true)
    {
        _host = host;
        // Canvas stays null in this case, so Control then needs an explicit parent.
        if (!createCanvas) return;
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
    }

    public GameObject Canvas { get; } = null!;

    /// <summary>A raycast-target image of that size centred at (x, y) from the canvas centre.</summary>
    public GameObject Control(string name, float x = 0, float y = 0, float w = 200, float h = 100, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image));
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>Screen point (bottom-left origin) of a control's centre.</summary>
    public static Vector2 CentreOf(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their mean is the centre: (300, 250) and (500, 350)
        // give (400, 300).
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void MoveTo(Vector2 screen)
    {
        Input.Host.SetMousePosition(screen);
        _host.RunFrames(1);
    }

    public void Press(Vector2 screen)
    {
        Input.Host.SetMousePosition(screen);
        Input.Host.SetMouseButton(0, true);
        _host.RunFrames(1);
    }

    public void Release(Vector2 screen)
    {
        Input.Host.SetMousePosition(screen);
        Input.Host.SetMouseButton(0, false);
        _host.RunFrames(1);
    }

    public void Click(GameObject go)
    {
        var at = CentreOf(go);
        Press(at);
        // The release gets its own frame; setting the button down and up within one frame would
        // leave no press to see.
        Release(at);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        // The cast avoids integer division, which would give 0 until the last step. With 4 steps
        // over 100 units the pointer stops at 25, 50, 75 and 100.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Key(KeyCode key)
    {
        Input.Host.KeyDown(key);
        _host.RunFrames(1);
        Input.Host.KeyUp(key);
        _host.RunFrames(1);
    }
}
