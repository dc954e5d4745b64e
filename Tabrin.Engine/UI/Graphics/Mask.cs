using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// A stencil mask: the children show only where the graphic on this object is drawn (its shape, with
/// transparent texels left out), and pointer events below it hit only inside its rectangle. Masks nest.
/// <see cref="Inverted"/> turns it into a hole: the children show everywhere except the shape.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    /// <summary>Whether the masking graphic itself is drawn.</summary>
    private bool _showMaskGraphic = true;
    public bool ShowMaskGraphic { get => _showMaskGraphic; set => SceneChanges.Set(ref _showMaskGraphic, value); }

    /// <summary>Children show outside the shape instead of inside it.</summary>
    private bool _inverted;
    public bool Inverted { get => _inverted; set => SceneChanges.Set(ref _inverted, value); }

    /// <summary>The graphic giving the shape (on the same object).</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Masking needs an active graphic on the object.</summary>
    public bool MaskEnabled => IsActive() && Graphic is { } g && g.IsActive();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!MaskEnabled) return true;
        bool inside = RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
        return Inverted ? !inside : inside;
    }
}

/// <summary>A rectangular clip: the children (and a graphic on this object) are cut to this rectangle on
/// screen (its bounding box when rotated), and pointer events below it hit only inside it.</summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActive() || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
