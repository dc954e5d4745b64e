using System.Net;

namespace Tabrin.LocalServer;

/// <summary>How orders become paid: the local run has no payment provider.</summary>
public enum OrderPaymentMode
{
    /// <summary>An open order counts as paid at its first delivery query, whatever token is given (older tests).</summary>
    PaidAtFirstQuery,
    /// <summary>Orders stay open until paid (the stand-in channel's payment, a store receipt, or
    /// <see cref="Data.OrderStore.MarkPaid"/>) or failed (<see cref="Data.OrderStore.MarkFailed"/>); the default.</summary>
    Manual,
}

/// <summary>What a delivered product adds to the buyer's wallet, and what it cost (yuan: the recharge board's score).</summary>
public readonly record struct ProductGrant(long Coins, long Diamonds, long Price = 0);

/// <summary>One entry of the server list; a null address names the game server of the host.</summary>
public sealed record ServerListEntry(string ServiceId, string Name, IPEndPoint? Address = null);

public sealed class LocalServerSettings
{
    /// <summary>Folder of the database and, unless <see cref="UpdateRoot"/> says otherwise, the update files.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Folder the update server serves; default DataFolder/update.</summary>
    public string? UpdateRoot { get; init; }

    /// <summary>Also listen on [::1] (each service then has a second base address).</summary>
    public bool ListenIPv6 { get; init; }

    /// <summary>Fixed ports (0: a free port picked at start).</summary>
    public int WebPort { get; init; }
    public int ServerListPort { get; init; }
    public int UpdatePort { get; init; }

    /// <summary>The game server the login replies and the server list name; changeable on the host later.</summary>
    public IPEndPoint? GameServer { get; init; }

    /// <summary>Fixed port of the started game server (0: a free port); with <see cref="ListenIPv6"/> it also listens on [::1].</summary>
    public int GamePort { get; init; }

    /// <summary>Start the stand-in game server with the others and name it in login replies and the
    /// server list (when <see cref="GameServer"/> is not set).</summary>
    public bool StartGameServer { get; init; }

    /// <summary>Servers of group "G1" in the list; default one entry "1" naming the game server.</summary>
    public IReadOnlyList<ServerListEntry>? Servers { get; init; }

    /// <summary>
    /// When set, every verification code is this text (for hand-run local sessions). Otherwise each code is
    /// six random digits, handed only to <see cref="Web.WebService.VerifyCodeSent"/>.
    /// </summary>
    public string? FixedVerifyCode { get; init; }

    /// <summary>How often the next marquee text goes to every game connection; zero: only on demand.</summary>
    public TimeSpan MarqueeInterval { get; init; } = TimeSpan.FromSeconds(45);

    public TimeSpan VerifyCodeLifetime { get; init; } = TimeSpan.FromMinutes(10);
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(7);

    /// <summary>PBKDF2-SHA256 rounds for new password hashes; stored per account so it can change.</summary>
    public int PasswordIterations { get; init; } = 100_000;

    /// <summary>The key the channel signs its login credentials with (shared with the channel SDK by the
    /// host). Without one every SDK login is refused.</summary>
    public byte[] ChannelCredentialKey { get; init; } = [];

    /// <summary>Extra web paths that the scripts may name, mapped to a built-in path.</summary>
    public IReadOnlyDictionary<string, string> PathAliases { get; init; } = new Dictionary<string, string>
    {
        ["v1/script/loginByGuest"] = "v1/user/loginByGuest",
        ["v1/script/modifyUserInfo"] = "v1/user/modifyUserInfo",
    };

    public OrderPaymentMode OrderPayment { get; init; } = OrderPaymentMode.Manual;

    /// <summary>What each product grants; by default the shop table's grants.</summary>
    public IReadOnlyDictionary<string, ProductGrant> Products { get; init; } = Data.ShopCatalog.Grants;

    /// <summary>How long after the stand-in channel's payment its order counts as paid (a provider's notice
    /// takes a moment): the first delivery query a second after the payment still finds it open.</summary>
    public TimeSpan PaymentSettleDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The key the stand-in store signs its receipts with (shared with it by the host). Without one
    /// no receipt is good.</summary>
    public byte[] StoreReceiptKey { get; init; } = [];
    public long StartingCoins { get; init; } = 10_000;
    public long StartingDiamonds { get; init; }

    /// <summary>The points shop's points a player holds before the first exchange.</summary>
    public long StartingPoints { get; init; } = 3000;

    /// <summary>Upper bound of a scripted hang when the rule gives no delay.</summary>
    public TimeSpan HangLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Requests kept per service for tests (0: none).</summary>
    public int RequestLogCapacity { get; init; } = 2000;

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Added to the server time the heartbeat reply gives (a server clock that runs ahead or behind).</summary>
    public TimeSpan HeartbeatSkew { get; init; }

    /// <summary>When set, the world closes a player's game connection this long after each socket login.</summary>
    public TimeSpan? DropAfterLogin { get; init; }

    /// <summary>After such a drop, new game connections are refused for this long.</summary>
    public TimeSpan RefuseReconnectsFor { get; init; }

    /// <summary>When set, each socket login grants a demo rental (weapon 20005) that expires this long after it.</summary>
    public TimeSpan? DemoRental { get; init; }

    /// <summary>How many gift-shop configuration requests are answered with an error (setting
    /// "server.giftShopFaults"); -1 every one, 0 none.</summary>
    public int GiftShopConfigFaults { get; init; }

    /// <summary>The double activity (model 8) is on (setting "server.doubleActivity"): the shop marks its
    /// products 双倍 and their paid orders credit twice the coins and diamonds.</summary>
    public bool DoubleActivity { get; init; }

    /// <summary>A new player finds the welcome mails in the mailbox (setting "server.welcomeMail").</summary>
    public bool WelcomeMail { get; init; } = true;

    /// <summary>The VIP level a new guest account starts at (setting "server.guestVip"; the desktop run's
    /// default is 1, so a guest has a VIP gift to claim).</summary>
    public int GuestVipLevel { get; init; }

    /// <summary>The seed of the tables' birds, catches and bots (setting "game.seed"); none: a new one each start.</summary>
    public long? GameSeed { get; init; }

    /// <summary>The cannon strengthening ladder; none: the committed one.</summary>
    public IReadOnlyList<Data.StrengthenStep>? StrengthenLadder { get; init; }

    /// <summary>Seats a new table gives to bots (setting "game.bots").</summary>
    public int GameBots { get; init; } = 2;

    /// <summary>How many times as often a table's single birds enter (setting "game.birdRate"); 6 keeps about
    /// 150 birds in flight with the formations, a busy table for measuring the client.</summary>
    public double GameBirdRate { get; init; } = 1;

    /// <summary>How long an emptied VIP room stays open before it closes (setting "viproom.idleSeconds").</summary>
    public TimeSpan VipRoomIdle { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a seat a VIP create or join reserved waits for the player's join of that table.</summary>
    public TimeSpan VipReservation { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>VIP rooms with bots opened at start, which never close (setting "viproom.demoRooms").</summary>
    public int VipDemoRooms { get; init; }

    internal string ResolvedUpdateRoot => Path.GetFullPath(UpdateRoot ?? Path.Combine(DataFolder, "update"));
}
