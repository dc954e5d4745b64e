namespace Tabrin.Client;

public partial class UIVipContent
{
    /// <summary>The weapon-shop table the VIP window shows, as the scripts hand it over in JSON.</summary>
    public class WeaponShopConfigTemp
    {
        public WeaponShopConfigInfo[]? weaponshop;
    }
}
