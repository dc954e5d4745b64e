using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// A full-screen dim with a round hole around <see cref="target"/>: pointer events inside the target reach
/// what lies below, all others are swallowed. With <see cref="UseLittle"/> the hole opens over the whole
/// canvas and closes in on the target; with <see cref="RealUpdateCenter"/> it follows the target each frame.
/// </summary>
public class HollowGuide : Behaviour, ICanvasRaycastFilter
{
    public bool UseLittle;
    public bool RealUpdateCenter;
    public Image? target;
    public Material? material;
    public float diameter;
    public float current;
    public Canvas? mCanvas;
    public RectTransform? mCanvasRect;
    private readonly Vector3[] corners = new Vector3[4];
    public float yVelocity;
    public Text? txtContent;

    protected override void Awake()
    {
        mCanvas = GuideHole.FindMainCanvas(nameof(HollowGuide));
        mCanvasRect = mCanvas?.RectTransform;
        material = GuideHole.MaterialOf(this, nameof(HollowGuide));
        if (target == null || material == null) return;
        var centre = GetCenter();
        material.SetVector(GuideHole.CenterParam, new Vector4(centre.X, centre.Y, 0, 0));
        if (mCanvasRect != null) current = GuideHole.FarthestCorner(mCanvasRect, centre, corners, current);
        material.SetFloat(GuideHole.RadiusParam, UseLittle ? current : diameter);
    }

    protected override void Update()
    {
        if (!UseLittle || material == null) return;
        float next = GuideHole.SmoothDamp(current, diameter, ref yVelocity, Time.DeltaTime);
        if (GuideHole.Approximately(next, current)) return;
        current = next;
        material.SetFloat(GuideHole.RadiusParam, current);
    }

    protected override void LateUpdate()
    {
        if (!RealUpdateCenter || target == null || material == null) return;
        var centre = GetCenter();
        material.SetVector(GuideHole.CenterParam, new Vector4(centre.X, centre.Y, 0, 0));
    }

    private Vector3 GetCenter() => GuideHole.GetCenter(target!.RectTransform, mCanvasRect, corners, out diameter);

    private Vector2 WordToCanvasPos(RectTransform canvas, Vector3 world) => GuideHole.WordToCanvasPos(canvas, world);

    /// <summary>Moves the target to a world point, in the mask's own space, at z 0.</summary>
    public void SetTargetPositionByWorld(Vector3 birdPos)
    {
        if (target == null) return;
        var local = Transform.InverseTransformPoint(birdPos);
        var parent = target.Transform.Parent;
        if (parent != null && parent != Transform) local = parent.InverseTransformPoint(birdPos);
        target.Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
    }

    public void SetTargetPositionByLocal(Vector3 point)
    {
        if (target != null) target.RectTransform.AnchoredPosition = new Vector2(point.X, point.Y);
    }

    public void SetTargetSize(Vector2 size)
    {
        if (target != null) target.RectTransform.SizeDelta = size;
    }

    public void SetTips(string content)
    {
        if (txtContent != null) txtContent.Content = content;
    }

    public void SetTipsPosByLocal(Vector3 pos)
    {
        if (txtContent != null) txtContent.RectTransform.AnchoredPosition = new Vector2(pos.X, pos.Y);
    }

    /// <summary>A point hits the mask unless it lies inside the target (the hole lets it through).</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        target == null || !RectTransformUtility.RectangleContainsScreenPoint(target.RectTransform, sp, eventCamera);
}
