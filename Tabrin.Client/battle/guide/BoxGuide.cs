/*
 * Cuts a spot out of a dimming mask around a UI rectangle and lays a clickable target with a tip
 * over it. Awake collects canvas, target and material, which Open then uses to place everything;
 * AddTriggerListener attaches the click handler to the same target.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// A dim with a spot given in screen pixels, round or rectangular, with a click target "Target" over the
/// spot and its tip just above it. The spot comes from a UI rectangle through the main camera, which maps UI
/// world positions back to screen pixels.
/// </summary>
public class BoxGuide : Behaviour
{
    public GuideMaskType mType;
    public Material? mMaterial;
    public GameObject? mTipGo;
    public Canvas? mCanvas;

    protected override void Awake()
    {
        mCanvas = GuideHole.FindMainCanvas(nameof(BoxGuide));
        mTipGo = Transform.Find("Target")?.GameObject;
        if (mTipGo == null) Log.Error("BoxGuide: the mask has no Target");
        mMaterial = GuideHole.MaterialOf(this, nameof(BoxGuide));
    }

    public void Open(RectTransform rect, GuideMaskType type, string tipName)
    {
        mType = type;
        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Error("BoxGuide.Open: no main camera");
            return;
        }
        // This point becomes the spot's centre, so the spot fits a rectangle whose pivot is in its
        // middle.
        var world = rect.Position;
        var screen = camera.WorldToScreenPoint(world);
        float scale = mCanvas?.ScaleFactor ?? 1f;
        var size = rect.Rect.Size;
        // The mask works in pixels: 200 × 80 at canvas scale 1.5 gives 300 × 120. A circle takes
        // the height for both, 120 × 120, while the click target keeps the unscaled 200 × 80.
        float width = size.X * scale, height = size.Y * scale;
        if (type == GuideMaskType.Circle) width = height;
        if (mMaterial != null)
        {
            mMaterial.SetFloat("_MaskType", type != GuideMaskType.Circle ? 1f : 0f);
            mMaterial.SetFloat("_ScreenWidth", Screen.Width);
            mMaterial.SetFloat("_ScreenHeight", Screen.Height);
            mMaterial.SetVector("_Origin", new Vector4(screen.X, screen.Y, width, height));
        }
        if (mTipGo == null) return;
        var click = RectTransform.Of(mTipGo);
        click.SizeDelta = size;
        var spot = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        click.Position = new Vector3(spot.X, spot.Y, 0);
        var tips = mTipGo.Transform.Find("tips");
        if (tips != null)
        {
            float tipsHeight = tips is RectTransform t ? t.Rect.Height : 0f;
            // Half of each height puts the tip's lower edge on the target's upper edge when pivots
            // are centred: 80 and 40 give 40 + 20 = 60.
            tips.LocalPosition = new Vector3(0, size.Y / 2f + tipsHeight / 2f, 0);
        }
        var text = Global.FindChild<Text>(mTipGo.Transform, "tips/Text");
        if (text != null) text.Content = tipName;
        else Log.Error("BoxGuide.Open: the target has no tip text tips/Text");
    }

    /// <summary>
    /// Assigns the handler, so a later call replaces the earlier one; without a target it does
    /// nothing.
    /// </summary>
    public void AddTriggerListener(UIEventTriggerListener.VoidDelegate voidDelegate)
    {
        if (mTipGo != null) UIEventTriggerListener.Get(mTipGo).onClick = voidDelegate;
    }
}
