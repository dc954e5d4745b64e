using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// Root of the battle scene. While it lives, <see cref="Instance"/> tells the rest of the client that a
/// battle scene is up. It forwards the scene's life-cycle moments and the touches to "BattleManagerLua",
/// which runs the table.
/// </summary>
public class BattleManager : Behaviour
{
    private static BattleManager? s_singleton
    {
        get => ClientState.Current.BattleRoot;
        set => ClientState.Current.BattleRoot = value;
    }

    /// <summary>The battle scene's root; none outside a battle scene, with a warning on every such read.</summary>
    public static BattleManager? Instance
    {
        get
        {
            var root = s_singleton;
            if (root == null) Log.Warning("error use,need after awake");
            return root;
        }
    }

    /// <summary>The practice table's automatic fire (the desktop program's <c>--auto-fire</c>), read by the scripts.</summary>
    public static bool AutoFire => ClientState.Current.Settings.AutoFire;

    /// <summary>The table's clock: the server's Unix milliseconds now, from the local clock and the offset the
    /// table's initial state gave (the same local clock the battle entry measured the offset against).</summary>
    public static long TableNowMs => Tools.DateToTimeStamp(DateTime.Now) + MgrGameData.Instance.OffsetTime;

    protected override void Awake()
    {
        s_singleton = this;
        ScriptContract.BattleManagerLua.LuaAwake(Transform);
    }

    protected override void Start() => ScriptContract.BattleManagerLua.LuaStart(Transform);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_singleton, this)) s_singleton = null;
        // The scripts are told only while their state is still up (not during the quit's shut-down).
        if (LuaManager.GetRunning() != null) ScriptContract.BattleManagerLua.LuaOnDestroy();
    }

    public void OnTouchBegan() => ScriptContract.BattleManagerLua.LuaOnTouchBegan();

    public void OnTouchMoved() => ScriptContract.BattleManagerLua.LuaOnTouchMoved();

    public void OnTouchEnded() => ScriptContract.BattleManagerLua.LuaOnTouchEnded();

    public void OnTouchCancel() => ScriptContract.BattleManagerLua.LuaOnTouchCancel();

    /// <summary>
    /// A bird from a portal notice's text: the scripts build it from the notice's bird record. Text that is
    /// not such a notice, or a notice without a bird, gives none (logged) and calls no script.
    /// </summary>
    public BirdBase? createBird2(string strMsg, bool ani)
    {
        if (!JsonCodec.TryFromJson(strMsg, typeof(PortalNTF), out var value, out var failure) || value is not PortalNTF notice)
        {
            Log.Error($"createBird2: the text is not a portal notice ({failure ?? "empty"})");
            return null;
        }
        if (notice.bird == null)
        {
            Log.Error("createBird2: the portal notice carries no bird");
            return null;
        }
        return ScriptContract.BattleManagerLua.createBird(notice.bird, ani);
    }
}
