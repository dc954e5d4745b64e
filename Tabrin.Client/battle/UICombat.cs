using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The battle HUD: part of the battle scene, its life cycle handed to the script module "UICombatLua". Once
/// the Lua state is gone (at quit) its deactivation and destruction call no script.
/// </summary>
public class UICombat : UIFace
{
    protected override void Awake() => ScriptContract.CombatWindow.LuaAwake(Transform, this);

    protected override void Start() => ScriptContract.CombatWindow.LuaStart();

    protected override void OnEnable() => ScriptContract.CombatWindow.LuaOnEnable();

    protected override void OnDisable()
    {
        if (!LuaStateGone()) ScriptContract.CombatWindow.LuaOnDisable();
    }

    protected override void OnDestroy()
    {
        if (!LuaStateGone()) ScriptContract.CombatWindow.LuaOnDestroy();
    }

    /// <summary>The mobile-binding reward reply read from its JSON text, for the scripts (they check it).</summary>
    public BindRewardAck? CreateBindRewardAck(string strMsg) => JsonCodec.FromJson<BindRewardAck>(strMsg);

    private static bool LuaStateGone() => LuaManager.GetRunning() == null;
}

/// <summary>The battle's bird guide window (52): opened and filled by the scripts.</summary>
public class UIBird : UIFace
{
}

/// <summary>The battle's help window (51): opened and filled by the scripts.</summary>
public class UIHelp : UIFace
{
}

/// <summary>The free lottery window (55): opened and filled by the scripts.</summary>
public class UIFreeLottery : UIFace
{
}

/// <summary>The introduction window (115): opened and filled by the scripts.</summary>
public class UIIntroduce : UIFace
{
}
