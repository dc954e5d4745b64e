using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>What both formation components do for one bird: the group test and the making of the bird on
/// the object the scripts hand over.</summary>
internal static class FormationBirds
{
    /// <summary>Whether the bird of this id is made: always while the scripts hold no alive set for the
    /// group (a fresh group), else only when the id is in it (a late join skips the birds already gone).</summary>
    public static bool Wanted(uint uid) =>
        ScriptContract.MgrBattleDataLua.GetGroupBirdsDictAliveCount() == 0 || ScriptContract.MgrBattleDataLua.ExistGroupBirdsDictAlive(uid);

    /// <summary>The scripts' object for a bird of this skin at <paramref name="at"/>; none is logged.</summary>
    public static GameObject? Take(uint skinId, Transform at)
    {
        var go = ScriptContract.BattleManagerLua.GetBirdObj(skinId, at);
        if (go == null) Log.Error("GetBirdObj fail");
        return go;
    }

    /// <summary>Makes the bird on <paramref name="go"/>: a fresh bird component (an old one is destroyed and
    /// its bird removed from the scripts), told its type, skin and id, announced and registered.</summary>
    public static BirdBase Make(GameObject go, uint type, uint skin, uint uid, bool turnBody)
    {
        var old = go.GetComponent<BirdBase>();
        if (old != null)
        {
            uint oldUid = old.UID;
            EngineObject.DestroyImmediate(old);
            ScriptContract.MgrBattleDataLua.RemoveBird(oldUid);
        }
        var bird = go.AddComponent<BirdBase>();
        bird.ID = type;
        bird.SkinId = skin;
        bird.UID = uid;
        bird.GroupBird = true;
        ScriptContract.BattleManagerLua.InvokeCreateBirdListener(bird);
        if (turnBody) TurnBody(go, type);
        if (ClientState.Current.BattleRoot != null) ScriptContract.MgrBattleDataLua.AddBird(uid, bird, true);
        return bird;
    }

    // The two boss kinds face the other way; on the seats whose table view is turned they turn once more.
    private static void TurnBody(GameObject go, uint type)
    {
        if (type != 552 && type != 553) return;
        var body = go.Transform.Find("Body");
        if (body == null) return;
        int seat = ScriptContract.BattleManagerLua.GetMySeatID();
        body.LocalEulerAngles = new Vector3(0, 180, 0);
        if (seat >= 2) body.LocalEulerAngles += new Vector3(0, 180, 0);
    }
}
