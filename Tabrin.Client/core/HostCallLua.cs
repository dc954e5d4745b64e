namespace Tabrin.Client;

/// <summary>Switches the scripts set to tell native code to hand over per-frame work or report
/// currency changes. Only <see cref="UIBroadcastUpdate"/> and the four broadcast switches are read natively.</summary>
public static class HostCallLua
{
    public static bool GameOnTouchBegan;
    public static bool GameOnTouchMoved;
    public static bool GameOnTouchEnded;
    public static bool GameOnTouchCancel;
    public static bool UICombatManagedUpdate;
    public static bool BirdManagedLateUpdate;
    public static bool BirdManagedUpdate;
    public static bool BattleManegerUpdate;
    public static bool BirdAppearTipUpdate;
    public static bool MgrClickEffectPosUpdate;
    public static bool SkillEffects_ClickUpdate;
    public static bool UIBroadcastUpdate;
    public static bool IsBroadcastChip;
    public static bool IsBroadcastDiamond;
    public static bool IsBroadcastSilverChip;
    public static bool IsBroadcastBluediamond;
}
