using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The round hole of the shop hand-off: a dim with a clickable "Target" over the hole, and, while
/// <see cref="IsShopGuide"/>, a hint ("txt1") shown once when the player taps anywhere but the target.
/// </summary>
public class Guide : Behaviour
{
    private const string TargetName = "Target";

    public bool UseLittle;
    public bool RealUpdateCenter;
    public bool IsShopGuide;
    public bool mShowShopTip;
    public Image? target;
    public Material? material;
    public float diameter;
    public float current;
    public Canvas? mCanvas;
    public RectTransform? mCanvasRect;
    private readonly Vector3[] corners = new Vector3[4];
    public float yVelocity;

    protected override void Awake()
    {
        mCanvas = GuideHole.FindMainCanvas(nameof(Guide));
        mCanvasRect = mCanvas?.RectTransform;
        material = GuideHole.MaterialOf(this, nameof(Guide));
        if (target == null || material == null) return;
        var centre = GetCenter();
        material.SetVector(GuideHole.CenterParam, new Vector4(centre.X, centre.Y, 0, 0));
        if (mCanvasRect != null) current = GuideHole.FarthestCorner(mCanvasRect, centre, corners, current);
        material.SetFloat(GuideHole.RadiusParam, UseLittle ? current : diameter);
    }

    protected override void Update()
    {
        if (UseLittle && material != null)
        {
            float next = GuideHole.SmoothDamp(current, diameter, ref yVelocity, Time.DeltaTime);
            if (!GuideHole.Approximately(next, current))
            {
                current = next;
                material.SetFloat(GuideHole.RadiusParam, current);
            }
        }
        if (IsShopGuide && !mShowShopTip && Input.GetMouseButtonDown(0)) OutsideTap();
    }

    // The pointer, through the main camera, onto the 2D colliders: only the target's own collider is "on the spot".
    private void OutsideTap()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var p = Input.MousePosition;
        var world = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0));
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit != null && hit.GameObject.Name == TargetName) return;
        var hint = Transform.Find("txt1");
        if (hint == null) Log.Error("Guide: the mask has no hint txt1");
        else hint.GameObject.SetActive(true);
        mShowShopTip = true;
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
    public void SetTargetPosition(Vector3 birdPos)
    {
        if (target == null) return;
        var parent = target.Transform.Parent ?? Transform;
        var local = parent.InverseTransformPoint(birdPos);
        target.Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
    }

    /// <summary>The click target over the hole.</summary>
    public GameObject? GetLucencyClick() => Transform.Find(TargetName)?.GameObject;

    public void SetTips(string content)
    {
        var text = Global.FindChild<Text>(Transform, "Target/tips/Text");
        if (text == null) Log.Error("Guide: the mask has no tip text Target/tips/Text");
        else text.Content = content;
    }
}
