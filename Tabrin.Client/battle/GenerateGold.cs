using System.Numerics;
using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>A coin of a spray that is still to be made.</summary>
public class GoldObject
{
    public float delay;
    public Vector3 localPosition;
    public Vector3 localScale;
    public Transform? parent;
    public bool SaveMoney;
}

/// <summary>
/// One coin spray of a catch: coins burst out around the caught bird one after another over the first
/// second and a third, the amount is shown once, and after 3.35 s the coins are handed to the scripts,
/// which fly them to the seat, and the coin sound plays. The spray runs on the engine's unscaled real time,
/// so it goes on while the game is paused and a change of the wall clock neither stalls nor skips it.
/// Sprays are pooled: <see cref="Get"/>, <see cref="StartGenerate"/>, <see cref="Recycle"/>.
/// </summary>
public class GenerateGold : Behaviour
{
    public const string GoldCoinPath = "prefabs/Battle/Effects/UIgoldegg03";
    public const string SilverCoinPath = "prefabs/Battle/Effects/UIsilveregg03";
    public const float HandOverAfter = 3000;

    public static List<GenerateGold> mActives => ClientState.Current.BattleEffects.GoldActives;
    public static List<GenerateGold> mInactives => ClientState.Current.BattleEffects.GoldInactives;

    public static GameObject? mParent
    {
        get => ClientState.Current.BattleEffects.GoldParent;
        set => ClientState.Current.BattleEffects.GoldParent = value;
    }

    public bool mStartGenerateGold;
    public bool mMove;
    public bool mShowFont;
    public float mInitDelay = 350;
    public float mTotalDelay;
    public long mLastTime;
    public uint mUserID;
    public Transform? mTran;
    public long mChip;
    public Vector3 mLocalPos;
    public List<GoldObject> mGoldObjs = new();
    public List<GameObject> mGoldGos = new();

    /// <summary>Milliseconds of the engine's unscaled real time.</summary>
    private static long NowMs => (long)(Time.RealtimeSinceStartup * 1000.0);

    public static GenerateGold Get()
    {
        GenerateGold spray;
        if (mInactives.Count > 0 && IsAlive(mInactives[0]))
        {
            spray = mInactives[0];
            mInactives.RemoveAt(0);
        }
        else
        {
            mInactives.RemoveAll(s => !IsAlive(s));
            if (!IsAlive(mParent)) mParent = new GameObject("GenerateGoldList");
            var go = new GameObject("GenerateGold");
            go.Transform.SetNorParent(mParent!.Transform, null);
            spray = go.AddComponent<GenerateGold>();
        }
        mActives.Add(spray);
        return spray;
    }

    public static void DestroyAll()
    {
        foreach (var spray in mActives) if (IsAlive(spray)) Destroy(spray);
        foreach (var spray in mInactives) if (IsAlive(spray)) Destroy(spray);
        mActives.Clear();
        mInactives.Clear();
        mParent = null;
    }

    public void Recycle()
    {
        if (mActives.Remove(this)) mInactives.Add(this);
        mStartGenerateGold = false;
    }

    /// <summary>How many coins a catch of this bird type sprays, as two factors (none: no bird). The first
    /// draw is always made, whatever the type.</summary>
    public static (int a, int b) CoinFactors(uint? birdType)
    {
        int r = RandomSource.Range(0, 5);
        return birdType switch
        {
            null => (r + 3, 1),
            <= 109 => (RandomSource.Range(2, 4) + 2, 1),
            <= 149 => (RandomSource.Range(2, 4) + 4, 1),
            <= 199 => (RandomSource.Range(2, 4) + 3, 2),
            <= 209 => (8, 2),
            _ => (r + 3, 1),
        };
    }

    /// <summary>Half the side of the square the coins land in: 50 up to 15 coins, 225 for 16.</summary>
    public static int Spread(int n) => (n - 4) / 12 * 175 + 50;

