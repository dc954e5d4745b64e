using Tabrin.Engine.UI;

namespace Tabrin.Client;

public static partial class Tools
{
    /// <summary>Sets the image to its picture's natural size, then, when a side exceeds
    /// <paramref name="maxWith"/> (or always, with <paramref name="isMagnify"/>), scales both sides so the
    /// longer one equals <paramref name="maxWith"/>.</summary>
    public static void ScalingNativeSize(Image image, float maxWith, bool isMagnify)
    {
        image.SetNativeSize();
        var rect = image.RectTransform;
        var size = rect.SizeDelta;
        if (size.X <= maxWith && size.Y <= maxWith && !isMagnify) return;
        float factor = MathF.Max(size.X, size.Y) / maxWith;
        if (factor == 0 || !float.IsFinite(factor)) return;
        rect.SizeDelta = size / factor;
    }
}
