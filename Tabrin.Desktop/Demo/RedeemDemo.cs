using System.Collections;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// Sharing and redeem codes on the local servers: the road of the hall demo, then the share window (65) is
/// opened and its 微信好友 share pressed, which shows the stand-in SDK's share panel; once the server has
/// confirmed the share (or after <see cref="shareWait"/> seconds) the share window closes and the redeem
/// window (25) opens with <see cref="code"/> typed in and its redeem button pressed, which shows the gain
/// popup. The hall's 兑换码 button opens the same redeem window.
/// </summary>
public sealed class RedeemDemo : Behaviour
{
    public string deviceId = "redeem-demo-device";
    public string code = "TABRIN2027";
    public float shareWait = 20f;

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (IsAlive(host)) StartCoroutine(Run(host));
    }

    private IEnumerator Run(LuaManager host)
    {
        DontDestroyOnLoad(GameObject);
        yield return GuestHallDemo.IntoHall(host, deviceId);
        if (!IsAlive(host)) yield break;
        yield return new WaitForSeconds(1f);
        if (ScriptContract.UIManagerLua.Show(host, (int)MgrResource.ResName.UIFuLi2) is not UISendWelfare share)
        {
            Log.Error("RedeemDemo: the share window did not open");
            yield break;
        }
        Log.Info($"RedeemDemo: share window at {Time.GameTime:0.00} s");
        bool confirmed = false;
        share.Replies.Regist((uint)(CmdDefine.MSG_SYS_SHARE | CmdDefine.ID_ACK), data =>
        {
            share.OnShareDone(data);
            confirmed = true;
        });
        yield return new WaitForSeconds(1.5f);
        share.Share(WXMgr.eShareType.E_FRIEND);
        for (float waited = 0; !confirmed && waited < shareWait; waited += Time.DeltaTime) yield return null;
        Log.Info($"RedeemDemo: share {(confirmed ? "confirmed" : "not confirmed")} at {Time.GameTime:0.00} s");
        yield return new WaitForSeconds(2f);
        ScriptContract.UIManagerLua.Hide(host, (int)MgrResource.ResName.UIFuLi2, true);
        if (ScriptContract.UIManagerLua.Show(host, (int)MgrResource.ResName.UIRedeemCode) is not UIRedeemCode redeem || redeem._redeemCode == null)
        {
            Log.Error("RedeemDemo: the redeem window did not open");
            yield break;
        }
        yield return new WaitForSeconds(1f);
        // Focused as a tap would: the prompt goes at the window's next tick.
        redeem._redeemCode.ActivateInputField();
        redeem._redeemCode.Text = code;
        yield return new WaitForSeconds(1f);
        Log.Info($"RedeemDemo: redeeming {code} at {Time.GameTime:0.00} s");
        redeem.OnAlter(null);
    }
}
