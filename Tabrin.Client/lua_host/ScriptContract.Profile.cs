/*
 * Forwards native calls from the hall window and the profile, avatar and rank windows to named Lua
 * functions through the LuaManager the caller passes in; no state is kept here. Each wrapper takes
 * the Lua function name from its own C# name with nameof, so renaming a method also changes which
 * script function is called. Wrappers that give a value take only the first Lua result through
 * First and turn a missing or unsuitable one into 0 or null; a count that arrives as the double
 * 2.9 becomes 2. ProfileFunctions lists the same module and function pairs for the contract's
 * overall Functions list, so a wrapper and its entry must change together.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

public static partial class ScriptContract
{
    public static partial class UIHallModeSelLua
    {
        /// <summary>The hall window's life-cycle, forwarded by its native class.</summary>
        public static void Awake(LuaManager host, Transform panel, UIHallModeSel window) => host.CallMethod(Module, nameof(Awake), panel, window);
        /// <summary>
        /// Unlike Awake, this and the remaining life-cycle calls pass no arguments, so the script
        /// has to keep the panel and window it got in Awake if it needs them later.
        /// </summary>
        public static void OnEnable(LuaManager host) => host.CallMethod(Module, nameof(OnEnable));
        public static void Start(LuaManager host) => host.CallMethod(Module, nameof(Start));
        public static void OnDisable(LuaManager host) => host.CallMethod(Module, nameof(OnDisable));
        public static void OnDestroy(LuaManager host) => host.CallMethod(Module, nameof(OnDestroy));

        /// <summary>Offers the relief grant after a wait of that many seconds.</summary>
        public static void initBrokenUpBtn(LuaManager host, int wait) => host.CallMethod(Module, nameof(initBrokenUpBtn), wait);
    }

    /// <summary>What the profile, avatar and rank windows ask of the scripts.</summary>
    public static class ProfileScripts
    {
        /// <summary>
        /// Private to ProfileScripts, so ProfileFunctions has to repeat the text as a literal;
        /// change both together.
        /// </summary>
        private const string MgrAccount = nameof(MgrAccount);
        /// <summary>
        /// Inside this class the constant hides the sibling class UICombatLua, whose Module holds
        /// the same text.
        /// </summary>
        private const string UICombatLua = nameof(UICombatLua);

        /// <summary>
        /// Whatever the script returns is dropped; the count is read separately through
        /// get_AccountData_cunt.
        /// </summary>
        public static void GetLocalityAccount(LuaManager host) => host.CallMethod(MgrAccount, nameof(GetLocalityAccount));

        /// <summary>How many accounts the scripts keep (0 when they answer none).</summary>
        public static int get_AccountData_cunt(LuaManager host) => First(host.CallMethod(MgrAccount, nameof(get_AccountData_cunt))) switch
        {
            long n => (int)Math.Clamp(n, int.MinValue, int.MaxValue),
            double d => (int)d,
            int i => i,
            _ => 0,
        };

        /// <summary>
        /// Both values reach the script as given, n first, so any range check on n belongs to the
        /// caller or the script.
        /// </summary>
        public static void set_AccountData_Nick(LuaManager host, int n, string nick) => host.CallMethod(MgrAccount, nameof(set_AccountData_Nick), n, nick);

        /// <summary>The hall's and the table's player panels redraw.</summary>
        public static void initUIResult(LuaManager host)
        {
            // Two modules define a function of this name, hence two entries in ProfileFunctions.
            // The hall goes first, and an exception from its call would leave the table's panel
            // not redrawn.
            host.CallMethod(UIHallModeSelLua.Module, nameof(initUIResult));
            host.CallMethod(UICombatLua, nameof(initUIResult));
        }

        /// <summary>The hall's avatar button is locked while the profile window lives, and unlocked after.</summary>
        public static void ForbiddenIconButton(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(ForbiddenIconButton));
        public static void StartIconButton(LuaManager host) => host.CallMethod(UIHallModeSelLua.Module, nameof(StartIconButton));

        /// <summary>The hall panel the last second-level window hid, or none.</summary>
        public static GameObject? GetLastPnl(LuaManager host) => First(host.CallMethod(MgrHallModeSelLua.Module, nameof(GetLastPnl))) switch
        {
            GameObject go => go,
            Tabrin.Engine.Objects.Component c => c.GameObject,
            _ => null,
        };

        public static void SetLastPnlActive(LuaManager host, bool active) => host.CallMethod(MgrHallModeSelLua.Module, nameof(SetLastPnlActive), active);
        /// <summary>
        /// No panel is passed, so what gets stored is the script's decision.
        /// </summary>
        public static void SetLastPnl(LuaManager host) => host.CallMethod(MgrHallModeSelLua.Module, nameof(SetLastPnl));

        /// <summary>
        /// The cast converts nothing: no results, an empty array or a first result of another type
        /// all give null.
        /// </summary>
        public static Sprite? GetCurrentSprite(LuaManager host, int vipLevel) => First(host.CallMethod(MgrSpriteLua.Module, nameof(GetCurrentSprite), vipLevel)) as Sprite;
        public static Sprite? GetWeaponSprite(LuaManager host, int weaponId) => First(host.CallMethod(MgrSpriteLua.Module, nameof(GetWeaponSprite), weaponId)) as Sprite;
        /// <summary>
        /// Makes the same call as MgrSpriteLua.GetPropSprite, which ShopFunctions also lists, so
        /// the combined Functions list holds this pair twice.
        /// </summary>
        public static Sprite? GetPropSprite(LuaManager host, int propId) => First(host.CallMethod(MgrSpriteLua.Module, nameof(GetPropSprite), propId)) as Sprite;

        /// <summary>The reward popup of a claimed reward (the novice gift window shows it).</summary>
        public static void ShowNoviceGift(LuaManager host, Reward? reward) => host.CallMethod(UIManagerLua.Module, nameof(ShowNoviceGift), reward);
    }

    /// <summary>
    /// A property rather than a static field, so it is built when Functions spreads it in and does
    /// not depend on the initialisation order of static fields across the partial class.
    /// </summary>
    private static IReadOnlyList<ScriptFunction> ProfileFunctions =>
    [
        new(UIHallModeSelLua.Module, nameof(UIHallModeSelLua.Awake)),
        new(UIHallModeSelLua.Module, nameof(UIHallModeSelLua.OnEnable)),
        new(UIHallModeSelLua.Module, nameof(UIHallModeSelLua.Start)),
        new(UIHallModeSelLua.Module, nameof(UIHallModeSelLua.OnDisable)),
        new(UIHallModeSelLua.Module, nameof(UIHallModeSelLua.OnDestroy)),
        new(UIHallModeSelLua.Module, nameof(UIHallModeSelLua.initBrokenUpBtn)),
        new(UIHallModeSelLua.Module, nameof(ProfileScripts.initUIResult)),
        new(UIHallModeSelLua.Module, nameof(ProfileScripts.ForbiddenIconButton)),
        new(UIHallModeSelLua.Module, nameof(ProfileScripts.StartIconButton)),
        new("UICombatLua", nameof(ProfileScripts.initUIResult)),
        new("MgrAccount", nameof(ProfileScripts.GetLocalityAccount)),
        new("MgrAccount", nameof(ProfileScripts.get_AccountData_cunt)),
        new("MgrAccount", nameof(ProfileScripts.set_AccountData_Nick)),
        new(MgrHallModeSelLua.Module, nameof(ProfileScripts.GetLastPnl)),
        new(MgrHallModeSelLua.Module, nameof(ProfileScripts.SetLastPnlActive)),
        new(MgrHallModeSelLua.Module, nameof(ProfileScripts.SetLastPnl)),
        new(MgrSpriteLua.Module, nameof(ProfileScripts.GetCurrentSprite)),
        new(MgrSpriteLua.Module, nameof(ProfileScripts.GetWeaponSprite)),
        new(MgrSpriteLua.Module, nameof(ProfileScripts.GetPropSprite)),
        new(UIManagerLua.Module, nameof(ProfileScripts.ShowNoviceGift)),
    ];
}
