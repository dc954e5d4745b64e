using Tabrin.Engine.Objects;
using System.Numerics;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>Keeps an element at the same share of the screen width as on the 1920 by 1080 reference: its
/// scale is corrected once, when it is created.</summary>
public class UISizeNoChange_Adapt : Behaviour
{
    public float scale = 1f;
    public int manualHeight = 1080;
    public int manualWidth = 1920;

    protected override void Awake()
    {
        if (Screen.Height <= 0) return;
        // The screen width in reference-height units.
        int w = (int)Math.Ceiling((float)manualHeight / Screen.Height * Screen.Width);
        if (w <= 0) return;
        Transform.LocalScale *= (float)manualWidth / w * scale;
    }
}

/// <summary>Makes a background rectangle cover the whole canvas, once, when it is created.</summary>
public class RectAdaption : Behaviour
{
    public enum AdaptionModel { Auto = 0, OnlyMagnify = 1, OnlyShrink = 2 }

    public Vector2 NativeSize = new(1920, 1080);
    public AdaptionModel Model = AdaptionModel.Auto;

    protected override void Awake()
    {
        if (Transform is not RectTransform rect || NativeSize.X == 0 || NativeSize.Y == 0) return;
        var canvas = MgrData.Instance.CanvasSize;
        float c = canvas.X / NativeSize.X, d = canvas.Y / NativeSize.Y;
        float k = c >= d ? c : d;
        var size = Model switch
        {
            AdaptionModel.Auto => NativeSize * k,
            AdaptionModel.OnlyMagnify => k > 1 ? NativeSize * k : NativeSize,
            AdaptionModel.OnlyShrink => k < 1 ? NativeSize * k : NativeSize,
            _ => NativeSize,
        };
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }
}

/// <summary>Stretches the backdrop picture "RawImage/back/bg" to the frame "RawImage", once, when created.</summary>
public class SetBackdropAdaption : Behaviour
{
    public Vector2 NativeSize = new(1920, 1080);

    protected override void Awake()
    {
        var bg = Transform.Find("RawImage/back/bg");
        if (bg == null || Transform.Find("RawImage") is not RectTransform frame || NativeSize.X == 0 || NativeSize.Y == 0) return;
        var r = frame.Rect;
        float w = r.Width, h = r.Height;
        bg.LocalScale = new Vector3((float)(w / (double)NativeSize.X + 0.01), h / NativeSize.Y, 1);
        bg.LocalPosition = new Vector3(bg.LocalPosition.X, -h * 0.5f, 0);
    }
}

/// <summary>A per-platform scale that is only kept: no platform applies one.</summary>
public class ScaleAutoAdaption : Behaviour
{
    public Vector3 IosScale = Vector3.One;
}

/// <summary>A raycast filter that accepts every point, for every camera.</summary>
public class TouchIgnore : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;
}

/// <summary>The touch-gesture compatibility switch with the UI system. There is no gesture package here, so
/// the value is only kept.</summary>
public class UICompatibility : Behaviour
{
    public bool Compatibility { get; private set; }

    public void SetCompatibility(bool value) => Compatibility = value;
}
