using System.Text.Json;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Table;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>
/// The lobby requests of the login road after the user info: module switches, game binding, the player's
/// game info, the configuration (only the sections asked for, from the committed configuration and the
/// announcements), the bag, the activity list and the double activity's configuration, the flip-card and
/// prize-draw settings, the prop icons, the mini-game switches and the gift shop. Guide points are only
/// recorded. Every command here needs a socket login first. The test pushes send the lobby's notices on
/// demand.
/// </summary>
internal sealed class LobbyHandlers : IGameFeature
{
    public const uint GameInfo = 0x8066;
    public const uint BindGame = 0x8086;
    public const uint Config = 0x8089;
    public const uint Bag = 0x808A;
    public const uint ModulesStatus = 0x80A5;
    public const uint ActivityList = 0x80E1;
    public const uint ActivityConfig = 0x80E2;
    public const uint FlipCardConfig = 0x80E8;
    public const uint UserDeal = 0x8105;
    public const uint PrizeDraw = 0x8108;
    public const uint RechargePresent = 0x8109;
    public const uint ActivityConfigUpdate = 0x8113;
    public const uint PropIcons = 0x812B;
    public const uint MiniGameOpen = 0x812D;
    public const uint DailyInfo = 0x812F;
    public const uint AutoShotTime = 0x8138;
    public const uint BuryingPoint = 0x813A;
    public const uint LevelUp = 0x1001F;

    /// <summary>The double-reward activity's model.</summary>
    public const int DoubleModel = 8;

    /// <summary>The one game this server runs.</summary>
    public const int GameId = 2;

    /// <summary>The version of the prop icons the server has; a client that holds it gets no update.</summary>
    public const int PropIconVersion = 3;

    /// <summary>Most configuration sections a request may ask for at once.</summary>
    public const int MaxSections = 32;

    private static readonly Lazy<IReadOnlyDictionary<string, string>> Sections = new(LoadSections);

