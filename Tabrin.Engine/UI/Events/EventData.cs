using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>What every event carries: the event system, its input module and the selected object.
/// A handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }
    public BaseInputModule? CurrentInputModule => EventSystem.CurrentInputModule;

    public GameObject? SelectedObject
    {
        get => EventSystem.CurrentSelectedGameObject;
        set => EventSystem.SetSelectedGameObject(value, this);
    }

    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A keyboard move (arrow keys) sent to the selected object.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>One hit of a raycast: the object hit and where it sorts.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;
    /// <summary>The graphic's place in the drawing order (higher is on top).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject is not null && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => GameObject is null ? "(nothing)" : $"{GameObject.Path} (depth {Depth})";
}

/// <summary>What a pointer event carries: where the pointer is and was pressed, what it entered, pressed
/// and drags, the raycast hits, the click count and the scroll delta.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>The mouse's pointer ids are the buttons: 0 left, 1 right, 2 middle.</summary>
    public int PointerId { get; set; }

    public GameObject? PointerEnter { get; set; }
    public GameObject? LastPress { get; private set; }
    /// <summary>The object that got the press (the down or click handler).</summary>
    public GameObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }
    private GameObject? _pointerPress;

    /// <summary>The object under the pointer at the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    /// <summary>Objects the pointer is over (the entered object and its parents).</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }
    public InputButton Button { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position}, press {PointerPress?.Path ?? "-"}, drag {PointerDrag?.Path ?? "-"}, over {PointerCurrentRaycast}";
}
