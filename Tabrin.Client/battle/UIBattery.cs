using System.Globalization;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The cannon unlock panel (window 53): the next rates above the one unlocked, each with its diamond price,
/// its coin payout and the player's cannon as it looks at that rate; the fifth row carries the sums of all
/// five steps shown. At the top rate the list gives way to a tip. The unlock itself is the battle scripts'
/// (<see cref="OnUnlockCannon"/>); the panel shows fresh values each time it is shown. No click sounds.
/// </summary>
public class UIBattery : UIFace
{
    public const int Rows = 5;
    private const int ShortageText = 30;

    /// <summary>The row container: five rows, children 0 to 4.</summary>
    public Transform? _gird;
    public Text? _ownDiamond;
    public GameObject? _tipText;
    public GameObject? _contentGo;
    public Text? mStrengthenText;
    public bool mUseStrengthen;

    /// <summary>The unlock; by default the battle scripts' "RequestUnlockCannon". The scripts may replace it.</summary>
    public Action? OnUnlockCannon;

    private static readonly Action DefaultUnlock = ScriptContract.CombatWindow.RequestUnlockCannon;

    protected override void Awake()
    {
        _gird = Global.FindChild(Transform, "Sv_btn_1/Viewport/Content")?.Transform;
        _ownDiamond = Global.FindChild<Text>(Transform, "xian_exchange/Image_Diamond/Text");
        _tipText = Global.FindChild(Transform, "txt_2");
        _contentGo = Global.FindChild(Transform, "Sv_btn_1");
        mStrengthenText = Global.FindChild<Text>(Transform, "xian_exchange/btn_1/Text");
        if (Global.FindChild(Transform, "xian_exchange/btn_1") is { } unlock) UIEventTriggerListener.Get(unlock).onClick = OnClickUnlock;
        if (Global.FindChild(Transform, "Button_Back") is { } back) UIEventTriggerListener.Get(back).onClick = OnClickClose;
        OnUnlockCannon = DefaultUnlock;
    }

    private static UnlockCannonInfo[]? Ladder => MgrGameData.Instance.ConfigInfo?.UnlockCannonInfo;

    private static int MaxCannonRate => MgrGameData.Instance.GameInfo?.MaxCannonRate ?? 0;

    public override void OnShow()
    {
        var ladder = Ladder;
        var top = ladder is { Length: > 0 } ? ladder[^1] : null;
        var unlockButton = mStrengthenText?.Transform.Parent?.GameObject;
        if (top == null)
        {
            // Nothing to offer without a ladder: no rows and no unlock button.
            Log.Warning("UIBattery: the configuration has no unlock ladder; no rows are shown");
            mUseStrengthen = false;
            unlockButton?.SetActive(false);
            SetRows(0);
            ShowDiamonds();
            return;
        }
        if (MaxCannonRate < top.CannonRate)
        {
            mUseStrengthen = false;
            unlockButton?.SetActive(true);
            _tipText?.SetActive(false);
            _contentGo?.SetActive(true);
        }
        else
        {
            unlockButton?.SetActive(false);
            if (mStrengthenText != null) mStrengthenText.Content = "强 化";
            mUseStrengthen = true;
            _tipText?.SetActive(true);
            _contentGo?.SetActive(false);
        }
        ShowDiamonds();
        // Asked as the room helper expects; the answer limits nothing.
        ScriptContract.RoomRates.GetMinCannoRateByRoomType(MgrGameData.Instance.CurRoomType + 1);
        var infos = GetUnlockInfos();
        for (int i = 0; i < infos.Count && _gird != null && i < _gird.ChildCount; i++) ShowCannonInfo(_gird.GetChild(i).GameObject, infos[i]);
        SetRows(infos.Count);
    }

    private void ShowDiamonds()
    {
        if (_ownDiamond != null) _ownDiamond.Content = MgrGameData.Instance.GetDiamond().ToString(CultureInfo.InvariantCulture);
    }

    // Rows from the number of entries on are hidden; those below it shown.
    private void SetRows(int shown)
    {
        if (_gird == null) return;
        for (int i = 0; i < _gird.ChildCount && i < Rows; i++) _gird.GetChild(i).GameObject.SetActive(i < shown);
    }

