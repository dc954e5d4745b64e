namespace Tabrin.Client;

public static partial class ScriptContract
{
    /// <summary>The skill script's listeners, dropped when the player leaves a table for a VIP room.</summary>
    public static class MgrSkillLua
    {
        public const string Module = nameof(MgrSkillLua);

        public static void removeAllListenning(LuaManager host) => host.CallMethod(Module, nameof(removeAllListenning));
    }

    private static IReadOnlyList<ScriptFunction> VipRoomFunctions =>
    [
        new(MgrSkillLua.Module, nameof(MgrSkillLua.removeAllListenning)),
    ];
}
