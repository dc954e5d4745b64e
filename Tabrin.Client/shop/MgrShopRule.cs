namespace Tabrin.Client;

/// <summary>The shop's rule text for the points shop's rule popup, asked again when the server says it changed.</summary>
public class MgrShopRule : ISingleton<MgrShopRule>
{
    public const uint RuleReply = CmdDefine.MSG_SYS_SHOP_TIPS_SEND | CmdDefine.ID_ACK;
    public const uint RuleNotice = CmdDefine.MSG_SYS_SHOP_TIPS_NOTICE | CmdDefine.ID_NTF;

    private string _shopRule = "";
    private readonly ReplyScope _replies = new();

    public string ShopRule { get => _shopRule; set => _shopRule = value ?? ""; }

    /// <summary>Empties the rule and binds the rule reply and the change notice.</summary>
    public void AddLisstenning()
    {
        _shopRule = "";
        _replies.Regist(RuleReply, OnRule);
        _replies.Regist(RuleNotice, OnChanged);
    }

    public void ShopTipReq() => MgrNetWork.Instance.SendJson3(CmdDefine.MSG_SYS_SHOP_TIPS_SEND | CmdDefine.ID_REQ, "{}");

    private void OnRule(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<ShopRuleResp>(text) is not { } rule) return;
        _shopRule = rule.c;
        if (ScriptContract.UIManagerLua.Get(LuaManager.Instance, (int)MgrResource.ResName.UIRule) is UIRule { IsShop: true } popup)
            popup.SetContent(_shopRule);
    }

    private void OnChanged(stRecv data)
    {
        if (!ResponseError.IsErrorReply(data.Text)) ShopTipReq();
    }
}
