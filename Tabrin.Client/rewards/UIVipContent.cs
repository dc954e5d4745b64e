using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The VIP window's content component (no members of its own); it carries the holder through which the
/// weapon shop and the payment flow read a fresh weapon-shop list.
/// </summary>
public partial class UIVipContent : Behaviour
{
    /// <summary>The weapon-shop list of a configuration answer: its one key "weaponshop".</summary>
    public class WeaponShopConfigTemp
    {
        public WeaponShopConfigInfo[]? weaponshop;

        public WeaponShopConfigInfo[]? WeaponShopConfigInfo { get => weaponshop; set => weaponshop = value; }
    }
}
