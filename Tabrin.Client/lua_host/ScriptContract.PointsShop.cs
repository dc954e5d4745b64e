using Tabrin.Engine.UI;

namespace Tabrin.Client;

// The script functions of the points shop, the phone-card list and the prize card window.
public static partial class ScriptContract
{
    public static class PointsShopScripts
    {
        /// <summary>The shop window's script function that turns it to a tab (the caller, the tab).</summary>
        public const string InitShop = nameof(InitShop);

        public static void AddIntegralShopListenning(LuaManager host) => host.CallMethod(MgrShopLua.Module, nameof(AddIntegralShopListenning));

        public static void RemoveIntegralShopListenning(LuaManager host) => host.CallMethod(MgrShopLua.Module, nameof(RemoveIntegralShopListenning));

        /// <summary>The picture of a real prize: the named picture on the image, else the prop's own.</summary>
        public static Sprite? GetRealityPropIcon(LuaManager host, string pictureName, Image image, int propId) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetRealityPropIcon), pictureName, image, propId)) as Sprite;
    }

    private static IReadOnlyList<ScriptFunction> PointsShopFunctions =>
    [
        new(MgrShopLua.Module, nameof(PointsShopScripts.AddIntegralShopListenning)),
        new(MgrShopLua.Module, nameof(PointsShopScripts.RemoveIntegralShopListenning)),
        new(MgrSpriteLua.Module, nameof(PointsShopScripts.GetRealityPropIcon)),
    ];
}
