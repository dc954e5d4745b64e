using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// The component of an ordinary bullet. Its behaviour lives in a script table that "BulletBaseLuaControl"
/// makes for it; the component forwards the bullet's activation and every contact with a live bird that may
/// be hit (visible or not) to that table, with the table first.
/// </summary>
public class BulletBase : Behaviour
{
    public LuaTable? bulletTable;

    protected override void Awake()
    {
        var old = bulletTable;
        bulletTable = BattleLua.CreateTable(ScriptContract.BulletBaseLuaControl.Module, GameObject, this);
        old?.Dispose();
    }

    protected override void OnEnable() => BattleLua.SendTable(bulletTable, "LuaOnEnable");

    protected override void OnDisable()
    {
        if (BattleLua.TableUsable(bulletTable)) BattleLua.SendTable(bulletTable, "LuaOnDisable");
    }

    protected override void OnDestroy()
    {
        var table = bulletTable;
        bulletTable = null;
        table?.Dispose();
    }

    // A copy makes its own table at its creation; the template's is never shared.
    protected override void CopyFrom(Component source, CloneContext context) { }

    /// <summary>The creation and destruction steps, for scripts that drive a bullet themselves.</summary>
    public void LuaAwake() => Awake();
    public void LuaOnDestroy() => OnDestroy();

    private void OnTriggerEnter2D(Collider2D other)
    {
        var bird = BirdOf(other);
        if (bird == null || bird.IsDied || !bird.CouldCollision) return;
        BattleLua.SendTable(bulletTable, "OnTriggerEnter2D", bird.pTable);
    }

    /// <summary>The bird whose collider this is: on the collider's object or one of its parents.</summary>
    internal static BirdBase? BirdOf(Collider2D? other) => IsAlive(other) ? other!.GetComponentInParent<BirdBase>() : null;
}
