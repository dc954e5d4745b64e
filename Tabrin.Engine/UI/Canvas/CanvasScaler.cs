namespace Tabrin.Engine.UI;

/// <summary>How a root canvas's units relate to screen pixels. The window layouts are authored for a
/// 1920x1080 reference screen: in <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas is scaled so that
/// the reference size fits, matching the width, the height or a blend of both.</summary>
public sealed class CanvasScaler : Objects.Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    private float _match;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; in between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Dots per inch the layouts assume in constant-physical-size mode.</summary>
    public float DefaultSpriteDpi { get; set; } = 96f;

    protected override void OnEnable() => GetComponent<Canvas>()?.Place();

    protected override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null) return;
        canvas.ScaleFactor = 1f;
        canvas.Place();
    }

    internal float ComputeScaleFactor(Canvas canvas)
    {
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        float s;
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                var reference = ReferenceResolution;
                if (reference.X <= 0 || reference.Y <= 0) return 1f;
                float sx = Screen.Width / reference.X, sy = Screen.Height / reference.Y;
                s = MatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(sx, sy),
                    ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                    _ => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), _match)),
                };
                break;
            }
            case ScaleMode.ConstantPhysicalSize:
                s = Screen.Dpi / (DefaultSpriteDpi > 0 ? DefaultSpriteDpi : 96f);
                break;
            default:
                s = ScaleFactor;
                break;
        }
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }
}
