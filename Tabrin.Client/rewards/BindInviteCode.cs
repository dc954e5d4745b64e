using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client;

/// <summary>
/// Binding the invitation code of the friend who invited the player: the code is asked for in the input
/// dialog and sent once the player's mobile number is bound; without one the player is led to bind it
/// first, and the binding then sends the kept code. The reward for binding arrives by mail. Creating one
/// starts the flow and ends the previous one's.
/// </summary>
public class BindInviteCode
{
    public const string Title = "输入邀请码";
    public const string Tip = "提示:奖励请到'背包-我的信息'中领取";
    public const string Placeholder = "请输入邀请码";

    public const uint BindReply = CmdDefine.MSG_SYS_BIND_INVITER | CmdDefine.ID_ACK;

    /// <summary>Texts: no code entered; bound; code unknown (1); already bound (2); other refusal; no mobile.</summary>
    public const int EmptyText = 108, AlreadyBoundText = 109, UnknownCodeText = 110, BoundText = 111, RefusedText = 112, NoMobileText = 124;

    private readonly ReplyScope _replies = new();
    private Action? _bindMobile;

    /// <summary>The code last accepted from the input dialog.</summary>
    public string mCurrentValue = "";

    private static LuaManager Host => LuaManager.Instance;

    public BindInviteCode()
    {
        var state = WelfareState.Instance;
        state.Binding?.End();
        state.Binding = this;
        var box = UIInputBox.ShowState(Title, Tip, Placeholder);
        if (box != null) box.OkButtonEvent = OnOk;
        else Log.Error("BindInviteCode: the input dialog did not open");
        _replies.Regist(BindReply, OnBindReply);
    }

    /// <summary>The flow under way, if any.</summary>
    public static BindInviteCode? Current => WelfareState.Instance.Binding;

    private void End()
    {
        _replies.Clear();
        var profile = MgrUserProfile.Instance;
        if (_bindMobile != null && profile.BindMobileEvent == _bindMobile) profile.BindMobileEvent = null;
        _bindMobile = null;
        if (WelfareState.Instance.Binding == this) WelfareState.Instance.Binding = null;
    }

    public void OnOk(string value)
    {
        var host = Host;
        if (string.IsNullOrEmpty(value) || value.Contains(Placeholder, StringComparison.Ordinal))
        {
            ScriptContract.UIManagerLua.HintShow(host, Text(EmptyText));
            return;
        }
        mCurrentValue = value;
        if ((MgrGameData.Instance.ConfigInfo?.global_flag?.bind_mobile ?? 0) != 0)
        {
            Send();
            return;
        }
        var strategy = new OkButtonStrategy();
        strategy.AddButtonListener(HnitButtonType.OK, _ => ToMobileBinding());
        ScriptContract.UIManagerLua.HintShow(host, strategy, Text(NoMobileText));
    }

    // No mobile number yet: the binding window (off SDK-login channels), and the kept code goes once the
    // number is bound.
    private void ToMobileBinding()
    {
        var host = Host;
        UIInputBox.HideState();
        _bindMobile = null;
        Action once = null!;
        once = () =>
        {
            var profile = MgrUserProfile.Instance;
            if (profile.BindMobileEvent == once) profile.BindMobileEvent = null;
            if (_bindMobile != once) return;
            _bindMobile = null;
            Send();
        };
        _bindMobile = once;
        MgrUserProfile.Instance.BindMobileEvent = once;
        if (!ScriptContract.UIManagerLua.is_SDK_channal(host, ThirdPtfMgr.Instance.GetChannelId()))
            ScriptContract.UIManagerLua.Show(host, (int)ResName.UICompleteInfo);
    }

    private void Send()
    {
        if (!EngineObject.IsAlive(MgrNetWork.GetInstanceRef())) return;
        MgrNetWork.Instance.SendJson(new BindInviterReq { invite_code = mCurrentValue });
    }

    public void OnBindReply(stRecv data)
    {
        _replies.Clear();
        var host = Host;
        UIInputBox.HideState();
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            var error = JsonCodec.FromJson<ResponseError>(text)?.error ?? CmdDefine.DEF_INT;
            ScriptContract.UIManagerLua.HintShow(host, Text(error switch
            {
                2 => AlreadyBoundText,
                1 => UnknownCodeText,
                _ => RefusedText,
            }));
            return;
        }
        ScriptContract.UIManagerLua.HintShow(host, Text(BoundText));
        if (ScriptContract.UIManagerLua.Show(host, (int)ResName.UIFuLi1) is UIWelfare welfare) welfare.SetFreeGetRewardButton(true);
        MgrNetWork.Instance.SendJson(new UserBagMessageListReq());
    }

    private static string Text(int id) => MgrLanguage.Instance.GetContent(id) ?? "";
}
