using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Finds what a pointer hits; the event system asks every enabled raycaster.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera the hits are seen through (null: screen space).</summary>
    public virtual Camera? EventCamera => null;

    protected override void OnEnable() => UISystem.Current.Raycasters.Add(this);
    protected override void OnDisable() => UISystem.Current.Raycasters.Remove(this);
}

/// <summary>Hits the graphics of its canvas that are raycast targets, drawn this frame, contain the
/// pointer and pass their raycast filters; the latest drawn first.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> _hits = new();

    /// <summary>Skips graphics turned away from the viewer.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var camera = canvas.EventCamera;
        var point = eventData.Position;
        _hits.Clear();
        foreach (var g in canvas.DrawnGraphics)
        {
            if (!IsAlive(g) || !g.RaycastTarget || g.Depth < 0 || !g.IsActiveAndEnabled) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, point, camera)) continue;
            if (!g.Raycast(point, camera)) continue;
            _hits.Add(g);
        }
        _hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var forward = camera?.Forward ?? Vector3.UnitZ;
        var root = canvas.RootCanvas;
        foreach (var g in _hits)
        {
            var t = g.Transform;
            var facing = Vector3.Transform(Vector3.UnitZ, t.Rotation);
            if (IgnoreReversedGraphics && Vector3.Dot(forward, facing) <= 0) continue;
            float distance = camera is null ? 0 : Vector3.Dot(forward, t.Position - camera.Transform.Position);
            if (camera is not null && distance < 0) continue;
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = distance,
                Index = results.Count,
                Depth = g.Depth,
                SortingLayer = canvas.DrawsOnItsOwn ? canvas.SortingLayerID : root.SortingLayerID,
                SortingOrder = canvas.DrawsOnItsOwn ? canvas.SortingOrder : root.SortingOrder,
                ScreenPosition = point,
                WorldPosition = t.Position,
                WorldNormal = -facing,
            });
        }
    }
}
