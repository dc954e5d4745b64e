using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The hall's main panel (window 4). Its layout and logic are the script module "UIHallModeSelLua"; this
/// class forwards the window's life-cycle to it, offers two of its transforms and a click gate, and handles
/// two replies the script hands it: the relief configuration and the mobile-binding reward.
/// </summary>
public class UIHallModeSel : UIFace
{
    public const string KnapsackPath = "Down/BG/Button_Knapsack";
    public const string MailPath = "Down/BG/Button_Mail";

    /// <summary>A click gate only the script reads and writes; its first value comes with the template.</summary>
    public bool CanClick = true;

    private Transform? _knapsack;
    private Transform? _mail;

    /// <summary>The backpack entry of the panel, or none when the template has none.</summary>
    public Transform? Knapsack => _knapsack ??= Transform.Find(KnapsackPath);

    /// <summary>The mail entry of the panel, or none when the template has none.</summary>
    public Transform? Mail => _mail ??= Transform.Find(MailPath);

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake() => ScriptContract.UIHallModeSelLua.Awake(Host, Transform, this);

    protected override void OnEnable() => ScriptContract.UIHallModeSelLua.OnEnable(Host);

    protected override void Start() => ScriptContract.UIHallModeSelLua.Start(Host);

    protected override void OnDisable()
    {
        if (LuaManager.GetRunning() is { } host) ScriptContract.UIHallModeSelLua.OnDisable(host);
    }

    protected override void OnDestroy()
    {
        // At quit the script state may already be gone.
        if (LuaManager.GetRunning() is { } host && !host.IsDestroyLuaState()) ScriptContract.UIHallModeSelLua.OnDestroy(host);
    }

    /// <summary>A configuration reply: a relief section replaces the cached one, and a player out of coins
    /// with a grant left is offered it. A reply of other sections leaves the relief alone.</summary>
    public void onResponBenefitConfig(stRecv data)
    {
        var text = data.Text;
        if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<ConfigAck>(text) is not { } ack) return;
        if (ack.benefit is not { } benefit) return;
        var store = MgrGameData.Instance;
        if (store.ConfigInfo is { } config) config.benefit = benefit;
        else store.ConfigInfo = new ConfigAck { benefit = benefit };
        if (store.GetCoin() <= 0 && benefit.which < (benefit.conf?.Length ?? 0))
            ScriptContract.UIHallModeSelLua.initBrokenUpBtn(Host, benefit.wait);
    }

    /// <summary>The binding reward: marked as claimed, the profile window redrawn, the reward shown; the busy
    /// indicator goes in every case.</summary>
    public void onBindMobileReward(stRecv data)
    {
        Log.Info("领取礼包");
        try
        {
            var text = data.Text;
            if (ResponseError.IsErrorReply(text) || JsonCodec.FromJson<BindRewardAck>(text) is not { } ack) return;
            if (MgrGameData.Instance.ConfigInfo?.global_flag is { } flag) flag.bind_mobile = 2;
            MgrUserProfile.RefillProfileWindow();
            ScriptContract.ProfileScripts.ShowNoviceGift(Host, ack.reward);
        }
        finally
        {
            ScriptContract.UIManagerLua.StopMum(Host);
        }
    }

    public void OnUserBagMessageList(stRecv data) { }

    /// <summary>Asks for the relief section of the configuration.</summary>
    public void RequestBenefitConfig() =>
        MgrNetWork.Instance.SendJson(new ConfigReq { which = ["benefit"], Version = Tabrin.Engine.Storage.PlayerPrefs.GetInt(LoginLoadControl.TipsVersionKey, -1) });

    /// <summary>Takes the relief grant the server offers; the server decides whether it is due.</summary>
    public void RequestBenefit() => MgrNetWork.Instance.SendJson(new RecvBenefitReq());

    /// <summary>Null for a good reply; else the server's description ("" without one).</summary>
    public static string? ErrorText(stRecv data)
    {
        var text = data.Text;
        if (!ResponseError.IsErrorReply(text)) return null;
        return JsonCodec.FromJson<ResponseError>(text)?.desc ?? "";
    }
}
