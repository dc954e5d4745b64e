using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The native half of the first-play guide: each player's guide flags in the preference store, the current
/// step in memory, and the steps the battle scripts start here (the first-shot overlay, the hole masks over
/// the HUD's unlock-cannon and task buttons, the phone-card and novice-gift prompts, the mobile-binding tip
/// and the lock-skill tip). The scripts decide when each step starts and own the flags native code never writes.
/// </summary>
public class NoviceGuide : ISingletonComponent<NoviceGuide>
{
    public const string FIRST_FIRE_GUIDE_PATH = "prefabs/UIItem/FirstFireGuide";
    public const string RES_PATH = "prefabs/UIItem/FontTip";
    public const string CLICK_GUIDE_PATH = "prefabs/UIItem/ClickSkillGuide";
    public const string HOLLOW_GUIDE = "prefabs/UIItem/HollowGuide";

    /// <summary>The first shot ended; the coupon guide opened.</summary>
    public const int PointFirstShot = 1;
    public const int PointCouponGuide = 4;

    private const int TextUnlockCannonTip = 216;
    private const int TextReceiveTaskTip = 217;
    private const int NewHandRateLimit = 201;

    private GuideData? mData;
    // The user id the record was loaded for: a record is never saved under another player's key.
    private uint mLoadedFor;
    public GuideStep curGuideStep = GuideStep.Not;
    public GameObject? mFireGuide;
    public GameObject? hollowGuideGo;
    public GameObject? mGuideGo;
    public bool mInClickSkillGuide;
    public GameObject? mClickGuideGo;
    public SkillCom nowSkillGuide = SkillCom.Node;

    protected override void Awake() => LoadData();

    /// <summary>The record of the current player, loaded on first use and again when the player changed.</summary>
    public GuideData Data => Record();

    private GuideData Record()
    {
        if (mData == null || mLoadedFor != MgrGameData.Instance.UserId) LoadData();
        return mData!;
    }

    private static string Key(uint userId) => StrExt.Format(MgrPublicConst.NoviceGuide, userId);

    public void LoadData()
    {
        curGuideStep = GuideStep.Not;
        uint userId = MgrGameData.Instance.UserId;
        string key = Key(userId);
        GuideData? loaded = null;
        if (PlayerPrefs.HasKey(key))
        {
            loaded = JsonCodec.FromJson<GuideData>(PlayerPrefs.GetString(key));
            if (loaded == null) Log.Error($"NoviceGuide: the stored guide record {key} does not read; a fresh record is used");
        }
        mData = loaded ?? new GuideData();
        mLoadedFor = userId;
    }

    public void SaveData()
    {
        var record = Record();
        string text = JsonCodec.ToJson(record);
        if (text.Length > 0) PlayerPrefs.SetString(Key(mLoadedFor), text);
    }

    public void StartGuide() { }

    // ---------------------------------------------------------------- prompts

    public void FirstNoviceGift()
    {
        var data = MgrGameData.Instance;
        if (data.UpgradePackageForNTF == null) return;
        ScriptContract.GuideWindows.ShowNoviceGift();
        data.UpgradePackageForNTF = null;
        Record().FG = 1;
    }

    public void PCDGuide()
    {
        var record = Record();
        if (!IsNewHands() || record.PCD == 1) return;
        record.PCD = 1;
        ScriptContract.GuideWindows.Show((int)MgrResource.ResName.UIPCExchange);
    }

    public void MobileBindingGuide(GameObject? go)
    {
        if (!IsAlive(go)) return;
        var tip = go!.Transform.Find("BirdTip");
        if (tip == null)
        {
            Log.Error("NoviceGuide.MobileBindingGuide: the object has no child BirdTip");
            return;
        }
        var flag = MgrGameData.Instance.ConfigInfo?.Global_Flag;
        if (flag == null) Log.Warning("NoviceGuide.MobileBindingGuide: no global flags in the configuration; the tip stays hidden");
        tip.GameObject.SetActive(flag != null && flag.Bind_Mobile == 0);
    }

    private bool IsNewHands()
    {
        var data = MgrGameData.Instance;
        return !data.IsInAreana && data.CurrentCannonRate < NewHandRateLimit;
    }

    // ---------------------------------------------------------------- the first shot

    public void FirstShootGuide()
    {
        var record = Record();
        if (record.FF != 0) return;
        record.FG = 1;
        curGuideStep = GuideStep.FirstShootStart;
        HandBack(ref mFireGuide); // a second call before the press would leave the first overlay up for good
        var overlay = ScriptContract.BattleObjects.GetResObj(FIRST_FIRE_GUIDE_PATH);
        mFireGuide = overlay;
        if (overlay != null)
        {
            var hud = ScriptContract.CombatHud.GetTransform();
            if (hud != null)
            {
                overlay.Transform.SetNorParent(hud, null);
                FillScreen(overlay);
            }
        }
        HandBack(ref hollowGuideGo);
    }

    // The press is only observed: the same press also reaches the battle and fires.
    protected override void Update()
    {
        if (curGuideStep != GuideStep.FirstShootStart || !IsAlive(mFireGuide)) return;
        if (!Input.GetMouseButtonDown(0) && Input.TouchCount == 0) return;
        HandBack(ref mFireGuide);
        curGuideStep = GuideStep.FirstShootEnd;
        Record().FF = 1;
        MgrNetWork.Instance.SendJson(new BuryingPointReq { pid = PointFirstShot });
    }

    // ---------------------------------------------------------------- hole-mask steps

    public void UnlockCannonStart()
    {
        var record = Record();
        if (!IsNewHands() || curGuideStep == GuideStep.FirstShootStart || record.UC != 0) return;
        if (!HasUnlockDiamonds()) return;
        record.UC = 1;
        curGuideStep = GuideStep.UnlockCannonStart;
        StartMask(ScriptContract.CombatHud.GetLotteryImage, TextUnlockCannonTip, new Vector3(229, -170, 0), "unlock-cannon");
    }

