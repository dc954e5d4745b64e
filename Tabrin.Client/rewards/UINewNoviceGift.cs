using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Window 107, the level-two gift: the gift's contents above, the limited-shop goods bought with phone-card
/// debris below; its receive button hands the gift to its giver and takes the player into a battle. The
/// button takes one tap: the giver's action and the battle entry run once.
/// </summary>
public class UINewNoviceGift : UIFace
{
    /// <summary>The limited-shop goods bought with phone-card debris.</summary>
    public const int DebrisBuyType = 7;
    public const string LevelText = "2级";

    public sealed class UpItemData
    {
        public GameObject? go;
        public Image? image;
        public Text? txt;
    }

    public sealed class DownItemData
    {
        public GameObject? go;
        public Image? image;
        public Text? txt;
    }

    public ScrollRect? scrollRectUp;
    public ScrollRect? scrollRectDown;
    public GameObject? downItem;
    public Transform? scrollRectUpContent;
    public List<DownItemData> downAllItem = new();
    public List<UpItemData> upAllItem = new();
    public Action? action;

    private GameObject? _receive;
    private bool _received;

    protected override void Awake()
    {
        var bg = Transform.Find("Image_BG");
        if (bg == null)
        {
            Log.Error("UINewNoviceGift: the window has no Image_BG");
            return;
        }
        scrollRectUp = Global.FindChild<ScrollRect>(bg, "Scroll View_Up");
        scrollRectDown = Global.FindChild<ScrollRect>(bg, "Scroll View_Down");
        downItem = Global.FindChild(bg, "Scroll View_Down/Viewport/Content/Item");
        scrollRectUpContent = bg.Find("Scroll View_Up/Viewport/Content");
        _receive = Global.FindChild(bg, "btn_Receive");
        if (_receive != null) UIEventTriggerListener.Get(_receive).onClick = OnClickReceive;
    }

    /// <summary>Fills both lists and keeps the giver's action.</summary>
    public void Init(Reward? reward, Action? giverAction)
    {
        action = giverAction;
        _received = false;
        if (_receive != null) UIEventTriggerListener.Get(_receive).onClick = OnClickReceive;
        FillUpper(reward);
        FillLower();
    }

    private void FillUpper(Reward? reward)
    {
        var host = LuaManager.Instance;
        var pairs = reward?.p?.Where(p => p is { Length: >= 2 }).ToArray() ?? [];
        var rows = new List<(Sprite? Sprite, string Text)> { (ScriptContract.MgrSpriteLua.GetSprite(host, (int)MgrResource.ResName.Gift_2), LevelText) };
        if (reward != null)
        {
            if (reward.c > 0) rows.Add((ScriptContract.HallScripts.GetCoinSprite(host, reward.c), Times(reward.c)));
            if (reward.d > 0) rows.Add((ScriptContract.HallScripts.GetDiamondSprite(host, reward.d), Times(reward.d)));
            if (reward.pcd > 0) rows.Add((ScriptContract.MgrSpriteLua.GetSprite(host, (int)MgrResource.ResName.Pay_Type_Phone_Card_Debris), Times(reward.pcd)));
        }
        foreach (var pair in pairs) rows.Add((ScriptContract.GiftScripts.GetPropSprite(host, pair[0]), Times(pair[1])));

        if (upAllItem.Count < rows.Count)
        {
            var template = ScriptContract.MgrResource.GetPrefab(host, (int)MgrResource.ResName.UIVipGiftItem);
            if (template == null || scrollRectUpContent == null)
            {
                Log.Error("UINewNoviceGift: no row template (UIVipGiftItem) or no upper list; the gift's rows are not shown");
                return;
            }
            while (upAllItem.Count < rows.Count)
            {
                var go = Copy(template, scrollRectUpContent);
                upAllItem.Add(new UpItemData { go = go, image = Global.FindChild<Image>(go.Transform, "tu"), txt = Global.FindChild<Text>(go.Transform, "zi") });
            }
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var row = upAllItem[i];
            row.go?.SetActive(true);
            if (row.image != null) row.image.Sprite = rows[i].Sprite;
            if (row.txt != null) row.txt.Content = rows[i].Text;
        }
    }

