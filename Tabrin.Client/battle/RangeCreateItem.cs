/*
 * Scatters copies of a template object under its own transform, on a schedule kept by the running
 * clock and spawn count. Awake switches the template off and turns the spawn rate into an
 * interval; each Update then ages the living copies, moves expired ones to the pool and calls
 * Spawn when the next copy is due. Spawn takes a pooled entry or copies the template, then draws a
 * fresh place, turn and size. Reaching a limit disables the component, which ends the updates.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Time = Tabrin.Engine.Loop.Time;

namespace Tabrin.Client;

/// <summary>How a spawned copy's size is drawn.</summary>
public enum ScaleType
{
    /// <summary>Each axis between the lowest and highest per-axis size.</summary>
    Range = 0,
    /// <summary>One value for all axes.</summary>
    RatioOfEquality = 1,
}

/// <summary>A spawned copy: its object, its life left and whether that life is limited.</summary>
public class TheChildObject
{
    public GameObject? TheObj;
    /// <summary>
    /// Seconds left; they run down only while IsHide is true.
    /// </summary>
    public float Life;
    public bool IsHide;
}

/// <summary>
/// Spawns copies of a template at random places, turns and sizes inside a box, at a steady rate, at most one
/// a frame, with optional limits on their number and on the spawning time and an optional life for each
/// copy. Copies whose life has ended are put aside and reused, the last put aside first. Random values come
/// from the engine's seedable source; every range includes both ends.
/// </summary>
public class RangeCreateItem : Behaviour
{
    public GameObject? pItem;
    /// <summary>
    /// One corner of the box, with pRangeMaxPoint as the other, both in this object's local space.
    /// By default both have z = 1, so the copies lie in one plane.
    /// </summary>
    public Vector3 pOriginalLocation = new(-100, -100, 1);
    public Vector3 pRangeMaxPoint = new(100, 100, 1);
    public Vector3 pMinRotation = Vector3.Zero;
    public Vector3 pMaxRotation = new(0, 0, 360);
    public ScaleType pScaleType = ScaleType.Range;
    public float pMinScaleValue;
    public float pMaxScaleValue = 1;
    public Vector3 pMinScale = Vector3.Zero;
    public Vector3 pMaxScale = Vector3.One;
    public float pCreateObjectSpeed = 1;
    public bool pIsImposeRestrictionsOnCount;
    public int pAllCreateObjectCount;
    public bool pIsImposeRestrictionsOnTime;
    /// <summary>
    /// Compared with the whole clock, start delay included: a limit of 3 with a delay of 1 leaves
    /// about 2 seconds for spawning.
    /// </summary>
    public float pAllCreateObjectTime = 1;
    public float pDelayCreateTime;
    public bool pIsObjectHide;
    public float pChildObjectLife = 1;

    /// <summary>
    /// Copies in use. An entry moves from here to the pool when its life ends and back when it is
    /// reused, so it is in one list at a time.
    /// </summary>
    public List<TheChildObject> childObjectLeftList = new();
    public List<TheChildObject> childObjectChacePool = new();
    /// <summary>
    /// Counts spawns, not living copies: a reused copy counts again, both for the schedule and for
    /// the count limit.
    /// </summary>
    public int allCreateNum;
    public float allCreateTime;
    public float CreatTime;

    // The settings under the names the scenes and tools use.
    [NotSetting] public GameObject? mItem { get => pItem; set => pItem = value; }
    /// <summary>
    /// Like the other m-names, this shares storage with its p-field, so a write through either name
    /// is seen through both.
    /// </summary>
    [NotSetting] public Vector3 mOriginalLocation { get => pOriginalLocation; set => pOriginalLocation = value; }
    [NotSetting] public Vector3 mRangeMaxPoint { get => pRangeMaxPoint; set => pRangeMaxPoint = value; }
    [NotSetting] public Vector3 mMinRotation { get => pMinRotation; set => pMinRotation = value; }
    [NotSetting] public Vector3 mMaxRotation { get => pMaxRotation; set => pMaxRotation = value; }
    [NotSetting] public ScaleType mScaleType { get => pScaleType; set => pScaleType = value; }
    [NotSetting] public float mMinScaleValue { get => pMinScaleValue; set => pMinScaleValue = value; }
    [NotSetting] public float mMaxScaleValue { get => pMaxScaleValue; set => pMaxScaleValue = value; }
    [NotSetting] public Vector3 mMinScale { get => pMinScale; set => pMinScale = value; }
    [NotSetting] public Vector3 mMaxScale { get => pMaxScale; set => pMaxScale = value; }
    [NotSetting] public float mCreateObjectSpeed { get => pCreateObjectSpeed; set => pCreateObjectSpeed = value; }
    [NotSetting] public bool mIsImposeRestrictionsOnCount { get => pIsImposeRestrictionsOnCount; set => pIsImposeRestrictionsOnCount = value; }
    [NotSetting] public int mAllCreateObjectCount { get => pAllCreateObjectCount; set => pAllCreateObjectCount = value; }
    [NotSetting] public bool mIsImposeRestrictionsOnTime { get => pIsImposeRestrictionsOnTime; set => pIsImposeRestrictionsOnTime = value; }
    [NotSetting] public float mAllCreateObjectTime { get => pAllCreateObjectTime; set => pAllCreateObjectTime = value; }
    [NotSetting] public float mDelayCreatTime { get => pDelayCreateTime; set => pDelayCreateTime = value; }
    [NotSetting] public bool mIsObjectHide { get => pIsObjectHide; set => pIsObjectHide = value; }
    [NotSetting] public float mChildObjectLife { get => pChildObjectLife; set => pChildObjectLife = value; }

    protected override void Awake()
    {
        // The template only serves as a source for copies, so it is switched off; Spawn switches
        // each copy on itself.
        if (pItem != null) pItem.SetActive(false);
        else
        {
            Log.Error("Item为空");
            Enabled = false;
        }
        allCreateNum = 0;
        allCreateTime = 0;
        // Seconds between spawns, worked out only here, so a later change of the rate does not
        // alter the pace. A rate of 4 gives 0.25; a rate of 0 gives infinity, and no copy ever
        // becomes due.
        CreatTime = 1 / pCreateObjectSpeed;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        allCreateTime += dt;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Ageing comes
        // before spawning, so a copy that expires now can be reused in this same frame.
        for (int i = childObjectLeftList.Count - 1; i >= 0; i--)
        {
            var child = childObjectLeftList[i];
            // A copy without a limited life stays in this list and never reaches the pool.
            if (!child.IsHide) continue;
            child.Life -= dt;
            if (child.Life > 0) continue;
            childObjectLeftList.RemoveAt(i);
            childObjectChacePool.Add(child);
            child.TheObj?.SetActive(false);
        }
        if (allCreateTime < pDelayCreateTime) return;
        // Copy n is due once the time since the delay exceeds n intervals. With a delay of 1 and
        // an interval of 0.25, the first comes after 1.25 s and the second after 1.5 s. Measuring
        // from the start keeps the average rate steady: after a long frame the overdue copies
        // follow one per frame.
        if (allCreateTime - pDelayCreateTime <= CreatTime * (allCreateNum + 1)) return;
        // Checked only when a copy is due, so with a count limit of 3 the component stays enabled
        // until the fourth would have come.
        if ((pIsImposeRestrictionsOnCount && allCreateNum >= pAllCreateObjectCount) ||
            (pIsImposeRestrictionsOnTime && allCreateTime >= pAllCreateObjectTime))
        {
            Enabled = false;
            return;
        }
        Spawn();
    }

    private void Spawn()
    {
        TheChildObject entry;
        if (childObjectChacePool.Count > 0)
        {
            entry = childObjectChacePool[^1];
            childObjectChacePool.RemoveAt(childObjectChacePool.Count - 1);
        }
        else
        {
            var copy = Instantiate(pItem!, Transform, false);
            copy.Name = copy.Name.Replace("(Clone)", "");
            entry = new TheChildObject { TheObj = copy };
        }
        var obj = entry.TheObj!;
        obj.SetActive(true);
        // Set on every spawn because a reused entry still holds its spent life. Changed settings
        // therefore reach later spawns, not copies already out.
        entry.IsHide = pIsObjectHide;
        entry.Life = pChildObjectLife;

        float x = RandomSource.Range(pOriginalLocation.X, pRangeMaxPoint.X);
        float y = RandomSource.Range(pOriginalLocation.Y, pRangeMaxPoint.Y);
        float z = RandomSource.Range(pOriginalLocation.Z, pRangeMaxPoint.Z);
        obj.Transform.LocalPosition = new Vector3(x, y, z);

        float rx = RandomSource.Range(pMinRotation.X, pMaxRotation.X);
        float ry = RandomSource.Range(pMinRotation.Y, pMaxRotation.Y);
        float rz = RandomSource.Range(pMinRotation.Z, pMaxRotation.Z);
        obj.Transform.EulerAngles = new Vector3(rx, ry, rz);

        switch (pScaleType)
        {
            case ScaleType.RatioOfEquality:
                // A single draw for all three axes keeps the template's proportions relative to
                // one another; the Range case draws each axis separately and can stretch a copy.
                float v = RandomSource.Range(pMinScaleValue, pMaxScaleValue);
                obj.Transform.LocalScale = new Vector3(v, v, v);
                break;
            case ScaleType.Range:
                obj.Transform.LocalScale = new Vector3(
                    RandomSource.Range(pMinScale.X, pMaxScale.X),
                    RandomSource.Range(pMinScale.Y, pMaxScale.Y),
                    RandomSource.Range(pMinScale.Z, pMaxScale.Z));
                break;
            // An enum variable can hold a number without a named member; such a value gives the
            // copy size zero.
            default:
                obj.Transform.LocalScale = Vector3.Zero;
                break;
        }
        childObjectLeftList.Add(entry);
        allCreateNum++;
    }
}
