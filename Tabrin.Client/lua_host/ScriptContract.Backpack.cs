using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

// The script functions of the backpack dialogs: the backpack window's redraw and the pictures of the record rows.
public static partial class ScriptContract
{
    public static class BackpackScripts
    {
        /// <summary>The backpack window's script (window 121).</summary>
        public const string BackpackView = "UIBackpackNewView";

        /// <summary>The backpack window's redraw: (its own table, false, the item to select).</summary>
        public const string showPnl = nameof(showPnl);

        /// <summary>
        /// Redraws the open backpack (window 121) on an item through its script component; nothing when the
        /// backpack is not open.
        /// </summary>
        public static void ShowPnl(LuaManager host, int propId)
        {
            var scripted = First(host.CallMethod(UIManagerLua.Module, nameof(UIManagerLua.Get), (int)Client.MgrResource.ResName.UIBackpackNew)) switch
            {
                GameObject go => go.GetComponent<LuaBehaviour>(),
                Tabrin.Engine.Objects.Component c => c.GameObject.GetComponent<LuaBehaviour>(),
                _ => null,
            };
            scripted?.CallMethod(showPnl, null, false, propId);
        }

        public static Sprite? GetWeaponSprite(LuaManager host, int weaponId) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetWeaponSprite), weaponId)) as Sprite;
    }

    private static IReadOnlyList<ScriptFunction> BackpackFunctions =>
    [
        new(BackpackScripts.BackpackView, BackpackScripts.showPnl),
        new(MgrSpriteLua.Module, nameof(BackpackScripts.GetWeaponSprite)),
    ];
}
