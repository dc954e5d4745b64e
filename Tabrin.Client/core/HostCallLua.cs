/*
 * Gives scripts a fixed set of static on/off switches whose values live in the current client
 * state. Each static property forwards its read or write to the field of the same name in the
 * switches object that the state creates once and holds for its lifetime. Nothing is cached or
 * raised on a write, so a reader sees a change only when it next reads the switch.
 */
namespace Tabrin.Client;

/// <summary>Switches the scripts set to tell native code to hand over per-frame work or report
/// currency changes. Only <see cref="UIBroadcastUpdate"/> and the four broadcast switches are read natively.
/// They live in the client state, so a new start begins with all of them off.</summary>
public static class HostCallLua
{
    /// <summary>
    /// Looked up anew on each access, because installing a state replaces the whole switches
    /// object. If BirdManagedUpdate is set to true and a new state is then installed, the next read
    /// gives false; a reference kept from before would still show true.
    /// </summary>
    private static HostCallLuaSwitches S => ClientState.Current.HostCallLua;

    public static bool GameOnTouchBegan { get => S.GameOnTouchBegan; set => S.GameOnTouchBegan = value; }
    public static bool GameOnTouchMoved { get => S.GameOnTouchMoved; set => S.GameOnTouchMoved = value; }
    public static bool GameOnTouchEnded { get => S.GameOnTouchEnded; set => S.GameOnTouchEnded = value; }
    public static bool GameOnTouchCancel { get => S.GameOnTouchCancel; set => S.GameOnTouchCancel = value; }
    public static bool UICombatManagedUpdate { get => S.UICombatManagedUpdate; set => S.UICombatManagedUpdate = value; }
    public static bool BirdManagedLateUpdate { get => S.BirdManagedLateUpdate; set => S.BirdManagedLateUpdate = value; }
    public static bool BirdManagedUpdate { get => S.BirdManagedUpdate; set => S.BirdManagedUpdate = value; }
    /// <summary>
    /// Scripts use the member name as spelled here, so a rename has to be made in them too.
    /// </summary>
    public static bool BattleManegerUpdate { get => S.BattleManegerUpdate; set => S.BattleManegerUpdate = value; }
    public static bool BirdAppearTipUpdate { get => S.BirdAppearTipUpdate; set => S.BirdAppearTipUpdate = value; }
    public static bool MgrClickEffectPosUpdate { get => S.MgrClickEffectPosUpdate; set => S.MgrClickEffectPosUpdate = value; }
    public static bool SkillEffects_ClickUpdate { get => S.SkillEffects_ClickUpdate; set => S.SkillEffects_ClickUpdate = value; }
    public static bool UIBroadcastUpdate { get => S.UIBroadcastUpdate; set => S.UIBroadcastUpdate = value; }
    /// <summary>
    /// The four broadcast switches are independent: setting one changes neither the others nor
    /// UIBroadcastUpdate.
    /// </summary>
    public static bool IsBroadcastChip { get => S.IsBroadcastChip; set => S.IsBroadcastChip = value; }
    public static bool IsBroadcastDiamond { get => S.IsBroadcastDiamond; set => S.IsBroadcastDiamond = value; }
    public static bool IsBroadcastSilverChip { get => S.IsBroadcastSilverChip; set => S.IsBroadcastSilverChip = value; }
    public static bool IsBroadcastBluediamond { get => S.IsBroadcastBluediamond; set => S.IsBroadcastBluediamond = value; }
}

/// <summary>The values behind <see cref="HostCallLua"/>.</summary>
[Tabrin.Lua.LuaHide]
public sealed class HostCallLuaSwitches
{
    /// <summary>
    /// Without initializers the fields start as false, which is what makes a new state begin with
    /// the switches off.
    /// </summary>
    public bool GameOnTouchBegan;
    public bool GameOnTouchMoved;
    public bool GameOnTouchEnded;
    public bool GameOnTouchCancel;
    public bool UICombatManagedUpdate;
    public bool BirdManagedLateUpdate;
    public bool BirdManagedUpdate;
    public bool BattleManegerUpdate;
    public bool BirdAppearTipUpdate;
    public bool MgrClickEffectPosUpdate;
    public bool SkillEffects_ClickUpdate;
    public bool UIBroadcastUpdate;
    public bool IsBroadcastChip;
    public bool IsBroadcastDiamond;
    public bool IsBroadcastSilverChip;
    public bool IsBroadcastBluediamond;
}
