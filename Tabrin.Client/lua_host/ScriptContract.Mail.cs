/*
 * Fetches reward pictures from the MgrSpriteLua script module by amount, weapon id or prop id.
 * Each method calls the script function of its own name and casts the first result with "as", so a
 * result that is not a Sprite becomes null and callers must expect that. MailFunctions lists the
 * same names.
 */
using Tabrin.Engine.UI;

namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>The pictures of the mail window's reward icons.</summary>
    public static class MailSprites
    {
        public static Sprite? GetSilverChipSprite(LuaManager host, long amount) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetSilverChipSprite), amount)) as Sprite;

        public static Sprite? GetBlueDiamondSprite(LuaManager host, long amount) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetBlueDiamondSprite), amount)) as Sprite;

        public static Sprite? GetWeaponSprite(LuaManager host, int weaponId) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetWeaponSprite), weaponId)) as Sprite;

        /// <summary>
        /// GiftScripts.GetPropSprite calls this same script function, so a changed name or argument
        /// must be matched there.
        /// </summary>
        public static Sprite? GetPropSprite(LuaManager host, int propId) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetPropSprite), propId)) as Sprite;
    }

    private static IReadOnlyList<ScriptFunction> MailFunctions =>
    [
        new(MgrSpriteLua.Module, nameof(MailSprites.GetSilverChipSprite)),
        new(MgrSpriteLua.Module, nameof(MailSprites.GetBlueDiamondSprite)),
        new(MgrSpriteLua.Module, nameof(MailSprites.GetWeaponSprite)),
        new(MgrSpriteLua.Module, nameof(MailSprites.GetPropSprite)),
    ];
}
