using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Motion;

namespace Tabrin.Client;

/// <summary>
/// Window 70, the novice gift box: a closed box that opens with its animation on a tap and then shows its
/// reward, in the level-two gift window when it holds the stored level-up gift, otherwise in the reward
/// popup; from the popup the items fly into the hall's backpack button (or onto the cannon at a table)
/// before the reward is added and the server's totals fetched.
/// </summary>
public class UINoviceGift : UIFace
{
    public const float OpenSeconds = 1.5f;
    public const float FlightStep = 0.05f;
    public const string Title = "恭喜您获得奖励";
    public const string BackpackPath = "Down/BG/Button_Knapsack";
    public const string ClosedState = "Closed";

    /// <summary>The scales of steps 1 to 7 of the flight, and the share of the offset each move covers.</summary>
    public static readonly float[] FlightScales = [1.1f, 1.2f, 0.9f, 0.7f, 0.5f, 0.3f, 0.1f];
    public const float MoveShare = 0.2f;

    public Animator? animator;
    public Reward? rew;
    public bool isLevelOne;

    private GameObject? _input;
    private bool _flying;

    protected override void Awake()
    {
        _input = Global.FindChild(Transform, "InPut");
        animator = _input?.GetComponent<Animator>();
        if (_input == null) Log.Error("UINoviceGift: the window has no InPut");
        else UIEventTriggerListener.Get(_input).onClick = OnClickBox;
    }

    /// <summary>The box's reward: the one given, or (none given) the stored level-up notice's gift. Without
    /// either there is nothing to open: the window closes.</summary>
    public void Init(Reward? reward)
    {
        Rearm();
        if (reward != null)
        {
            rew = reward;
            isLevelOne = false;
            return;
        }
        var stored = MgrGameData.Instance.UpgradePackageForNTF;
        if (stored == null)
        {
            Log.Error("UINoviceGift: no reward given and no level-up notice stored; the box closes");
            ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UINoviceGift);
            return;
        }
        rew = stored.w;
        isLevelOne = true;
    }

    // A box shown again from the window cache is closed again: its box, backdrop and tap come back.
    private void Rearm()
    {
        if (_input == null || _input.ActiveSelf) return;
        _input.SetActive(true);
        Global.FindChild(Transform, "BG")?.SetActive(true);
        animator?.Play(ClosedState);
        UIEventTriggerListener.Get(_input).onClick = OnClickBox;
    }

    private void OnClickBox(GameObject go)
    {
        ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Openbox);
        UIEventTriggerListener.Get(go).onClick = null;
        StartCoroutine(startAnimator());
    }

    private IEnumerator startAnimator()
    {
        animator?.SetTrigger("Open");
        yield return new WaitForSeconds(OpenSeconds);
        _input?.SetActive(false);
        Global.FindChild(Transform, "BG")?.SetActive(false);
        var host = LuaManager.Instance;
        if (isLevelOne)
        {
            var window = ScriptContract.UIManagerLua.Show<UINewNoviceGift>(host, (int)MgrResource.ResName.UINewNoviceGift);
            if (window == null) Log.Error("UINoviceGift: the level-two gift window did not open");
            else window.Init(rew, OnNewNoviceGiftEvent);
        }
        else
        {
            var popup = ScriptContract.UIManagerLua.Show<UIGlobalReward>(host, (int)MgrResource.ResName.UIGlobalReward);
            if (popup == null)
            {
                Log.Error("UINoviceGift: the reward popup did not open");
                yield break;
            }
            popup.AffirmHandler = OnRewardConfirm;
            popup.ShowRewards(Title, rew, false);
        }
    }

    /// <summary>The level-two gift's receive action: the reward is added and the stored notice emptied.</summary>
    public void OnNewNoviceGiftEvent()
    {
        UpdateUserData();
        MgrGameData.Instance.UpgradePackageForNTF = null;
    }

    public void OnRewardConfirm(UIGlobalReward reward)
    {
        var items = reward.Element.Where(IsAlive).Select(e => e.Transform).ToList();
        StartCoroutine(_propsInBag(items));
        MgrUserProfile.Instance.BindMobileEvent?.Invoke();
    }

    /// <summary>The flight: step 0 in the confirmation's frame (before the popup's cells go), then one step
    /// every 0.05 s; the hall's buttons ignore taps from step 0 to step 9.</summary>
    public IEnumerator _propsInBag(IReadOnlyList<Transform> items)
    {
        _flying = true;
        ScriptContract.GiftScripts.AllButtonEnableClose(LuaManager.Instance);
        var canvas = GameObject.Find("Canvas")?.Transform;
        foreach (var item in items) item.SetParent(canvas, worldPositionStays: true);
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UIGlobalReward);
        yield return new WaitForSeconds(FlightStep);

        var target = FlightTarget(LuaManager.Instance);
        var offsets = items.Select(i => i.Position - target).ToArray();
        for (int step = 1; step <= 7; step++)
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (!IsAlive(items[i])) continue;
                if (step >= 3) items[i].Position -= MoveShare * offsets[i];
                items[i].LocalScale = new Vector3(FlightScales[step - 1]);
            }
            yield return new WaitForSeconds(FlightStep);
        }
        foreach (var item in items)
        {
            if (!IsAlive(item)) continue;
            item.LocalScale = Vector3.One;
            Destroy(item.GameObject);
        }
        yield return new WaitForSeconds(FlightStep);

        _flying = false;
        // Hiding this window ends its routines, whose locals go with them: nothing below reads one.
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UINoviceGift);
        UpdateUserData();
        ScriptContract.GiftScripts.AllButtonEnableOpen(LuaManager.Instance);
        MgrGameData.Instance.UpgradePackageForNTF = null;
    }

    /// <summary>At a table the player's cannon, in the hall the backpack button.</summary>
    private static Vector3 FlightTarget(LuaManager host)
    {
        if (MgrGameData.Instance.IsInGame) return ScriptContract.GiftScripts.GetMyCannonPosition(host);
        var bag = ScriptContract.GiftScripts.GetTransform(host)?.Find(BackpackPath);
        if (bag != null) return bag.Position;
        Log.Warning($"UINoviceGift: the hall has no {BackpackPath}; the items fly to the screen's middle");
        return Vector3.Zero;
    }

    /// <summary>The box's reward onto the local totals, then the server's totals.</summary>
    public void UpdateUserData()
    {
        GiftTotals.Apply(rew);
        GiftTotals.FetchServerTotals();
    }

    // A box closed or gone mid-flight ends its flight: the hall's buttons must not stay locked.
    private void EndFlight()
    {
        if (!_flying) return;
        _flying = false;
        if (LuaManager.GetRunning() is { } host) ScriptContract.GiftScripts.AllButtonEnableOpen(host);
    }

    protected override void OnDisable()
    {
        EndFlight();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        EndFlight();
        MgrUserProfile.Instance.BindMobileEvent = null;
        base.OnDestroy();
    }
}
