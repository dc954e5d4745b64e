/*
 * Lets native battle code call Lua functions through typed wrappers. A wrapper passes its script
 * module and its own method name to the battle bridge: Send when no answer is wanted, Call when
 * one is. The result array of a Call goes to one of the private As… readers at the end, which
 * hands it to BattleLua.Release and turns its first element into the declared type. Since nameof
 * supplies the function names, a C# method here and its Lua function must be renamed together.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

// The script calls of the formations, the special-cannon effects, the coin spray and the effect lifetimes.
// A failing or missing function is logged by the battle bridge and read as nothing (false, 0, none).
public static partial class ScriptContract
{
    public static partial class MgrBattleDataLua
    {
        public static int GetGroupBirdsDictAliveCount() => AsInt(BattleLua.Call(Module, nameof(GetGroupBirdsDictAliveCount)));
        public static bool ExistGroupBirdsDictAlive(uint uid) => AsBool(BattleLua.Call(Module, nameof(ExistGroupBirdsDictAlive), uid));
        public static void RemoveBird(uint uid) => BattleLua.Send(Module, nameof(RemoveBird), uid);
        public static void AddBird(uint uid, BirdBase bird, bool group) => BattleLua.Send(Module, nameof(AddBird), uid, bird, group);
        public static bool GetIsBirdCreate(uint uid) => AsBool(BattleLua.Call(Module, nameof(GetIsBirdCreate), uid));
        /// <summary>
        /// Null covers a failed call, a result of another type and a bird object that is no longer
        /// alive, so callers need only one check.
        /// </summary>
        public static BirdBase? GetBirdBaseId(uint uid) => AsObject<BirdBase>(BattleLua.Call(Module, nameof(GetBirdBaseId), uid));
    }

    public static partial class BattleManagerLua
    {
        public static GameObject? GetBirdObj(uint skinId, Transform at) => AsObject<GameObject>(BattleLua.Call(Module, nameof(GetBirdObj), skinId, at));
        public static void InvokeCreateBirdListener(BirdBase bird) => BattleLua.Send(Module, nameof(InvokeCreateBirdListener), bird);
        public static int GetMySeatID() => AsInt(BattleLua.Call(Module, nameof(GetMySeatID)));
        public static float GetIcePauseTime() => AsFloat(BattleLua.Call(Module, nameof(GetIcePauseTime)));
        public static Transform? GetTransform(uint userId) => AsObject<Transform>(BattleLua.Call(Module, nameof(GetTransform), userId));
        public static void ShedGoldEffects(Transform? effect, Vector3 localPos, long chip) => BattleLua.Send(Module, nameof(ShedGoldEffects), effect, localPos, chip);
        public static void MoveToPlayer(uint userId, List<GameObject> coins, bool flag, GenerateGold spray) =>
            BattleLua.Send(Module, nameof(MoveToPlayer), userId, coins, flag, spray);
    }

    public static partial class BattleResMgrLua
    {
        /// <summary>
        /// The kind crosses as its plain number, so the script compares it with integers and
        /// renumbering the enum changes what the script receives.
        /// </summary>
        public static GameObject? GetBattleObj(string path, ResourceCore.ABResMgr.eABType kind) =>
            AsObject<GameObject>(BattleLua.Call(Module, nameof(GetBattleObj), path, (int)kind));
        public static void DestroyBattleObj(GameObject go) => BattleLua.Send(Module, nameof(DestroyBattleObj), go);
    }

    public static class BulletFactoryLua
    {
        /// <summary>
        /// The module name is taken from the class name, so renaming this class redirects its
        /// calls.
        /// </summary>
        public const string Module = nameof(BulletFactoryLua);

        public static void RecycleHitEffects(GameObject go) => BattleLua.Send(Module, nameof(RecycleHitEffects), go);
    }

    /// <summary>
    /// Pairs each wrapper above with its module and function name. The wrappers do not consult this
    /// table, so a new one needs its row added by hand.
    /// </summary>
    private static readonly ScriptFunction[] BattleEffectFunctions =
    [
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.GetGroupBirdsDictAliveCount)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.ExistGroupBirdsDictAlive)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.RemoveBird)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.AddBird)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.GetIsBirdCreate)),
        new(MgrBattleDataLua.Module, nameof(MgrBattleDataLua.GetBirdBaseId)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.GetBirdObj)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.InvokeCreateBirdListener)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.GetMySeatID)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.GetIcePauseTime)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.GetTransform)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.ShedGoldEffects)),
        new(BattleManagerLua.Module, nameof(BattleManagerLua.MoveToPlayer)),
        new(BattleResMgrLua.Module, nameof(BattleResMgrLua.GetBattleObj)),
        new(BattleResMgrLua.Module, nameof(BattleResMgrLua.DestroyBattleObj)),
        new(BulletFactoryLua.Module, nameof(BulletFactoryLua.RecycleHitEffects)),
    ];

    /// <summary>
    /// T has to derive from EngineObject: any other type becomes null in the cast, fails the alive
    /// check and always yields null.
    /// </summary>
    private static T? AsObject<T>(object?[]? results) where T : class
    {
        BattleLua.Release(results);
        return results is { Length: > 0 } && results[0] is T value && EngineObject.IsAlive(value as EngineObject) ? value : null;
    }

    /// <summary>
    /// Only a real boolean true counts. Values that Lua itself treats as true, such as 1 or a
    /// non-empty string, give false.
    /// </summary>
    private static bool AsBool(object?[]? results)
    {
        BattleLua.Release(results);
        return results is { Length: > 0 } && results[0] is true;
    }

    /// <summary>
    /// The cast drops the fraction, so 3.9 becomes 3 and -3.9 becomes -3. A 0 may be a true answer
    /// or a call that returned nothing.
    /// </summary>
    private static int AsInt(object?[]? results)
    {
        BattleLua.Release(results);
        return (int)AsNumber(results);
    }

    /// <summary>
    /// Strings and booleans are convertible too, so they are excluded by name; otherwise "12" would
    /// read as 12 and true as 1 instead of 0.
    /// </summary>
    private static double AsNumber(object?[]? results) =>
        results is { Length: > 0 } && results[0] is IConvertible c and not string and not bool ? c.ToDouble(null) : 0;

    private static float AsFloat(object?[]? results)
    {
        BattleLua.Release(results);
        return (float)AsNumber(results);
    }
}
