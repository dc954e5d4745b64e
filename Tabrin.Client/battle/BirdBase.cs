using System.Collections;
using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// The component of every bird. Its behaviour (movement, animation, catching) lives in a script table that
/// "BirdBaseLuaControl" makes for it; the component keeps the flags native code must read at once (bullet and
/// laser contacts), tells the table of each property change and forwards commands, queries and life-cycle
/// moments, always with the table first. The "Sys" operations only store: the scripts mirror with them what
/// they changed themselves. While active with a non-zero unique id the bird is listed in
/// <see cref="MgrBattleData.DictCurBirds"/>; a pooled bird keeps its table across deactivations.
/// </summary>
public class BirdBase : Behaviour
{
    // Declared in this order on purpose: the scripts' reflection tools list them so.
    private bool m_bIsBroupBird;
    private Vector2 _sizeDelta;
    private uint m_nSkinId;
    private bool m_bCouldRotate = true;
    private uint m_nUID;
    public LuaTable? pTable;
    private uint m_nTypeID;
    private bool m_bCouldCollision = true;
    private bool m_bIsDied;
    private bool m_bForbitAutoRotate;
    private bool m_isVisible;

    private bool _listed;

    public bool GroupBird { get => m_bIsBroupBird; set => m_bIsBroupBird = value; }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Tell("SetSizeDelta", value, true); }
    }

    public uint SkinId
    {
        get => m_nSkinId;
        set { m_nSkinId = value; Tell("SetSkinId", value); }
    }

    public bool CouldRotate
    {
        get => m_bCouldRotate;
        set { m_bCouldRotate = value; Tell("SetCouldRotate", value); }
    }

    public uint UID
    {
        get => m_nUID;
        set
        {
            Unlist();
            m_nUID = value;
            List();
            Tell("SetUID", value);
        }
    }

    public uint ID
    {
        get => m_nTypeID;
        set { m_nTypeID = value; Tell("SetID", value); }
    }

    public bool CouldCollision
    {
        get => m_bCouldCollision;
        set { m_bCouldCollision = value; Tell("SetCouldCollision", value); }
    }

    public bool IsDied
    {
        get => m_bIsDied;
        set { m_bIsDied = value; Tell("SetIsDied", value, true); }
    }

    public bool ForbitAutoRotate
    {
        get => m_bForbitAutoRotate;
        set { m_bForbitAutoRotate = value; Tell("SetForbitAutoRotate", value, true); }
    }

    /// <summary>Setting it only tells the table: the flag changes when the scripts mirror it with <see cref="SysIsVisible"/>.</summary>
    public bool IsVisible
    {
        get => m_isVisible;
        set => Tell("SetIsVisible", value, true);
    }

    public void SysSizeDelta(Vector2 size) => _sizeDelta = size;
    public void SysCouldRotate(bool flg) => m_bCouldRotate = flg;
    public void SysCouldCollision(bool flg) => m_bCouldCollision = flg;
    public void SysIsDied(bool flg) => m_bIsDied = flg;
    public void SysForbitAutoRotate(bool flg) => m_bForbitAutoRotate = flg;
    public void SysIsVisible(bool flg) => m_isVisible = flg;

    // ---------------------------------------------------------------- commands

    public void MoveWithWorldBoss(float surplusFrozenTime, float showTime, float runTime) =>
        Tell(nameof(MoveWithWorldBoss), surplusFrozenTime, showTime, runTime);

    public void MoveWithBirdPath(float surplusFrozenTime, float time, float run_time, int birdpathType, int birdpathNum, int battleArray, int battleArrayNum) =>
        Tell(nameof(MoveWithBirdPath), surplusFrozenTime, time, run_time, birdpathType, birdpathNum, battleArray, battleArrayNum);

    public void MoveWithSpacialBird(float surplusFrozenTime, float showTime, float runTime, Vector2 startPos, Vector2 endPos) =>
        Tell(nameof(MoveWithSpacialBird), surplusFrozenTime, showTime, runTime, startPos, endPos);

    public void MoveWithSpline(float surplusFrozenTime, float time, List<Vector3> list_point, float run_time) =>
        Tell(nameof(MoveWithSpline), surplusFrozenTime, time, list_point, run_time);

    public void MoveWithBezier(float surplusFrozenTime, float time, Vector2 control_pos_1, Vector2 control_pos_2, Vector2 end_pos, float run_time) =>
        Tell(nameof(MoveWithBezier), surplusFrozenTime, time, control_pos_1, control_pos_2, end_pos, run_time);

    public void MoveWithLine(float surplusFrozenTime, float time, Vector2 begin_pos, Vector2 end_pos, float run_time) =>
        Tell(nameof(MoveWithLine), surplusFrozenTime, time, begin_pos, end_pos, run_time);

    public void WorldBossLeave(float dt) => Tell(nameof(WorldBossLeave), dt);
    public void PlaySwitchScene(float fSec) => Tell(nameof(PlaySwitchScene), fSec);
    public void ChangeColor() => Tell(nameof(ChangeColor));
    public void BeCatchedAni() => Tell(nameof(BeCatchedAni));
    public void StopSlow() => Tell(nameof(StopSlow));
    public void Pause() => Tell(nameof(Pause));
    public void Resume() => Tell(nameof(Resume));
    public void Slow(float speed) => Tell(nameof(Slow), speed);
    public void SetScenesScore(long score) => Tell(nameof(SetScenesScore), score);

    // ---------------------------------------------------------------- queries

    /// <summary>The table's answer read as a bool; false without the function.</summary>
    public bool IntersectsCircle(Vector2 center, float radius)
    {
        var results = BattleLua.CallTable(pTable, nameof(IntersectsCircle), center, radius);
        BattleLua.Release(results);
        return results is { Length: > 0 } && results[0] is true;
    }

    /// <summary>Width and height from the table as integers; (0, 0) without the function. The function is
    /// called once for each value, so it must not change anything.</summary>
    public Vector2 GetContentSize()
    {
        var host = LuaManager.GetRunning();
        if (host == null || pTable == null || pTable.IsDisposed) return Vector2.Zero;
        try
        {
            float width = host.CallMethodInt2(pTable, nameof(GetContentSize), pTable).X;
            float height = host.CallMethodInt2(pTable, nameof(GetContentSize), pTable).Y;
            return new Vector2(width, height);
        }
        catch (Exception e)
        {
            Tabrin.Engine.Diagnostics.Log.Exception($"lua调用失败: {nameof(GetContentSize)}", e);
            return Vector2.Zero;
        }
    }

    // ---------------------------------------------------------------- native operations

    /// <summary>Destroys every 2D collider of <paramref name="go"/>.</summary>
    public void DestroyCollider(GameObject? go)
    {
        if (!IsAlive(go)) return;
        foreach (var collider in go!.GetComponents<Collider2D>()) DestroyImmediate(collider);
    }

    /// <summary>Watches <paramref name="animator"/> until its state <paramref name="strAnimName"/> has played
    /// out (the first test in this frame); then disables it and, with <paramref name="dieflg"/>, marks the bird dead.</summary>
    public void checkAnimEnd2(Animator? animator, string strAnimName, bool dieflg)
    {
        if (!IsAlive(animator)) return;
        StartCoroutine(WatchAnimation(animator!, strAnimName, dieflg));
    }

    private IEnumerator WatchAnimation(Animator animator, string name, bool dieflg)
    {
        while (IsAlive(animator))
        {
            var state = animator.GetCurrentStateInfo(0);
            if (!(state.NormalizedTime < 1f && state.IsName(name))) break;
            yield return null;
        }
        if (IsAlive(animator)) animator.Enabled = false;
        if (dieflg) IsDied = true;
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        // A second creation from the scripts replaces the table; the bird never holds two.
        var old = pTable;
        pTable = BattleLua.CreateTable(ScriptContract.BirdBaseLuaControl.Module, GameObject, this);
        old?.Dispose();
    }

    protected override void Start() => Tell("LuaStart");

    protected override void OnEnable()
    {
        List();
        Tell("LuaOnEnable");
    }

    protected override void OnDisable()
    {
        Unlist();
        if (BattleLua.TableUsable(pTable)) Tell("LuaOnDisable");
    }

    protected override void OnDestroy()
    {
        Unlist();
        var table = pTable;
        pTable = null;
        table?.Dispose();
    }

    /// <summary>Creation, start, activation and the end are public so that the scripts can drive a bird themselves.</summary>
    public void LuaAwake() => Awake();
    public void LuaStart() => Start();
    public void LuaOnEnable() => OnEnable();
    public void LuaOnDisable() => OnDisable();
    public void LuaOnDestroy() => OnDestroy();

    // A copy takes the template's flags as they are, without telling any table: its own table comes from its
    // own creation, never the template's.
    protected override void CopyFrom(Component source, CloneContext context)
    {
        var from = (BirdBase)source;
        m_bIsBroupBird = from.m_bIsBroupBird;
        _sizeDelta = from._sizeDelta;
        m_nSkinId = from.m_nSkinId;
        m_bCouldRotate = from.m_bCouldRotate;
        m_nTypeID = from.m_nTypeID;
        m_bCouldCollision = from.m_bCouldCollision;
        m_bForbitAutoRotate = from.m_bForbitAutoRotate;
    }

    private void Tell(string func, params object?[] args) => BattleLua.SendTable(pTable, func, args);

    private void List()
    {
        if (_listed || m_nUID == 0 || IsDestroyed || !GameObject.ActiveInHierarchy) return;
        MgrBattleData.Instance.Track(m_nUID, this);
        _listed = true;
    }

    private void Unlist()
    {
        if (!_listed) return;
        MgrBattleData.Instance.Untrack(m_nUID, this);
        _listed = false;
    }
}
