using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

// After a change the server made to the player's totals (an exchange, a claimed mail, a gift), the client
// asks for the game info again and takes the server's balances as they stand, instead of adding the change
// up itself: the server's word, not a 32-bit sum of the client's.
public partial class MgrGameData
{
    public const uint GameInfoReply = CmdDefine.MSG_SYS_GAME_INFO | CmdDefine.ID_ACK;

    private ReplyScope? _totalsReplies;
    private readonly List<Action<GameInfoAck?>> _totalsWaiting = new();

    /// <summary>
    /// Sends <see cref="GetGameInfoReq"/> and stores its reply's balances absolutely: coins, diamonds, blue
    /// diamonds and silver chips through their setters (which tell the scripts), coupons, phone-card pieces (with their
    /// "UpdatePhoneCard" broadcast) and shooting tickets. Then <paramref name="applied"/> runs with the reply,
    /// so the caller redraws what it touched. Calls made while one request is out share its reply. An error
    /// reply changes no balance (logged), and the callers' steps get none, so they skip their redraws of the
    /// totals and still do the rest.
    /// </summary>
    public void FetchServerTotals(Action<GameInfoAck?>? applied = null)
    {
        if (applied != null) _totalsWaiting.Add(applied);
        _totalsReplies ??= new ReplyScope();
        if (_totalsReplies.Contains(GameInfoReply)) return;
        _totalsReplies.Regist(GameInfoReply, OnServerTotals);
        MgrNetWork.Instance.SendJson(new GetGameInfoReq());
    }

    private void OnServerTotals(stRecv data)
    {
        _totalsReplies?.Remove(GameInfoReply);
        var waiting = _totalsWaiting.ToArray();
        _totalsWaiting.Clear();
        var text = data.Text;
        var ack = ResponseError.IsErrorReply(text) ? null : JsonCodec.FromJson<GameInfoAck>(text);
        if (ack == null) Log.Error($"MgrGameData: the server's totals could not be read: {text}");
        else ApplyServerTotals(ack);
        foreach (var step in waiting)
        {
            try { step(ack); }
            catch (Exception e) { Log.Error($"MgrGameData: a step after the server's totals failed: {e}"); }
        }
    }

    /// <summary>Stores the balances of a game-info reply as they stand (values the reply left out stay).</summary>
    public void ApplyServerTotals(GameInfoAck ack)
    {
        if (_gameInfo is not { } info)
        {
            Log.Warning("MgrGameData: totals arrived before any game info; kept whole");
            _gameInfo = ack;
            return;
        }
        SetCoin(ack.chip);
        SetDiamond(ack.diamond);
        SetBlueDiamond(ack.blue_diamond);
        SetSilverChip(ack.silver_chip);
        SetCoupon(ack.coupon);
        SetPhoneCardDebris(ack.phone_card_debris);
        info.shootCoupon = ack.shootCoupon;
    }
}
