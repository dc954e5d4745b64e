using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The level-up notice once the player is in the game: the cached level, thresholds and experience are
/// updated, the hall's level display redrawn and the level-up window (19) shown with the notice. The gift
/// the notice names was credited by the server: the totals are fetched so the header shows it.
/// </summary>
public class MgrLevelUp : ISingleton<MgrLevelUp>
{
    /// <summary>The level-up notice's wire command.</summary>
    public const uint UpgradeNotice = CmdDefine.ID_NTF | CmdDefine.BIRD_MSG_EXP_UPGRADE;

    /// <summary>How long the level-up window stays, in seconds.</summary>
    public const double ShowSeconds = 1.5;

    private readonly ReplyScope _replies = new();

    public void AddListenning() => _replies.Regist(UpgradeNotice, OnLevelUp);

    public void RemoveListenning() => _replies.Remove(UpgradeNotice);

    public void OnLevelUp(stRecv data)
    {
        var text = data.Text;
        var notice = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<UpgradePackageForNtf>(text);
        if (notice == null)
        {
            Log.Error("MgrLevelUp: " + (JsonCodec.FromJson<ResponseError>(text)?.desc ?? "the level-up notice does not read"));
            return;
        }
        if (MgrGameData.Instance.GameInfo is { } info)
        {
            info.ExpLevel = notice.lv;
            info.ExpDiff = notice.df;
            info.Experience = notice.exp;
        }
        var host = LuaManager.Instance;
        ScriptContract.GiftScripts.InitLevle(host);
        var window = ScriptContract.UIManagerLua.Show(host, (int)MgrResource.ResName.UILevelUp);
        // The script's own table takes the first slot: the notice follows it.
        window?.GameObject.GetComponent<LuaBehaviour>()?.CallMethod(ScriptContract.GiftWindowScripts.Init_show, null, notice, ShowSeconds);
        GiftTotals.FetchServerTotals();
    }
}

/// <summary>The level-up window (its logic is the script component's).</summary>
public class UILevelUp : UIFace
{
}
