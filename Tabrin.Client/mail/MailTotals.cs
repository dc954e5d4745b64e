using Tabrin.Engine.Diagnostics;
using static Tabrin.Client.MgrHallModeSel;

namespace Tabrin.Client;

/// <summary>
/// The server's word on the totals after a reward was applied locally: asks for the game info and stores
/// its balances as they stand (coins, diamonds, coupons, phone-card debris, silver chips, blue diamonds and
/// range tickets), so that the header shows what the server holds whatever the local sums made of it. Its
/// handler lives in a scope of its own beside the other game-info handlers and goes with the reply.
/// </summary>
public sealed class MailTotals
{
    public const uint GameInfoReply = CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK;

    private readonly ReplyScope _replies = new();

    /// <summary>Replies stored so far.</summary>
    public int Stored { get; private set; }

    public bool Waiting => _replies.Contains(GameInfoReply);

    public void Request()
    {
        _replies.Regist(GameInfoReply, OnGameInfo);
        MgrNetWork.Instance.SendJson(new GetGameInfoReq());
    }

    private void OnGameInfo(stRecv data)
    {
        _replies.Remove(GameInfoReply);
        var text = data.Text;
        var info = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GameInfoAck>(text);
        if (info == null)
        {
            Log.Warning("MgrMail: the game info after a claim could not be read; the local totals stay: " + text);
            return;
        }
        var store = MgrGameData.Instance;
        if (store.GameInfo is not { } held)
        {
            store.GameInfo = info;
        }
        else
        {
            store.SetCoin(info.chip);
            store.SetDiamond(info.diamond);
            store.SetCoupon(info.coupon);
            store.SetPhoneCardDebris(info.phone_card_debris);
            store.SetSilverChip(info.silver_chip);
            store.SetBlueDiamond(info.blue_diamond);
            held.shootCoupon = info.shootCoupon;
        }
        Stored++;
        var host = LuaManager.Instance;
        foreach (var field in new[] { IsReFresh.COIN, IsReFresh.DIAMOND, IsReFresh.COUPON, IsReFresh.PHONECARDDEBRIS, IsReFresh.SILVERCHIP, IsReFresh.BLUEDIAMOND })
            ScriptContract.HallScripts.InitHallInfo(host, field);
    }
}
