/*
 * Turns three mailbox commands into calls on the mail store and writes each outcome as a JSON
 * reply. Register installs the handlers, and each reaches the store through Mailbox, which opens
 * the stores a claim pays into before it returns the mail store. Listing runs Welcome first, then
 * splits the player's mails by their claimed flag and writes each group with WriteMails, which
 * leaves attachments to WriteReward. The class keeps no fields between requests, so what a player
 * has or has claimed is known only to the store.
 */
using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The mailbox: the list (unclaimed mails, then the claimed ones, newest first), claiming one mail's
/// attachment, and deleting the player's own mails. A new player's first look at the mailbox finds the
/// welcome set (sent then, so that the login itself does no mail work).
/// </summary>
internal sealed class MailHandlers : IGameFeature
{
    public const uint List = 0x80D0;
    public const uint Claim = 0x80D2;
    public const uint Delete = 0x8140;

    /// <summary>The claim answers: handed out, already claimed before, refused.</summary>
    public const int FinalClaimed = 1, FinalAlreadyClaimed = 2, FinalRefused = 0;

    public void Register(GameWorld world)
    {
        world.Handle(List, r =>
        {
            // Must come before the list is read, so that welcome mails created by this request
            // already show in its reply.
            Welcome(world, r.UserId);
            var mails = Mailbox(world).List(r.UserId);
            // Both groups are filtered from one read, so a mail lands in exactly one of them, and
            // each keeps the order the store returned.
            var open = mails.Where(m => !m.Claimed).ToList();
            var claimed = mails.Where(m => m.Claimed).ToList();
            r.Reply(w =>
            {
                w.WriteNumber("open", 1);
                // Left out when empty, so that the client clears its mailbox mark.
                if (open.Count > 0) WriteMails(w, "present_list", open);
                if (claimed.Count > 0) WriteMails(w, "present_record", claimed);
            });
        });

        world.Handle(Claim, r =>
        {
            var id = r.Body.Text("id");
            // A missing or empty id is answered here, before the store is asked.
            if (string.IsNullOrEmpty(id))
            {
                r.ReplyError(WebError.BadParameter, "缺少邮件编号");
                return;
            }
            MailClaim result;
            try
            {
                result = Mailbox(world).Claim(r.UserId, id);
            }
            catch (Exception e) when (e is InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
            {
                Log.Error($"game world: user {r.UserId}'s claim of mail {id} failed: {e.Message}");
                r.ReplyError(WebError.BadParameter, "领取失败，请稍后再试");
                return;
            }
            Log.Info($"game world: user {r.UserId} claims mail {id}: {result}");
            // Only an unknown mail is an error reply. The other outcomes are normal replies told
            // apart by their number, so a second claim of the same mail answers final 2, and a
            // result not named in the inner switch falls to 0.
            switch (result)
            {
                case MailClaim.NotFound:
                    r.ReplyError(WebError.BadParameter, "邮件不存在");
                    break;
                default:
                    r.Reply(w => w.WriteNumber("final", result switch
                    {
                        MailClaim.Claimed => FinalClaimed,
                        MailClaim.AlreadyClaimed => FinalAlreadyClaimed,
                        _ => FinalRefused,
                    }));
                    break;
            }
        });

        world.Handle(Delete, r =>
        {
            // A request without keys counts as an empty array and is answered with deleted 0. Null
            // entries are dropped before the store sees them but still count in the logged total.
            var keys = r.Body.TextArray("keys", MailStore.DeleteLimit) ?? [];
            int deleted = Mailbox(world).Delete(r.UserId, keys.OfType<string>());
            Log.Info($"game world: user {r.UserId} deletes {deleted} of {keys.Length} mails");
            r.Reply(w => w.WriteNumber("deleted", deleted));
        });
    }

    /// <summary>The mail store, with the stores a claim credits opened first (their tables exist).</summary>
    public static MailStore Mailbox(GameWorld world)
    {
        // These three calls matter for their effect only, and their results are dropped. They
        // belong before the return, since callers use the mail store at once.
        world.Store<PropStore>();
        world.Store<WeaponStore>();
        world.Store<CounterStore>();
        return world.Store<MailStore>();
    }

    private static void Welcome(GameWorld world, uint user)
    {
        // User id 0 gets no welcome mails, though the list is still read and answered for it.
        if (user == 0) return;
        if (Mailbox(world).EnsureWelcome(user, world.Clock.GetUtcNow()))
            Log.Info($"game world: user {user} gets the welcome mails");
    }

    private static void WriteMails(Utf8JsonWriter w, string key, IEnumerable<Mail> mails)
    {
        w.WriteStartArray(key);
        foreach (var m in mails)
        {
            w.WriteStartObject();
            w.WriteString("id", m.Id);
            w.WriteNumber("nType", 1);
            // A mail without an attachment has no reward field at all, rather than an empty
            // object.
            if (m.Reward != null)
            {
                w.WritePropertyName("reward");
                WriteReward(w, m.Reward);
            }
            w.WriteNumber("sender", 0);
            w.WriteString("nick", "系统");
            w.WriteString("desc", m.Title);
            w.WriteString("times", m.SentText);
            w.WriteNumber("lingqu", m.Claimed ? 1 : 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>An attachment as the client's reward record: only the amounts it holds.</summary>
    public static void WriteReward(Utf8JsonWriter w, MailReward reward)
    {
        // Zero amounts are left out: 500 coins and 2 diamonds alone give {"c":500,"d":2}, and a
        // reward with nothing in it gives {}.
        w.WriteStartObject();
        if (reward.Coins > 0) w.WriteNumber("c", reward.Coins);
        if (reward.SilverChips > 0) w.WriteNumber("sc", reward.SilverChips);
        if (reward.BlueDiamonds > 0) w.WriteNumber("bd", reward.BlueDiamonds);
        if (reward.Diamonds > 0) w.WriteNumber("d", reward.Diamonds);
        if (reward.Coupons > 0) w.WriteNumber("o", reward.Coupons);
        if (reward.PhoneCardDebris > 0) w.WriteNumber("pcd", reward.PhoneCardDebris);
        if (reward.Weapons.Length > 0)
        {
            w.WriteStartArray("weapon");
            foreach (var id in reward.Weapons) w.WriteNumberValue(id);
            w.WriteEndArray();
        }
        if (reward.AutoShotDays > 0) w.WriteNumber("auto_shot", reward.AutoShotDays);
        if (reward.TargetRange > 0) w.WriteNumber("tg", reward.TargetRange);
        if (reward.Props.Length > 0) PropPairs.Write(w, "p", reward.Props.Select(p => (p.Id, p.Count)));
        // Only null leaves the text out; an empty string is still written.
        if (reward.Tips != null) w.WriteString("tips", reward.Tips);
        w.WriteEndObject();
    }
}