    private void FillLower()
    {
        var goods = MgrGameData.Instance.ConfigInfo?.LimitShopConfigInfo;
        if (goods == null) return;
        var rows = goods.Where(g => g != null && g.buy_type == DebrisBuyType).ToArray();
        if (downItem == null)
        {
            Log.Error("UINewNoviceGift: the lower list has no row template");
            return;
        }
        while (downAllItem.Count < rows.Length)
        {
            var go = Copy(downItem, downItem.Transform.Parent!);
            downAllItem.Add(new DownItemData { go = go, image = go.GetComponent<Image>(), txt = Global.FindChild<Text>(go.Transform, "Text") });
        }
        var host = LuaManager.Instance;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = downAllItem[i];
            row.go?.SetActive(true);
            var firstProp = rows[i].goods?.p is { Length: > 0 } g && g[0] is { Length: > 0 } first ? first[0] : 0;
            if (row.image != null) row.image.Sprite = ScriptContract.GiftScripts.GetPropSprite(host, firstProp);
            if (row.txt != null) row.txt.Content = rows[i].name ?? "";
        }
    }

    private static GameObject Copy(GameObject template, Transform parent)
    {
        var go = Instantiate(template);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        return go;
    }

    private static string Times(long count) => "x" + count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Receive: the giver's action, then the battle entry into the room a fast start would take.</summary>
    public void OnClickReceive(GameObject go)
    {
        if (_received) return;
        _received = true;
        UIEventTriggerListener.Get(go).onClick = null;
        ScriptContract.MgrAudio.PlayEffect(LuaManager.Instance, (int)MgrResource.ResName.Audio_Button);
        action?.Invoke();
        GiftBattleEntry.Enter("UINewNoviceGift");
    }
}

/// <summary>The gift windows' way into a battle: the room a fast start would take, its resources made ready,
/// then the loading screen with the battle entry and the scene "betMode".</summary>
public static class GiftBattleEntry
{
    public static bool Enter(string who)
    {
        var host = LuaManager.Instance;
        var room = ScriptContract.EnterGameHelpLua.GetOkFastEnterRoom(host);
        if (room == null)
        {
            Log.Error($"{who}: no room to enter (the fast start gives none); nothing is loaded");
            return false;
        }
        ScriptContract.HallScripts.CheckAndLoadPartResData(host, room.RoomType, () =>
            MgrLoading.Instance.LoadingStart(EnterBattleControl.Instance.proceLoad(null, false, null), "betMode"));
        return true;
    }
}

/// <summary>Window 32, the new-player first-recharge gift (its logic is the script controller's).</summary>
public class UINGift : UIFace
{
    /// <summary>Has the controller set the buttons (after the gift's purchase).</summary>
    public void InitButtonType() => ScriptContract.UINGiftController.InitButtonType(LuaManager.Instance, this);
}

/// <summary>Window 24, the sign-in (its logic is the scripts'): a callback, and a step added to the hint's
/// confirm button.</summary>
public class UISignIn : UIFace
{
    public Action? go;

    public void InvokeCallBack() => go?.Invoke();

    /// <summary>Appends to the open hint's affirm button a handler that, off SDK-login channels, opens the
    /// account completion window; each call appends one more.</summary>
    public void AddAffirmClick()
    {
        var host = LuaManager.Instance;
        var affirm = ScriptContract.UIManagerLua.ReturnAddButton(host, (int)UIHint.PromptType.Affirm);
        if (affirm == null)
        {
            Log.Warning("UISignIn: no hint affirm button to add to");
            return;
        }
        UIEventTriggerListener.Get(affirm).onClick += _ =>
        {
            var h = LuaManager.Instance;
            if (!ScriptContract.UIManagerLua.is_SDK_channal(h, ThirdPtfMgr.Instance.GetChannelId()))
                ScriptContract.UIManagerLua.Show(h, (int)MgrResource.ResName.UICompleteInfo);
        };
    }
}

/// <summary>Window 31, the first recharge (its logic is the scripts'): a callback.</summary>
public class UIFirstRecharge : UIFace
{
    public Action? Callback;

    public void InvokeCallBack() => Callback?.Invoke();
}
