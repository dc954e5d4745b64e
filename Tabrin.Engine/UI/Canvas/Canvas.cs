using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels (UI world space is screen space).</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed in front of a camera, filling its view; drawn through that camera.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle in the world, drawn through the canvas camera.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree: its graphics are drawn and hit-tested together. A root canvas drives its own
/// rect transform to cover the screen (scaled by its <see cref="CanvasScaler"/>): in overlay mode its
/// world units are screen pixels, in camera mode it sits <see cref="PlaneDistance"/> in front of
/// <see cref="WorldCamera"/>. A canvas inside another is part of it unless it overrides the sorting, in
/// which case it is drawn (and hit) in the sorting order of its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private string _sortingLayerName = SortingLayer.DefaultName;

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    public RenderMode RenderMode { get => _renderMode; set => SceneChanges.Set(ref _renderMode, value); }

    /// <summary>The camera of camera and world modes; camera mode without one draws as an overlay.</summary>
    private Camera? _worldCamera;
    public Camera? WorldCamera { get => _worldCamera; set => SceneChanges.Set(ref _worldCamera, value); }

    private float _planeDistance = 100f;
    public float PlaneDistance { get => _planeDistance; set => SceneChanges.Set(ref _planeDistance, value); }

    /// <summary>For a nested canvas: draw in its own sorting order and layer instead of inside its parent.</summary>
    private bool _overrideSorting;
    public bool OverrideSorting { get => _overrideSorting; set => SceneChanges.Set(ref _overrideSorting, value); }

    private int _sortingOrder;
    public int SortingOrder { get => _sortingOrder; set => SceneChanges.Set(ref _sortingOrder, value); }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => SceneChanges.Set(ref _sortingLayerName, string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value);
    }

    [NotSetting]
    public int SortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => SceneChanges.Set(ref _sortingLayerName, SortingLayer.IDToName(value));
    }

    private bool _pixelPerfect;
    public bool PixelPerfect { get => _pixelPerfect; set => SceneChanges.Set(ref _pixelPerfect, value); }

    /// <summary>UI units to screen pixels; set by the scaler when there is one (root canvases only).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => SceneChanges.Set(ref _scaleFactor, value > 0 && float.IsFinite(value) ? value : 1f);
    }

    private float _referencePixelsPerUnit = 100f;
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => SceneChanges.Set(ref _referencePixelsPerUnit, value); }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this one.</summary>
    internal Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var components = t.GameObject.ComponentList;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c;
            }
            return null;
        }
    }

    /// <summary>Draws separately from its parent: a root, or a nested canvas overriding the sorting.</summary>
    internal bool DrawsOnItsOwn => IsRootCanvas || OverrideSorting;

    /// <summary>The camera events and drawing go through; null for overlay canvases.</summary>
    internal Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            return IsAlive(root.WorldCamera) && root.WorldCamera!.IsActiveAndEnabled ? root.WorldCamera : null;
        }
    }

    /// <summary>This frame's place in the drawing order (0 drawn first); -1 when not drawn.</summary>
    public int RenderOrder { get; internal set; } = -1;

    /// <summary>Graphics of this canvas drawn this frame, in drawing order (for raycasting).</summary>
    internal readonly List<Graphic> DrawnGraphics = new();

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Lays out and rebuilds every canvas now (layout groups, sizes, drawing order).</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.Update();

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        UISystem.Current.Canvases.Add(this);
        Place();
    }

    protected override void OnDisable()
    {
        UISystem.Current.Canvases.Remove(this);
        RenderOrder = -1;
        DrawnGraphics.Clear();
    }

    /// <summary>Fits a root canvas to the screen (and to its camera). Cheap when nothing changed.</summary>
    internal void Place()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace || IsDestroyed) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is { IsActiveAndEnabled: true }) _scaleFactor = scaler.ComputeScaleFactor(this);
        float s = _scaleFactor;
        float w = Screen.Width, h = Screen.Height;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(w / s, h / s);
        var cam = RenderMode == RenderMode.ScreenSpaceCamera && IsAlive(WorldCamera) && WorldCamera!.IsActiveAndEnabled ? WorldCamera : null;
        if (cam is null)
        {
            SetWorld(rt, new Vector3(w / 2, h / 2, 0), Quaternion.Identity, s);
            return;
        }
        float unitsPerPixel = cam.Orthographic
            ? 2 * cam.OrthographicSize / h
            : 2 * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / h;
        var rot = cam.Transform.Rotation;
        SetWorld(rt, cam.Transform.Position + Vector3.Transform(Vector3.UnitZ, rot) * PlaneDistance, rot, unitsPerPixel * s);
    }

    private static void SetWorld(RectTransform rt, Vector3 position, Quaternion rotation, float scale)
    {
        var parent = rt.Parent;
        var localScale = new Vector3(scale);
        if (parent is not null)
        {
            var ps = parent.LossyScale;
            localScale = new Vector3(Div(scale, ps.X), Div(scale, ps.Y), Div(scale, ps.Z));
        }
        if (rt.LocalScale != localScale) rt.LocalScale = localScale;
        if (parent is null)
        {
            if (rt.LocalRotation != rotation) rt.LocalRotation = rotation;
            if (rt.LocalPosition != position) rt.LocalPosition = position;
        }
        else
        {
            if (Vector3.DistanceSquared(rt.Position, position) > 1e-8f) rt.Position = position;
            if (rt.Rotation != rotation) rt.Rotation = rotation;
        }
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
