using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

/// <summary>A fresh engine with a 1920x1080 screen, helpers to build UI trees and to drive the mouse
/// through the real input path (feed, frame, event system, raycaster).</summary>
public abstract class UITest : EngineTest
{
    protected UITest() => Screen.SetSize(1920, 1080);

    public override void Dispose()
    {
        Screen.SetSize(1920, 1080);
        ScreenCapture.FrameSource = null;
        base.Dispose();
    }

    /// <summary>An overlay canvas with a 1920x1080 scaler, a raycaster, and an event system.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, bool withEventSystem = true)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        if (withEventSystem && EventSystem.Current is null)
        {
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        return canvas;
    }

    /// <summary>A child with a rect transform centred on its parent's centre (anchors and pivot 0.5).</summary>
    protected static GameObject MakeUI(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    protected static Image MakeImage(string name, Transform parent, Vector2 position, Vector2 size, Color? color = null)
    {
        var image = MakeUI(name, parent, position, size).AddComponent<Image>();
        if (color is { } c) image.Color = c;
        return image;
    }

    /// <summary>Screen point of a canvas-space position on a 1920x1080 overlay canvas (origin at its centre).</summary>
    protected static Vector2 At(Vector2 canvasPosition) => canvasPosition + new Vector2(960, 540);

    protected void MoveTo(Vector2 screen)
    {
        Input.Host.SetMousePosition(screen);
        Host.RunFrames(1);
    }

    /// <summary>Moves the pointer there (one frame), then presses (another frame).</summary>
    protected void Press(Vector2 screen, int button = 0)
    {
        MoveTo(screen);
        Input.Host.SetMouseButton(button, true);
        Host.RunFrames(1);
    }

    protected void Release(Vector2 screen, int button = 0)
    {
        Input.Host.SetMousePosition(screen);
        Input.Host.SetMouseButton(button, false);
        Host.RunFrames(1);
    }

    protected void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    protected static void Type(string text)
    {
        Input.Host.TypeText(text);
    }

    protected void PressKey(KeyCode key)
    {
        Input.Host.KeyDown(key);
        Host.RunFrames(1);
        Input.Host.KeyUp(key);
    }
}

/// <summary>Counts the events its object receives, in order.</summary>
public sealed class EventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    [NotSetting] public List<string> Log = new();
    public string Seen => string.Join(" ", Log);
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
    public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
    public void OnDrag(PointerEventData e) => Log.Add("drag");
    public void OnEndDrag(PointerEventData e) => Log.Add("end");
    public void OnDrop(PointerEventData e) => Log.Add("drop");
    public void OnScroll(PointerEventData e) => Log.Add("scroll");
}
