using System.Collections;
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Storage;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Window 96, the rich-man board's two-button popup (too few diamonds): 取消 closes it, 前往 takes the player
/// to the hall's diamond shop. Both play the popup's way out first; neither plays a sound.
/// </summary>
public class UIDfw1 : UIFace
{
    public const string OutState = "UIDfw01_Out";
    public const float OutSeconds = 0.5f;

    public Animator? Air;
    private bool _bound;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_bound) return;
        _bound = true;
        Air = Global.FindChild(Transform, "UIDfw01")?.GetComponent<Animator>();
        if (Global.FindChild(Transform, "UIDfw01/Button_Cancle") is { } back) UIEventTriggerListener.Get(back).onClick = _ => OnClickBack();
        if (Global.FindChild(Transform, "UIDfw01/Button_Affirm") is { } go) UIEventTriggerListener.Get(go).onClick = _ => OnClickGoShop();
    }

    public void OnClickBack()
    {
        Air?.Play(OutState);
        StartCoroutine(_waitClose());
    }

    public void OnClickGoShop()
    {
        Air?.Play(OutState);
        StartCoroutine(_waitGoShop());
    }

    private IEnumerator _waitClose()
    {
        yield return new WaitForSeconds(OutSeconds);
        ScriptContract.UIManagerLua.Hide(LuaManager.Instance, (int)MgrResource.ResName.UIDfw1);
    }

    private IEnumerator _waitGoShop()
    {
        yield return new WaitForSeconds(OutSeconds);
        var host = LuaManager.Instance;
        var board = ScriptContract.GiftScripts.GetWindowObject(host, (int)MgrResource.ResName.UIDfw5);
        if (board != null) Transform.SetParent(board.Transform, worldPositionStays: true);
        else Log.Warning("UIDfw1: the board's window 100 is not open; the popup closes where it is");
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIDfw1);
        // Hiding this window ends its routines, whose locals go with them: the host is read afresh.
        ScriptContract.GiftScripts.OnClickDiamondShop(LuaManager.Instance);
    }
}

/// <summary>
/// Window 102, the rich-man result poster: the player's avatar, VIP badge, nick and the run's winnings, and
/// a screen shot of its picture shared to a WeChat friend or to Moments. Inert until <see cref="Init"/>.
/// </summary>
public class UIDfwAd : UIFace
{
    public const string ImageName = "DaFuWeng{0}.png";
    public const string ImageIndexKey = "DaFuWengShareImageIndex";

    public RectTransform? _snap;

    private static LuaManager Lua => LuaManager.Instance;

    public void Init(RewardItem? reward)
    {
        _snap = Global.FindChild<RectTransform>(Transform, "img_di1");
        var data = MgrGameData.Instance;
        if (Global.FindChild<Image>(Transform, "name/Icon/Button_Icon") is { } icon)
            ScriptContract.HallScripts.GetUserIconSprite(Lua, data.Avatar ?? "", icon);
        var vip = data.GameInfo?.CurVipInfo?.VipLevel ?? 0;
        var badge = Global.FindChild(Transform, "name/Icon/Image_VIP");
        badge?.SetActive(vip > 0);
        if (vip > 0 && Global.FindChild<Image>(Transform, "name/Icon/Image_VIP/Text") is { } level)
            level.Sprite = ScriptContract.GiftScripts.GetCurrentSprite(Lua, vip);
        for (int i = 1; i <= 4; i++) Counter(i, "0");
        if (Global.FindChild<Text>(Transform, "name/Icon/Image_Name/Text") is { } nick) nick.Content = data.Nick ?? "";
        Bind("Close", OnClickClose);
        Bind("Button_Affirm", OnClickShareToWeChatMoments);
        Bind("Button_Share", OnClickShareToFriend);
        if (reward == null) return;
        if (reward.Coin > 0) Counter(2, reward.Coin.ToString(CultureInfo.InvariantCulture));
        if (reward.Coupon > 0) Counter(1, reward.Coupon.ToString(CultureInfo.InvariantCulture));
        foreach (var prop in reward.PropItems ?? [])
        {
            if (prop == null) continue;
            if (prop.id == 203) Counter(3, prop.count.ToString(CultureInfo.InvariantCulture));
            else if (prop.id == 204) Counter(4, prop.count.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Counter(int n, string text)
    {
        if (Global.FindChild<Text>(Transform, $"neirong/wupin0{n}/shuzikuang/Text") is { } t) t.Content = text;
    }

    private void Bind(string path, Action action)
    {
        if (Global.FindChild(Transform, path) is { } go) UIEventTriggerListener.Get(go).onClick = _ => action();
        else Log.Error($"UIDfwAd: no {path}");
    }

    private static void Sound() => ScriptContract.MgrAudio.PlayEffect(Lua, (int)MgrResource.ResName.Audio_Button);

    public void OnClickClose()
    {
        Sound();
        ScriptContract.UIManagerLua.Hide(Lua, (int)MgrResource.ResName.UIDfwAD, true);
    }

    public void OnClickShareToWeChatMoments()
    {
        Sound();
        Share(WXMgr.eShareType.E_ZONE);
    }

    public void OnClickShareToFriend()
    {
        Sound();
        Share(WXMgr.eShareType.E_FRIEND);
    }

    /// <summary>The screen rectangle of the poster's picture: its corners through the parent's local-to-world
    /// and the main camera's world-to-screen (an overlay canvas's world is the screen).</summary>
    public Rect ShareRect()
    {
        if (_snap == null) return default;
        var half = _snap.SizeDelta / 2;
        var local = _snap.LocalPosition;
        var parent = _snap.Parent;
        Vector3 World(Vector3 p) => parent == null ? p : parent.TransformPoint(p);
        var a = RectTransformUtility.WorldToScreenPoint(Camera.Main, World(local - new Vector3(half, 0)));
        var b = RectTransformUtility.WorldToScreenPoint(Camera.Main, World(local + new Vector3(half, 0)));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    public void Share(WXMgr.eShareType target)
    {
        var path = GetImagePath();
        if (_snap == null)
        {
            Log.Error("UIDfwAd: the poster was not initialised; nothing is shared");
            return;
        }
        var r = ShareRect();
        WXMgr.Instance.CaptureAndShareImg(r.X, r.Y, r.Width, r.Height, path, target);
    }

    public string GetImagePath()
    {
        var name = StrExt.Format(ImageName, 0);
        PlayerPrefs.SetInt(ImageIndexKey, 0);
        return PlatformPath.persistentDataPath + "/" + name;
    }
}

/// <summary>The mini-games' replies read for the scripts (each shape by the operation that was sent).</summary>
public static class MiniGameReplies
{
    public static RichManMapResp? Board(string text) => ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<RichManMapResp>(text);

    public static RichManRollResp? Roll(string text) => ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<RichManRollResp>(text);

    public static FanFanLeStartResp? Deal(string text) => ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<FanFanLeStartResp>(text);

    public static FanFanLeGetRewardResp? Prize(string text) => ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<FanFanLeGetRewardResp>(text);

    /// <summary>The error's description, or "" for a reply that is no error.</summary>
    public static string Error(string text) => ResponseError.IsErrorReply(text) ? JsonCodec.FromJson<ResponseError>(text)?.desc ?? "" : "";
}
