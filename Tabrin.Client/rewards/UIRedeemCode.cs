using System.Collections;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The redeem-code window (25): the player types a code and redeems it; an accepted code's reward shows in
/// the gain popup, whose OK sets the coin and diamond totals the server answered; a refusal shows the text
/// of its kind. The redeem button stays locked while a request is out (until its reply, at most 15 s), so a
/// double click sends one request.
/// </summary>
public class UIRedeemCode : UIFace
{
    public const int MaxCodeLength = 32;
    public const float ReplyPatience = 15f;
    public const int BadCodeText = 48;
    public const int ServiceText = 195;
    public const string AlterPath = "Button_Alter";

    public InputField? _redeemCode;
    /// <summary>The prompt inside the field ("InputField/Text ", the name ends with a space).</summary>
    public Text? _bgText;
    public long _chip;
    public long _diamond;
    public ExchangeCodeAck? mCodeAck;

    private bool _shownOnce;
    private bool _waiting;
    private Routine? _patience;

    private static LuaManager Host => LuaManager.Instance;

    private static uint RedeemReply => (uint)(CmdDefine.MSG_SYS_CONSUME_CDKEY | CmdDefine.ID_ACK);

    /// <summary>The text a refusal's error number shows.</summary>
    public static int RefusalText(int error) => error switch
    {
        2 => 42,
        5 => 44,
        7 => 45,
        8 => 46,
        9 => 43,
        10 => 47,
        _ => BadCodeText,
    };

    protected override void OnEnable()
    {
        Init();
        if (!_shownOnce)
        {
            _shownOnce = true;
            SetActive(Transform, "txt_3", false);
            SetText(Transform, "txt_2", StrExt.Format(MgrLanguage.Instance.GetContent(ServiceText) ?? "", MgrLanguage.Instance.GetKeFu()));
        }
        BoxManager.Instance.Register(this);
    }

    protected override void OnDisable()
    {
        if (IsAlive(BoxManager.GetInstanceRef())) BoxManager.Instance.Unregister(this);
        // A request outstanding when the window went is not waited for: it comes back unlocked.
        Unlock();
    }

    /// <summary>Binds the buttons (no click sound), finds the field and its prompt and registers the reply
    /// handler; run at every showing, each binding replacing the last.</summary>
    public virtual void Init()
    {
        Bind(Transform, AlterPath, OnAlter);
        Bind(Transform, "Button_Back", OnBack);
        _redeemCode = Global.FindChild<InputField>(Transform, "InputField");
        _bgText = Global.FindChild<Text>(Transform, "InputField/Text ");
        if (_redeemCode == null) Log.Error("UIRedeemCode: the window has no InputField");
        else _redeemCode.CharacterLimit = MaxCodeLength;
        Replies.Regist(RedeemReply, OnRedeem);
    }

    /// <summary>The prompt goes once the field has the focus.</summary>
    public override void ManagedUpdate()
    {
        if (_redeemCode != null && _redeemCode.IsFocused && _bgText != null && _bgText.Content.Length > 0) _bgText.Content = "";
    }

    private void OnBack(GameObject go)
    {
        Replies.Remove(RedeemReply);
        Hide(true);
    }

    /// <summary>Sends the typed code, trimmed; an empty or over-long one is refused here and nothing is sent.</summary>
    public void OnAlter(GameObject? go)
    {
        if (_waiting) return;
        var code = (_redeemCode?.Text ?? "").Trim();
        if (code.Length is 0 or > MaxCodeLength)
        {
            ScriptContract.UIManagerLua.HintShow(Host, MgrLanguage.Instance.GetContent(BadCodeText) ?? "");
            return;
        }
        _waiting = true;
        CtrlButtonState(AlterPath, true);
        _patience = StartCoroutine(UnlockAfterPatience());
        MgrNetWork.Instance.SendJson(new RedeemReq { code = code });
    }

    private IEnumerator UnlockAfterPatience()
    {
        yield return new WaitForSecondsRealtime(ReplyPatience);
        Log.Warning("UIRedeemCode: no redeem reply within 15 s; the button is unlocked");
        _patience = null;
        Unlock();
    }

    private void Unlock()
    {
        if (_patience != null) StopCoroutine(_patience);
        _patience = null;
        _waiting = false;
        CtrlButtonState(AlterPath, false);
    }

    /// <summary>The redeem reply: a refusal's text, or the reward's popup whose OK applies the totals.</summary>
    public void OnRedeem(stRecv data)
    {
        Unlock();
        var text = data.Text;
        if (ResponseError.IsErrorReply(text))
        {
            var error = JsonCodec.FromJson<ResponseError>(text)?.error ?? CmdDefine.DEF_INT;
            ScriptContract.UIManagerLua.HintShow(Host, MgrLanguage.Instance.GetContent(RefusalText(error)) ?? "");
            return;
        }
        var ack = JsonCodec.FromJson<ExchangeCodeAck>(text);
        if (ack == null)
        {
            Log.Error("UIRedeemCode: the redeem reply could not be read");
            ScriptContract.UIManagerLua.HintShow(Host, MgrLanguage.Instance.GetContent(BadCodeText) ?? "");
            return;
        }
        mCodeAck = ack;
        _chip = ack.c;
        _diamond = ack.d;
        ScriptContract.UIManagerLua.ShowGainHintNew(Host, (object?)ack.w ?? new Reward(), false, new GainOkButtonStrategy(), ApplyTotals, false);
        MgrNetWork.Instance.SendJson(new GetGameInfoReq());
        ScriptContract.VIPRecordLua.Init(Host);
    }

    /// <summary>The server's totals after the code, set (not added) with all 64 bits; a total the server left
    /// out or sent as 0 changes nothing. Then the hall's counts are redrawn.</summary>
    public void ApplyTotals()
    {
        var data = MgrGameData.Instance;
        if (_diamond > 0) data.SetDiamond(_diamond);
        if (_chip > 0) data.SetCoin(_chip);
        ScriptContract.RedeemScripts.InitCoin(Host);
        ScriptContract.WelfareScripts.InitDiamond(Host);
    }
}
