using System.Collections;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// A laser beam. It collects the birds it touches and, for the player's own beam, reports them to the server
/// once, 0.05 s of game time after the first contact; every shot ends with an empty report
/// <see cref="MaxLife"/> / 60 + 0.15 s after <see cref="ShootDelay"/>, sent only for the player's own beam.
/// The steps run on the beam's object and stop with it.
/// </summary>
public class Laser : Behaviour
{
    public const float ReportDelay = 0.05f;
    public const float EndMargin = 0.15f;

    private bool m_bIsDied;
    private uint m_nPlayerID;
    private int m_nID;
    private uint m_nUID;
    private float m_fCurRot;
    private float m_Life;
    private int mCount;
    private readonly List<uint> mHitBirds = new();

    public bool IsDied { get => m_bIsDied; set => m_bIsDied = value; }
    public uint PlayerID { get => m_nPlayerID; set => m_nPlayerID = value; }
    public int ID { get => m_nID; set => m_nID = value; }
    public uint UID { get => m_nUID; set => m_nUID = value; }
    public float CurRot { get => m_fCurRot; set => m_fCurRot = value; }

    /// <summary>The beam's life in frames of 1/60 s.</summary>
    public float MaxLife { get => m_Life; set => m_Life = value; }

    /// <summary>Reports sent since the shot started.</summary>
    public int ReportCount => mCount;

    /// <summary>The birds touched since the shot started, in contact order, repeats kept.</summary>
    public IReadOnlyList<uint> HitBirds => mHitBirds;

    /// <summary>Starts a shot: the end step, then an empty collection.</summary>
    public void ShootDelay()
    {
        StartCoroutine(EndStep(m_nUID));
        mHitBirds.Clear();
        mCount = 0;
    }

    private bool IsOwnBeam => m_nPlayerID == MgrGameData.Instance.UserId;

    private void OnTriggerEnter2D(Collider2D other)
    {
        var bird = BulletBase.BirdOf(other);
        if (bird == null || bird.IsDied || m_bIsDied || !bird.CouldCollision || !bird.IsVisible) return;
        mHitBirds.Add(bird.UID);
        if (!IsOwnBeam) return; // other players' beams collect, their own clients report
        if (bird.ID is not (451 or 452 or 802)) bird.ChangeColor();
        StartCoroutine(ReportStep());
    }

    private IEnumerator ReportStep()
    {
        yield return new WaitForSeconds(ReportDelay);
        if (mCount > 0) yield break;
        Send(m_nUID, mHitBirds.ToArray());
        mCount++;
    }

    private IEnumerator EndStep(uint uid)
    {
        yield return new WaitForSeconds(m_Life / 60f + EndMargin);
        // Another player's beam is ended by that player's client.
        if (IsOwnBeam) Send(uid, []);
    }

    private static void Send(uint uid, uint[] birds) =>
        MgrNetWork.Instance.SendJson(new LaserHittedReq { b = uid, birds = birds });
}