    public void Register(GameWorld world)
    {
        world.Handle(ModulesStatus, r => r.Reply(w =>
        {
            // No review mode, the default payment kind and no more-games entry on the local server.
            w.WriteNumber("is_review", 0);
            w.WriteNumber("pay_type", 0);
            w.WriteNumber("more_game", 0);
        }));
        world.Handle(BindGame, r =>
        {
            if (r.Body.Int32("gameId") != GameId)
            {
                r.ReplyError(Web.WebError.BadParameter, "未知的游戏");
                return;
            }
            world.Store<LobbyStore>().BindGame(r.UserId, GameId);
            r.Reply(w => w.WriteNumber("gameId", GameId));
        });
        world.Handle(GameInfo, r => WriteGameInfo(world, r));
        world.Handle(Config, r => ConfigReply(world, r));
        world.Handle(Bag, r =>
        {
            var wallet = world.Accounts.GetWallet(r.UserId);
            r.Reply(w =>
            {
                w.WriteNumber("c", wallet.Coins);
                w.WriteNumber("d", wallet.Diamonds);
                w.WriteNumber("o", 0);
                PropPairs.Write(w, "p", world.Store<PropStore>().Props(r.UserId));
            });
        });
        world.Handle(ActivityList, r => r.Reply(w =>
        {
            w.WriteStartArray("l");
            foreach (var a in world.Store<PlayerStore>().Activities)
            {
                w.WriteStartObject();
                w.WriteNumber("id", a.Id);
                w.WriteNumber("model", a.Model);
                w.WriteString("name", a.Name);
                w.WriteNumber("hot", a.Hot);
                w.WriteNumber("show", a.Show);
                w.WriteNumber("tips", a.Tips);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
        world.Handle(ActivityConfig, r => ActivityConfigReply(world, r));
        // The flip-card rooms are the gift catalogue's, which the flip-card rounds charge and pay by.
        world.Handle(FlipCardConfig, r => r.Reply(w =>
        {
            w.WritePropertyName("conf");
            w.WriteRawValue(GiftCatalog.FlipCardRaw, skipInputValidation: true);
        }));
        // "0" is open.
        world.Handle(PrizeDraw, r => r.Reply(w => w.WriteString("open", "0")));
        world.Handle(PropIcons, r =>
        {
            var held = r.Body.Int32("v") ?? 0;
            r.Reply(w =>
            {
                w.WriteNumber("max", PropIconVersion);
                w.WriteStartArray("update");
                if (held < PropIconVersion)
                    foreach (var prop in new[] { "201", "202" })
                    {
                        w.WriteStartObject();
                        w.WriteString("pu", $"icons/prop_{prop}.png");
                        w.WriteString("pn", prop);
                        w.WriteEndObject();
                    }
                w.WriteEndArray();
            });
        });
        world.Handle(MiniGameOpen, r =>
        {
            var sid = r.Body.Int32("sid") ?? 0;
            if (sid is < 1 or > 3)
            {
                r.ReplyError(Web.WebError.BadParameter, "未知的小游戏");
                return;
            }
            r.Reply(w =>
            {
                w.WriteNumber("sid", sid);
                w.WriteStartObject("ret");
                w.WriteNumber("open", 1);
                w.WriteNumber("vip_limit", 0);
                w.WriteNumber("vlp", 0);
                w.WriteNumber("vlm", 1);
                w.WriteNumber("vlh", 3);
                w.WriteEndObject();
            });
        });
        world.Handle(BuryingPoint, r =>
        {
            var pid = r.Body.Int32("pid") ?? 0;
            world.Store<PlayerStore>().RecordBuryingPoint(r.UserId, pid, world.Clock.GetUtcNow().ToUnixTimeSeconds());
            Log.Info($"game world: user {r.UserId} reached guide point {pid}");
        });
    }

    private static void WriteGameInfo(GameWorld world, WorldRequest r)
    {
        var wallet = world.Accounts.GetWallet(r.UserId);
        var player = world.Store<PlayerStore>().Get(r.UserId);
        var weapon = world.Store<WeaponStore>().Equipped(r.UserId);
        var counters = world.Store<CounterStore>().Get(r.UserId);
        var now = world.Clock.GetUtcNow().ToUnixTimeSeconds();
        r.Reply(w =>
        {
            w.WriteNumber("exp", player.Exp);
            w.WriteNumber("play", 0);
            w.WriteNumber("broken", 0);
            w.WriteNumber("chip", wallet.Coins);
            w.WriteNumber("coupon", counters.Coupons);
            w.WriteNumber("phone_card_debris", counters.PhoneCardDebris);
            w.WriteNumber("silver_chip", counters.SilverChips);
            w.WriteNumber("blue_diamond", counters.BlueDiamonds);
            w.WriteNumber("diamond", wallet.Diamonds);
            w.WriteStartObject("vip");
            w.WriteNumber("level", player.VipLevel);
            w.WriteNumber("pay_total", player.PayTotal);
            w.WriteNumber("next", player.VipLevel + 1);
            w.WriteEndObject();
            w.WriteNumber("exp_level", player.Level);
            GiftHandlers.WriteCards(world, r.UserId, w, player.MonthCardDays);
            w.WriteStartObject("auto_shot");
            w.WriteNumber("left", Math.Min(counters.AutoShotDays * 86_400, int.MaxValue));
            w.WriteEndObject();
            w.WriteNumber("barrel_level", player.BarrelLevel);
            w.WriteNumber("barrel_multiple", player.BarrelMultiple);
            w.WriteStartObject("global_notice");
            w.WriteNumber("now_ts", now);
            w.WriteNumber("end", 0);
            w.WriteStartArray("list");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteNumber("isNew", 0);
            w.WriteNumber("weapon", weapon);
            w.WriteNumber("shootCoupon", counters.TargetRange);
            w.WriteNumber("present_times", ItemHandlers.PresentTimes(world, r.UserId));
        });
        GiftHandlers.AfterGameInfo(world, r);
    }

    /// <summary>Exactly the sections asked for that the server has, in the order asked; unknown names are left out.</summary>
    private static void ConfigReply(GameWorld world, WorldRequest r)
    {
        var which = r.Body.TextArray("which", MaxSections) ?? [];
        var sections = Sections.Value;
        r.Reply(w =>
        {
            foreach (var name in which.OfType<string>().Distinct())
            {
                if (name == "notice") NoticeHandlers.WriteSection(world, w);
                // The shop comes from the shop table, which also gives the grants: each buyer's first-buy
                // offers end with his first delivered order of them.
                else if (name == "shop") ShopCatalog.WriteSection(w, product => world.Orders.HasDelivered(r.UserId, product));
                else if (name == "unlock") GuideHandlers.WriteUnlockSection(w);
                // The strengthening cost is the player's next step of the ladder.
                else if (name == "upbrrel") ItemHandlers.WriteStrengthenSection(world, r.UserId, w);
                // The shops' goods come with each player's bought counts of the limited ones.
                else if (ShopStore.Sections.TryGetValue(name, out var shopType))
                {
                    w.WritePropertyName(name);
                    world.Store<ShopStore>().WriteGoods(w, r.UserId, shopType);
                }
                // The profile's flags and the relief are the player's own.
                else if (name == "global_flag") ProfileHandlers.WriteGlobalFlag(world, r.UserId, w);
                // The weapon shop's rows come with the player's owned marks.
                else if (name == WeaponShopHandlers.Section) WeaponShopHandlers.WriteSection(world, r.UserId, w);
                else if (name == "benefit") ProfileHandlers.WriteBenefit(world, r.UserId, w);
                // Sharing and invitations: the welfare rewards and the friend-reward tiers.
                else if (name == "share") WelfareHandlers.WriteShareSection(w);
                else if (sections.TryGetValue(name, out var raw))
                {
                    w.WritePropertyName(name);
                    w.WriteRawValue(raw, skipInputValidation: true);
                }
            }
        });
    }

    private static void ActivityConfigReply(GameWorld world, WorldRequest r)
    {
        var model = r.Body.Int32("model") ?? 0;
        var activity = world.Store<PlayerStore>().Activities.FirstOrDefault(a => a.Model == model);
        r.Reply(w =>
        {
            w.WriteStartObject("info");
            w.WriteNumber("model", model);
            if (activity != null && model != DoubleModel && HallHandlers.ActivityInfo(world, r.UserId, activity) is { } info)
            {
                w.WritePropertyName("activity_info");
                info.WriteTo(w);
            }
            else if (activity != null && model == DoubleModel)
            {
                w.WriteStartObject("activity_info");
                w.WritePropertyName("pd");
                w.WriteStartArray();
                foreach (var (product, times) in GiftShopHandlers.DoubleProducts)
                {
                    w.WriteStartArray();
                    w.WriteStringValue(product);
                    w.WriteStringValue(times.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteString("id", activity.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteNumber("t", model);
                w.WriteString("n", activity.Name);
                w.WriteString("d", "指定商品充值双倍到账");
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>The committed JSON of one configuration section, or null.</summary>
    internal static string? Section(string name) => Sections.Value.GetValueOrDefault(name);

    private static IReadOnlyDictionary<string, string> LoadSections()
    {
        using var stream = typeof(LobbyHandlers).Assembly.GetManifestResourceStream("Tabrin.LocalServer.LobbyConfig.json")
                           ?? throw new InvalidOperationException("the lobby configuration is not in the assembly");
        using var doc = JsonDocument.Parse(stream);
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>Default bodies of the lobby's pushes, by wire command.</summary>
    public static readonly IReadOnlyDictionary<uint, string> TestPushes = new Dictionary<uint, string>
    {
        [UserDeal | GameFrame.ReplyBit] = "{\"deal\":1,\"msg\":\"您的账号存在异常，请重新登录\"}",
        [RechargePresent | GameFrame.NoticeBit] = "{\"present\":1}",
        [DailyInfo | GameFrame.NoticeBit] = "{\"day\":1}",
        [LevelUp | GameFrame.NoticeBit] = "{\"c\":2000,\"d\":5,\"exp\":100,\"lv\":2}",
        [AutoShotTime | GameFrame.ReplyBit] = "{\"auto_shot\":{\"left\":600}}",
        [ActivityConfigUpdate | GameFrame.ReplyBit] = "{\"model\":8}",
    };

    /// <summary>
    /// Sends one of the lobby's pushes (<see cref="TestPushes"/>) to the player's connection, with its
    /// default body or <paramref name="body"/>; false when the player is not connected or the command is not
    /// one of them.
    /// </summary>
    public static async Task<bool> PushAsync(GameWorld world, uint userId, uint wireCmd, string? body = null)
    {
        if (!TestPushes.TryGetValue(wireCmd, out var fallback) || world.Sessions.ConnectionOf(userId) is not { } connection) return false;
        Log.Info($"game world: push 0x{wireCmd:X} to user {userId}");
        return await connection.WriteAsync([GameFrame.Encode(wireCmd, body ?? fallback)]).ConfigureAwait(false);
    }
}
