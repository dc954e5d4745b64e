using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// Redeem codes: the code (letters and digits, at most 32) is looked up in the committed list and redeemed
/// once per player while it is valid and not used up. The reply holds the new totals (c, d) and what the
/// code gave (w). Refusals carry the outcome's number; five unknown or malformed codes within a minute
/// lock the player's redeems for a minute (the sixth is refused with 10), so codes cannot be guessed in bulk.
/// </summary>
internal sealed class RedeemHandlers : IGameFeature
{
    public const uint Redeem = 0x8092;

    public const int WrongTriesAllowed = 5;
    public static readonly TimeSpan WrongTryWindow = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(1);

    private readonly WrongTryLock _guesses = new(WrongTriesAllowed, WrongTryWindow, LockTime);

    public void Register(GameWorld world)
    {
        world.Store<PropStore>();
        var store = world.Store<RedeemStore>();
        world.Handle(Redeem, r =>
        {
            var now = world.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (_guesses.IsLocked(r.UserId, now))
            {
                Refuse(r, RedeemOutcome.TooManyTries);
                return;
            }
            var text = r.Body.Text("code");
            var code = RedeemStore.IsWellFormed(text) ? RedeemStore.Find(text!) : null;
            if (code == null)
            {
                var locked = _guesses.WrongTry(r.UserId, now);
                Log.Info($"game world: user {r.UserId}: {(RedeemStore.IsWellFormed(text) ? "unknown" : "malformed")} redeem code{(locked ? "; redeems locked for a minute" : "")}");
                Refuse(r, RedeemStore.IsWellFormed(text) ? RedeemOutcome.Unknown : RedeemOutcome.Malformed);
                return;
            }
            var result = store.Redeem(r.UserId, code);
            Log.Info($"game world: user {r.UserId} redeems {code.Code}: {result.Outcome}");
            if (result.Outcome != RedeemOutcome.Redeemed)
            {
                Refuse(r, result.Outcome);
                return;
            }
            r.Reply(w =>
            {
                w.WriteNumber("c", result.After.Coins);
                w.WriteNumber("d", result.After.Diamonds);
                w.WritePropertyName("w");
                result.Reward.WriteShort(w);
            });
        });
    }

    private static void Refuse(WorldRequest r, RedeemOutcome outcome) => r.ReplyError((int)outcome, outcome switch
    {
        RedeemOutcome.Unknown => "兑换码不存在",
        RedeemOutcome.Malformed => "兑换码格式不正确",
        RedeemOutcome.AlreadyRedeemed => "您已兑换过该兑换码",
        RedeemOutcome.Expired => "兑换码已过期",
        RedeemOutcome.AllTaken => "兑换码已被领完",
        RedeemOutcome.NotStarted => "兑换活动尚未开始",
        RedeemOutcome.TooManyTries => "尝试次数过多，请1分钟后再试",
        _ => "兑换失败",
    });
}