    private static bool HasUnlockDiamonds()
    {
        var data = MgrGameData.Instance;
        var ladder = data.ConfigInfo?.UnlockCannonInfo;
        if (data.GameInfo == null || ladder == null || ladder.Length < 2 || ladder[1] == null)
        {
            Log.Warning("NoviceGuide.UnlockCannonStart: no game information or no second step of the unlock ladder; no guide");
            return false;
        }
        return data.GameInfo.Diamond >= (long)ladder[1].Diamond;
    }

    public void UnlockCannonEnd()
    {
        if (curGuideStep != GuideStep.UnlockCannonStart) return;
        curGuideStep = GuideStep.UnlockCannonEnd;
        HandBack(ref hollowGuideGo);
    }

    public void ReceiveTaskStart()
    {
        var record = Record();
        if (!IsNewHands() || curGuideStep == GuideStep.FirstShootStart || record.RT != 0) return;
        record.RT = 1;
        curGuideStep = GuideStep.ReceiveTaskStart;
        StartMask(ScriptContract.CombatHud.GetTaskImage, TextReceiveTaskTip, new Vector3(229, -200, 0), "receive-task");
    }

    public void ReceiveTaskEnd()
    {
        if (curGuideStep != GuideStep.ReceiveTaskStart) return;
        curGuideStep = GuideStep.ReceiveTaskEnd;
        HandBack(ref hollowGuideGo);
    }

    // The step's flag is already stored: whatever fails from here on, the step does not come again.
    private void StartMask(Func<Image?> targetOf, int tipText, Vector3 tipPos, string step)
    {
        HandBack(ref hollowGuideGo);
        var mask = ScriptContract.BattleObjects.GetResObj(HOLLOW_GUIDE);
        hollowGuideGo = mask;
        if (mask == null) return;
        var root = BattleManager.Instance;
        if (root == null)
        {
            Log.Error($"NoviceGuide: no battle scene for the {step} mask");
            return;
        }
        mask.Transform.SetNorParent(root.Transform, null);
        FillScreen(mask);
        // The mask's own canvas is put on the screen by the UI pass: run it now, so the aim below is taken
        // in the mask's final space.
        Canvas.ForceUpdateCanvases();
        var hollow = mask.GetComponent<HollowGuide>();
        if (hollow == null)
        {
            Log.Error($"NoviceGuide: the {step} mask has no HollowGuide");
            return;
        }
        var image = targetOf();
        if (image == null)
        {
            Log.Error($"NoviceGuide: the HUD gives no target image for the {step} mask");
            return;
        }
        hollow.SetTargetSize(image.RectTransform.Rect.Size);
        hollow.SetTargetPositionByWorld(image.Transform.Position);
        hollow.SetTips(MgrLanguage.Instance.GetContent(tipText) ?? "");
        hollow.SetTipsPosByLocal(tipPos);
    }

    // ---------------------------------------------------------------- tips and skills

    public void ContinueLockSkillGuilde()
    {
        HandBack(ref mGuideGo);
        var tip = ScriptContract.BattleObjects.GetResObj(RES_PATH);
        mGuideGo = tip;
        if (tip == null) return;
        var hud = ScriptContract.CombatHud.GetTransform();
        if (hud == null) return;
        tip.Transform.SetNorParent(hud, null);
        tip.Transform.LocalPosition = new Vector3(92.4f, -321f, 0);
        SetTipText(tip, "txt3", null, " ");
        SetTipText(tip, "txt1", new Vector3(0, 59, 0), "点击开启" + new string(' ', 17) + "可以提高命中率");
        SetTipText(tip, "txt2", new Vector3(-64, 59, 0), "锁定状态");
    }

    private static void SetTipText(GameObject tip, string child, Vector3? at, string content)
    {
        var text = Global.FindChild<Text>(tip.Transform, child);
        if (text == null)
        {
            Log.Error($"NoviceGuide: the lock-skill tip has no text {child}");
            return;
        }
        if (at is { } p) text.Transform.LocalPosition = p;
        text.Content = content;
    }

    public void SkillGuide(SkillCom skillCom)
    {
        if (ClientState.Current.BattleRoot == null || !IsNewHands()) return;
        if (skillCom is SkillCom.SKILL_COM_LOCK_BIRD or SkillCom.SKILL_COM_STOP_BIRD) LoadData();
    }

    /// <summary>Ends the pending skill guide; none is ever pending.</summary>
    public void UserSkill(SkillCom com)
    {
        if (nowSkillGuide == SkillCom.Node || com != nowSkillGuide) return;
        nowSkillGuide = SkillCom.Node;
    }

    public void UserSkill(int com) => UserSkill((SkillCom)com);

    public void MatterCashGuide(long coupon) { }

    public void MatterCashGuide(long coupon, GameObject? couponButton) { }

    public bool FirstDrapCouponGuide(Vector3 birdPos, uint user_id) => false;

    public bool FirstDropBox(Vector3 birdPos, uint user_id, int propid) => false;

    public void CompleteBoxGuide()
    {
        var record = Record();
        if (record.FB == 1) return;
        record.FB = 1;
    }

    public bool CanGuideBox() => Record().FB == 0;

    // ---------------------------------------------------------------- helpers

    private static void FillScreen(GameObject go)
    {
        if (go.Transform is RectTransform rect) rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>Gives a guide object back to the battle scripts, when it is still alive.</summary>
    private static void HandBack(ref GameObject? go)
    {
        var held = go;
        go = null;
        if (IsAlive(held)) ScriptContract.BattleObjects.DestroyBattleObj(held!);
    }
}