    /// <summary>The rates above the unlocked one, at most five; the fifth with the sums of all five.</summary>
    public List<UnlockCannonInfo> GetUnlockInfos()
    {
        var list = new List<UnlockCannonInfo>();
        long diamonds = 0, coins = 0;
        var max = MaxCannonRate;
        foreach (var step in Ladder ?? [])
        {
            if (step == null || list.Count >= Rows || step.CannonRate <= max) continue;
            diamonds += step.Diamond;
            coins += step.Reward?.Coin ?? 0;
            bool last = list.Count == Rows - 1;
            list.Add(new UnlockCannonInfo
            {
                CannonRate = step.CannonRate,
                Diamond = last ? (int)diamonds : step.Diamond,
                Reward = new UnlockCannonInfo.UnlockReward { Coin = last ? (int)coins : step.Reward?.Coin ?? 0 },
            });
        }
        return list;
    }

    /// <summary>Fills one row: rate, payout, price and a still preview of the player's cannon at that rate.</summary>
    public void ShowCannonInfo(GameObject item, UnlockCannonInfo info)
    {
        SetText(item, "name", info.CannonRate.ToString(CultureInfo.InvariantCulture) + "倍");
        SetText(item, "give/shu", (info.Reward?.Coin ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText(item, "qian", info.Diamond.ToString(CultureInfo.InvariantCulture));
        var icon = Global.FindChild(item.Transform, "icon")?.Transform;
        if (icon == null) return;
        // A re-show builds a new preview: the earlier one goes first.
        icon.DestroyChildren();
        var cannonId = ScriptContract.BattleWindowsRoot.GetMyCannonId();
        var barrels = ScriptContract.CannonUnits.GetGunNum(info.CannonRate);
        var cannon = ScriptContract.CannonUnits.CreateCannon(cannonId, barrels);
        if (cannon == null) return;
        cannon.Transform.SetNorParent(icon, null);
        foreach (var animator in cannon.GetComponentsInChildren<Animator>(true)) animator.Enabled = false;
    }

    private static void SetText(GameObject item, string path, string content)
    {
        if (Global.FindChild<Text>(item.Transform, path) is { } text) text.Content = content;
    }

    public void OnClickUnlock(GameObject go)
    {
        if (mUseStrengthen)
        {
            ScriptContract.GuideWindows.Show((int)MgrResource.ResName.UIStrengthen);
            ScriptContract.GuideWindows.Hide((int)MgrResource.ResName.UIBattery);
            return;
        }
        if (!ScriptContract.CombatWindow.GetCanUnlock()) ShowTip();
        else OnUnlockCannon?.Invoke();
    }

    /// <summary>The unlock of one given entry: the shortage hint when its price is above the balance.</summary>
    public void OnClickCannonUnlock(UnlockCannonInfo info)
    {
        if ((long)info.Diamond > MgrGameData.Instance.GetDiamond()) ShowTip();
        else OnUnlockCannon?.Invoke();
    }

    public void OnClickClose(GameObject go) => Hide(MgrResource.ResName.UIBattery, true);

    /// <summary>The diamond shortage: OK leads to the shop's prop tab, Cancel closes the panel.</summary>
    public void ShowTip()
    {
        var strategy = new OkAndCancelButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, OnShowShopUI);
        strategy.AddButtonListener(HnitButtonType.Cancle, OnClickClose);
        var text = MgrLanguage.Instance.GetContent(ShortageText) ?? "";
        var host = LuaManager.GetRunning();
        if (host == null) return;
        try { ScriptContract.UIManagerLua.HintShow(host, strategy, text); }
        catch (Exception e) { Log.Exception("UIBattery: the shortage hint failed", e); }
    }

    public void OnShowShopUI(GameObject go)
    {
        var shop = ScriptContract.GuideWindows.ShowShop(ShopType.PropShop);
        var window = shop switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (window == null)
        {
            Log.Error("UIBattery: the shop did not open");
            return;
        }
        // A window with its own canvas takes the order; one without draws last among its siblings.
        if (window.GetComponent<Canvas>() is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = 90;
        }
        else window.Transform.SetAsLastSibling();
    }
}
