using Tabrin.Engine.Assets;

namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>The script calls of the share window and the redeem-code window: the channel's share page,
    /// the share icon's texture and the hall's coin count (its diamond count: WelfareScripts).</summary>
    public static class RedeemScripts
    {
        /// <summary>The channel's share page address; "error" when the channel has no configuration row.</summary>
        public static string? get_url_info(LuaManager host) => host.CallMethod1<string>(MgrChannelConfig.Module, nameof(get_url_info));

        /// <summary>The file name of the texture an icon reference names.</summary>
        public static string? GetGetTextureName(LuaManager host, string reference) =>
            host.CallMethod1<string>(MgrSpriteLua.Module, nameof(GetGetTextureName), reference);

        /// <summary>The readable texture an icon reference names, or none.</summary>
        public static Texture? GetTexture2D(LuaManager host, string reference) =>
            First(host.CallMethod(MgrSpriteLua.Module, nameof(GetTexture2D), reference)) as Texture;

        /// <summary>Redraws the hall's coin count.</summary>
        public static void InitCoin(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(InitCoin));
    }

    private static IReadOnlyList<ScriptFunction> RedeemFunctions =>
    [
        new(MgrChannelConfig.Module, nameof(RedeemScripts.get_url_info)),
        new(MgrSpriteLua.Module, nameof(RedeemScripts.GetGetTextureName)),
        new(MgrSpriteLua.Module, nameof(RedeemScripts.GetTexture2D)),
        new(UIHallModeSelLua.Module, nameof(RedeemScripts.InitCoin)),
    ];
}
