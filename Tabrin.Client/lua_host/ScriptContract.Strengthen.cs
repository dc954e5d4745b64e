namespace Tabrin.Client;

// The script functions of cannon strengthening: the hall's red point redraw. The shop, sprites, hints and
// the table's money display are named with the features that share them.
public static partial class ScriptContract
{
    public static class StrengthenScripts
    {
        public const string HallView = "UIHallModeSelLua";

        /// <summary>The hall panel redraws its strengthen red point from the hall holder's state.</summary>
        public static void SetStrengthenRedPointState(LuaManager host) => host.CallMethod(HallView, nameof(SetStrengthenRedPointState));
    }

    private static IReadOnlyList<ScriptFunction> StrengthenFunctions =>
    [
        new(StrengthenScripts.HallView, nameof(StrengthenScripts.SetStrengthenRedPointState)),
    ];
}
