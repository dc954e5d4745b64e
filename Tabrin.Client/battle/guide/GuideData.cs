namespace Tabrin.Client;

/// <summary>
/// A player's one-shot guide flags, stored as JSON under "NoviceGuide_{user id}". The codec reads and writes
/// the fields (their names are the JSON keys, in this order), so loading stores nothing; every property
/// setter stores the value and then saves the guide's own record, whichever record it was called on.
/// </summary>
public class GuideData
{
    public int mFg;
    public int mFF;
    public int mMc;
    public int mFdc;
    public int mFc;
    public int mFl;
    public int mFi;
    public int mFb;
    public int mPCD;
    public int mUC;
    public int mRT;
    public int mEnd;

    // Properties with explicit fields only: an auto-property's hidden field would be written as a key too.
    public int FG { get => mFg; set { mFg = value; Saved(); } }
    public int FF { get => mFF; set { mFF = value; Saved(); } }
    public int MC { get => mMc; set { mMc = value; Saved(); } }
    public int FDC { get => mFdc; set { mFdc = value; Saved(); } }
    public int FC { get => mFc; set { mFc = value; Saved(); } }
    public int FL { get => mFl; set { mFl = value; Saved(); } }
    public int FI { get => mFi; set { mFi = value; Saved(); } }
    public int FB { get => mFb; set { mFb = value; Saved(); } }
    public int PCD { get => mPCD; set { mPCD = value; Saved(); } }
    public int UC { get => mUC; set { mUC = value; Saved(); } }
    public int RT { get => mRT; set { mRT = value; Saved(); } }
    public int End { get => mEnd; set { mEnd = value; Saved(); } }

    private static void Saved() => NoviceGuide.Instance.SaveData();
}

/// <summary>The guide step in memory; forgotten at every load.</summary>
public enum GuideStep
{
    Not = 0,
    FirstShootStart = 1,
    FirstShootEnd = 2,
    UnlockCannonStart = 3,
    UnlockCannonEnd = 4,
    ReceiveTaskStart = 5,
    ReceiveTaskEnd = 6,
}

/// <summary>The battle's skill ids that the guide and the mission counting tell apart.</summary>
public enum SkillCom
{
    Node = 0,
    SKILL_COM_LOCK_BIRD = 201,
    SKILL_COM_CLICK_BIRD = 202,
    SKILL_COM_STOP_BIRD = 203,
    SKILL_COM_BLOODLUST = 204,
    SKILL_COM_SUPER_WEAPON = 205,
}
