namespace Tabrin.Client;

// The activity and shop replies the store keeps whole: the double-reward activity and the gift shop.
public partial class MgrGameData
{
    /// <summary>The gift shop's configuration reply; the shop and the payment flow look products up in it.</summary>
    public GiftShopConfigResp? GiftShopConfig;

    private ActivityConfig_Double? _activiyDouble;

    /// <summary>The double-reward activity; the payment flow clears it after each delivered top-up.</summary>
    public ActivityConfig_Double? ActivityDouble { get => _activiyDouble; set => _activiyDouble = value; }
}
