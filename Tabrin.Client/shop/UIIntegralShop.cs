using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>The points shop (window 103): for now its points caption "img_icon/Text_2", which the points
/// shop's reply fills and an exchange lowers at once; the goods panels come with the points shop itself.</summary>
public class UIIntegralShop : UIFace
{
    public const string PointsPath = "img_icon/Text_2";

    private Text? Points => Global.FindChild<Text>(Transform, PointsPath);

    /// <summary>The points shop's goods and the player's points.</summary>
    public virtual void InitMain(IntegralShopConfig config)
    {
        if (Points is { } label) label.Content = config.point.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Lowers the caption by what an exchange paid; a caption that is no number is left alone.</summary>
    public void TakePoints(long paid)
    {
        if (Points is not { } label) return;
        if (!long.TryParse(label.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown))
        {
            Log.Warning($"UIIntegralShop: the points caption is no number: {label.Content}");
            return;
        }
        label.Content = (shown - paid).ToString(CultureInfo.InvariantCulture);
    }
}
