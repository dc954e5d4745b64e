using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The vortex effect object. Birds it has captured turn on a ring around <see cref="mCurPos"/> until
/// their time runs out. Nothing captures birds yet: the vortex reply has no client effect and the catch
/// and start operations are empty, so the ring motion only runs for birds that other code puts in
/// <see cref="mBirds"/>.
/// </summary>
public class VortexEffects : Behaviour
{
    public Transform? mBirdRoot;
    public float mRateRadius = 100;
    public float mSpeed = 0.7f;
    public float mAngleDZ = 10;
    public bool mStop;
    public Vector3 mCurPos;
    public List<int> mBirdIDs = new();
    public List<TempBird> mBirds = new();
    [NotSetting] public BattleManager? mBattle { get; private set; }
    [NotSetting] public CannonPropertiesMgr? mCannonPro { get; private set; }

    private static readonly HashSet<uint> TurningTypes = [511, 521, 701];

    protected override void Awake()
    {
        mCannonPro = CannonPropertiesMgr.Instance;
        mBattle = ClientState.Current.BattleRoot;
        if (mBirdRoot == null && mBattle != null) mBirdRoot = mBattle.Transform.Find(GlobalDefine.NODE_BATTLE_BIRD_COM);
    }

    public void Stop()
    {
        mStop = true;
        StopAllCoroutines();
    }

    public void AddDieBird(CatchBirdNTF ntf) { }

    public void StartReq(CannonPropertiesAck pAck) { }

    /// <summary>Notes each bird id once, unless the vortex is stopped.</summary>
    public void NoteBirds(IEnumerable<int> ids)
    {
        if (mStop) return;
        foreach (var id in ids)
            if (!mBirdIDs.Contains(id)) mBirdIDs.Add(id);
    }

    protected override void LateUpdate()
    {
        if (mBirds.Count == 0 || mStop) return;
        for (int i = 0; i < mBirds.Count; i++)
        {
            var entry = mBirds[i];
            if (entry.duration <= 0 || !IsAlive(entry.Go))
            {
                mBirds.RemoveAt(i--);
                continue;
            }
            entry.duration -= Time.DeltaTime * mSpeed;
            float a = entry.angle * MathF.PI / 180f;
            entry.Go!.Transform.LocalPosition = mCurPos + new Vector3(mRateRadius * MathF.Cos(a), mRateRadius * MathF.Sin(a), 0);
            if (TurningTypes.Contains(entry.Go.ID))
            {
                entry.Go.ForbitAutoRotate = true;
                var e = entry.Go.Transform.EulerAngles;
                entry.Go.Transform.EulerAngles = new Vector3(e.X, e.Y, entry.angle);
            }
            entry.angle += mAngleDZ;
        }
    }
}

/// <summary>A bird captured by a vortex.</summary>
public class TempBird
{
    public float duration;
    public float angle;
    public BirdBase? Go;
    public bool mStarted;
    public uint BirdID;

    public TempBird(BirdBase bird)
    {
        Go = bird;
        BirdID = bird.UID;
    }
}
