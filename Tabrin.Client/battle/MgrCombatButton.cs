namespace Tabrin.Client;

/// <summary>The battle window's button flags; only the scripts write them.</summary>
public class MgrCombatButton : ISingleton<MgrCombatButton>
{
    public bool IsOpen { get; set; }
    public bool IsTip1Open { get; set; }
    public bool IsTip2Open { get; set; }
}
