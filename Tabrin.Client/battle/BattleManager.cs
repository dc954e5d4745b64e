using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>The battle scene's root component: present exactly while a battle scene is up.</summary>
public class BattleManager : Behaviour
{
    /// <summary>The root of the loaded battle scene, or none (with a warning) when no battle scene is up.</summary>
    public static BattleManager? Instance
    {
        get
        {
            var found = FindObjectOfType<BattleManager>();
            if (found == null) Log.Warning("error use,need after awake");
            return found;
        }
    }
}