    public void StartGenerate(uint userID, long chip, BirdBase? birdBase, bool isonlinereward, bool isSaveMoney)
    {
        // A fresh start on a running spray gives back the coins it made and did not hand over.
        if (mStartGenerateGold && mMove)
            foreach (var coin in mGoldGos)
                if (IsAlive(coin)) ScriptContract.BattleResMgrLua.DestroyBattleObj(coin);

        mShowFont = false;
        mGoldObjs.Clear();
        mGoldGos = new List<GameObject>();
        mUserID = userID;
        mChip = chip;
        var bird = IsAlive(birdBase) ? birdBase : null;
        var (a, b) = CoinFactors(bird?.ID);
        int n = a * b;
        mTran = ScriptContract.BattleManagerLua.GetTransform(userID);
        var effect = mTran?.Find(GlobalDefine.NODE_BATTLE_EFFECT);
        mLocalPos = new Vector3(59, 220, 0);
        if (effect != null)
        {
            if (bird != null) mLocalPos = effect.InverseTransformPoint(bird.Transform.Position);
            if (isonlinereward) mLocalPos = effect.InverseTransformPoint(Vector3.Zero);
        }
        mTotalDelay = mInitDelay + HandOverAfter;
        if (n >= 1)
        {
            int s = Spread(n);
            for (int k = 1; k <= n; k++)
            {
                float f = RandomSource.Range(1f, 1.5f);
                float x = RandomSource.Range(-s, (float)s);
                float y = RandomSource.Range(-s, (float)s);
                mGoldObjs.Add(new GoldObject
                {
                    delay = mInitDelay + 1000 * k / n,
                    localPosition = new Vector3(mLocalPos.X + x, mLocalPos.Y + y, 0),
                    localScale = new Vector3(f, f, f),
                    parent = effect,
                    SaveMoney = isSaveMoney,
                });
            }
        }
        mLastTime = NowMs;
        mStartGenerateGold = true;
        mMove = true;
    }

    protected override void Update()
    {
        if (!mStartGenerateGold) return;
        long e = NowMs - mLastTime;
        if (e < mInitDelay) return;
        for (int i = 0; i < mGoldObjs.Count; i++)
        {
            var pending = mGoldObjs[i];
            if (!IsAlive(pending.parent)) pending.parent = mTran != null && IsAlive(mTran) ? mTran.Find(GlobalDefine.NODE_BATTLE_EFFECT) : null;
            if (e > pending.delay)
            {
                var coin = MakeCoin(pending);
                if (coin != null) mGoldGos.Add(coin);
                mGoldObjs.RemoveAt(i--);
            }
        }
        if (!mShowFont)
        {
            ScriptContract.BattleManagerLua.ShedGoldEffects(EffectNode, mLocalPos, mChip);
            mShowFont = true;
        }
        if (e > mTotalDelay && mMove)
        {
            ScriptContract.BattleManagerLua.MoveToPlayer(mUserID, mGoldGos, false, this);
            BattleLua.Send(ScriptContract.MgrAudio.Module, nameof(ScriptContract.MgrAudio.PlayEffect), (int)MgrResource.ResName.Audio_Add_Gold);
            mMove = false;
        }
    }

    private Transform? EffectNode => mTran != null && IsAlive(mTran) ? mTran.Find(GlobalDefine.NODE_BATTLE_EFFECT) : null;

    private static GameObject? MakeCoin(GoldObject pending)
    {
        string path = MgrGameData.Instance.NowRoomConsumeType == 1 ? SilverCoinPath : GoldCoinPath;
        var go = ScriptContract.BattleResMgrLua.GetBattleObj(path, ABResMgr.eABType.E_NORMAL);
        if (go == null) return null;
        var t = go.Transform;
        t.SetParent(pending.parent, true);
        t.LocalScale = Vector3.One;
        t.LocalEulerAngles = new Vector3(1, 1, 1);
        t.LocalPosition = pending.localPosition;
        t.LocalScale = pending.localScale;
        return go;
    }
}
