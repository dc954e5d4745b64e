/*
 * Plays the hall's gift features from a guest login on, tapping the client's windows and comparing
 * the result with the wallet and level held by the local server. Each test calls LogInToHall
 * first, which builds the fixture and returns the user's id, then acts through Tap or straight on
 * the server and pumps until the client has caught up. Client and server exchange messages over
 * sockets, so the waits after login go through Pump. Lua globals serve as counters where the scene
 * itself shows no trace.
 */
using Tabrin.Client;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer.Game.Features;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>
/// The hall's gifts against the local servers after a guest login: a month card bought in diamonds and its
/// daily claim, a level reached at a table's pace and one reached while away, opened from the hall's first
/// gift box through the level-two gift into a battle. The header ends on the server's wallet each time.
/// </summary>
public sealed class GiftRoadTests : IDisposable
{
    /// <summary>
    /// Null until LogInToHall builds it with a game server, hence the null check in Dispose.
    /// </summary>
    private StartupFixture _f = null!;

    public void Dispose() => _f?.Dispose();

    private bool Pump(Func<bool> condition) => _f.PumpWithSockets(condition);

    /// <summary>
    /// Gives null while the hall or the child does not exist yet, so wait conditions can poll it
    /// from the first frame.
    /// </summary>
    private static Transform? Hall(string path) => GameObject.Find("Canvas/UIHallModeSel")?.Transform.Find(path);

    private static string? HallText(string path) => Hall(path)?.GetComponent<Text>()?.Content;

    private static Transform? Window(string name, string path) => GameObject.Find("Canvas/" + name)?.Transform.Find(path);

    /// <summary>
    /// Fires both kinds of click handler the windows use; a control that has only one of them
    /// ignores the other call. A missing control fails the test here rather than passing as a tap
    /// without effect.
    /// </summary>
    private static void Tap(Transform? at)
    {
        Assert.NotNull(at);
        var go = at!.GameObject;
        go.GetComponent<Button>()?.OnClick.Invoke();
        go.GetComponent<UIEventTriggerListener>()?.onClick?.Invoke(go);
    }

    /// <summary>
    /// Starts the client, logs in as a guest and returns once the hall's gift buttons exist. The
    /// optional callback runs when the web login has given a user id but the hall is not yet
    /// loaded, which lets a test change the account while the player is still away.
    /// </summary>
    private uint LogInToHall(Action<uint>? beforeSocket = null)
    {
        _f = new StartupFixture(withGameServer: true, loginLoadTimeout: 3600);
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Logged("UILoginMainView: the login window is up")), "the login window");
        // Replaces a function in a script table, so it must wait until the scripts are loaded, and
        // it must precede QuickPlay to count for this login.
        _f.Lua.State!.DoString("NewNoviceGuide.getNewGuideFE = function() return 1 end");
        MgrLogin.Instance.QuickPlay();
        if (beforeSocket != null)
        {
            Assert.True(Pump(() => MgrGameData.Instance.UserId != 0), "the web login");
            beforeSocket(MgrGameData.Instance.UserId);
        }
        Assert.True(Pump(() => _f.Logged("post-login loading finished") && Hall("Gifts/Button_YueKa") != null), "the hall");
        return MgrGameData.Instance.UserId;
    }

    /// <summary>
    /// Read from the server's accounts, not from the client's cache, so a header that matches it
    /// proves the change travelled all the way.
    /// </summary>
    private (long Coins, long Diamonds) Wallet(uint user)
    {
        var w = _f.Server.Accounts.GetWallet(user);
        return (w.Coins, w.Diamonds);
    }

    /// <summary>
    /// The header groups digits with commas whatever the machine's culture: 20000 must read
    /// "20,000". Coins and diamonds have to match in the same check.
    /// </summary>
    private bool HeaderShowsWallet(uint user) =>
        HallText("Top/Coin/Text") == Wallet(user).Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
        && HallText("Top/Diamond/Text") == Wallet(user).Diamonds.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Buys the card, claims once and claims again; the second claim must leave the wallet as the
    /// first one left it.
    /// </summary>
    [Fact]
    public void A_month_card_bought_in_diamonds_is_claimed_once_a_day_and_the_header_follows_the_servers_wallet()
    {
        var user = LogInToHall();
        // Credited on the server, so that the account can pay for the card.
        _f.Server.Accounts.AddToWallet(user, 0, 500);
        Tap(Hall("Gifts/Button_YueKa"));
        Assert.True(Pump(() => Window("UIYueKa", "Panel/Card1/Button_Buy") != null), "the month-card window");
        Tap(Window("UIYueKa", "Panel/Card1/Button_Buy"));
        Assert.True(Pump(() => MgrGameData.Instance.GameInfo?.GoldCard?.Left == 30 && HeaderShowsWallet(user)), "the card, and the diamonds it cost");
        // Taken after the purchase, so the 10 diamonds checked below come from the claim alone.
        var diamondsBefore = Wallet(user).Diamonds;
        Assert.True(_f.Logged("PaymentMgr: delivering the effects of product 102001"), "the diamond purchase runs the delivery effects only");
        Assert.False(_f.Logged("unified order for product 102001"), "no payment for a card the server delivered");

        var coins = Wallet(user).Coins;
        Tap(Window("UIYueKa", "Panel/Card1/Button_Get"));
        Assert.True(Pump(() => Wallet(user).Coins == coins + 20_000 && HeaderShowsWallet(user)), "the daily claim in the header");
        Assert.Equal(diamondsBefore + 10, Wallet(user).Diamonds);
        Tap(Window("UIYueKa", "Panel/Card1/Button_Get"));
        // A Lua number may come back as an integer or a floating-point value, so both forms of 2
        // are accepted.
        Assert.True(Pump(() => _f.Lua.State!.GetGlobal("UIYueKaController.claims") is 2L or 2.0 && !UIManagerLuaBusy()), "the second claim answered");
        Assert.True(Pump(() => _f.Logged("今日奖励已领取") || Wallet(user).Coins == coins + 20_000), "refused");
        // Runs on for thirty frames, so that a late second credit would still show in the checks
        // below.
        for (int i = 0; i < 30; i++) _f.Host.RunFrames(1);
        Assert.Equal(coins + 20_000, Wallet(user).Coins);
        Assert.True(HeaderShowsWallet(user));
    }

    /// <summary>
    /// Only a Lua true counts as busy; nil, as when the field was never set, counts as idle.
    /// </summary>
    private bool UIManagerLuaBusy() => _f.Lua.State!.GetGlobal("UIManagerLua.mumShown") is true;

    /// <summary>
    /// Experience is added on the server while the hall is open, so the client can learn of the new
    /// level only from the server's notice.
    /// </summary>
    [Fact]
    public void A_level_reached_in_the_hall_updates_the_cached_level_the_level_line_and_the_level_up_window()
    {
        var user = LogInToHall();
        // Kept to compare against, because the level line may already have been drawn while the
        // hall opened.
        var redraws = Convert.ToInt32(_f.Lua.State!.GetGlobal("UIGiftHallLua.levelRedraws"));
        Assert.NotNull(GiftHandlers.AddExperience(_f.Server.World!, user, 250));
        Assert.True(Pump(() => MgrGameData.Instance.GameInfo?.ExpLevel == 2 && _f.Lua.State!.GetGlobal("UILevelUpView.lastLevel") is 2L or 2.0),
            "the notice reached the cache and the window's script");
        // Game time when the notice was first seen; the window must close between 1.3 and 3.0
        // seconds after it.
        var shownAt = Tabrin.Engine.Loop.Time.GameTime;
        Assert.True(Convert.ToInt32(_f.Lua.State!.GetGlobal("UIGiftHallLua.levelRedraws")) > redraws);
        Assert.Equal("恭喜升到2级", Window("UILevelUp", "Panel/Text")?.GetComponent<Text>()?.Content);
        Assert.StartsWith("Lv.2", HallText("Gifts/Level/Text"));
        Assert.True(Pump(() => HeaderShowsWallet(user)), "the gift the server credited is in the header");
        // Passes when the window is inactive and also when it is no longer found.
        Assert.True(Pump(() => GameObject.Find("Canvas/UILevelUp") is not { ActiveSelf: true }), "the window closes after its time");
        Assert.InRange(Tabrin.Engine.Loop.Time.GameTime - shownAt, 1.3, 3.0);
    }

    /// <summary>
    /// The 250 experience is added before the hall loads, so the gift must be waiting there. Both
    /// the box and the receive button are tapped twice, and each pair may act only once.
    /// </summary>
    [Fact]
    public void A_level_reached_away_opens_the_first_gift_box_in_the_hall_whose_level_two_gift_enters_one_battle_on_a_double_tap()
    {
        var user = LogInToHall(u => Assert.NotNull(GiftHandlers.AddExperience(_f.Server.World!, u, 250)));
        Assert.True(Pump(() => GameObject.Find("Canvas/UINoviceGift") is { ActiveSelf: true }), "the box opens with the hall");
        var box = GameObject.Find("Canvas/UINoviceGift")!.GetComponent<UINoviceGift>()!;
        Assert.True(box.isLevelOne);
        Assert.Equal(2000, box.rew!.c);
        Tap(box.Transform.Find("InPut"));
        Tap(box.Transform.Find("InPut"));
        Assert.True(Pump(() => Window("UINewNoviceGift", "Image_BG/btn_Receive") is { GameObject.ActiveInHierarchy: true }), "the level-two gift after the opening");
        // One sound for two taps shows that the box ignored the second.
        Assert.Single(_f.Lines, l => l.Text.Contains("MgrAudio.PlayEffect 2119 ", StringComparison.Ordinal));
        var content = Window("UINewNoviceGift", "Image_BG/Scroll View_Up/Viewport/Content")!;
        // Inactive children are skipped, as they are not shown to the player; the first text is
        // the level, the others are amounts.
        Assert.Equal(["2级", "x2000", "x5", "x10", "x1"], content.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Find("zi")!.GetComponent<Text>()!.Content));

        // Wraps the battle-loading function with a counter and still calls it, so the entry goes
        // ahead. It has to be in place before the taps.
        _f.Lua.State!.DoString("""
            GiftRoadEntries = 0
            local load = BootUpdate.CheckAndLoadPartResData
            BootUpdate.CheckAndLoadPartResData = function(...) GiftRoadEntries = GiftRoadEntries + 1; return load(...) end
            """);
        var receive = Window("UINewNoviceGift", "Image_BG/btn_Receive");
        Tap(receive);
        Tap(receive);
        // Checked before any further frame runs: the first tap has already used up the pending
        // package, and the second finds nothing to enter with.
        Assert.Null(MgrGameData.Instance.UpgradePackageForNTF);
        Assert.Equal(1L, Convert.ToInt64(_f.Lua.State!.GetGlobal("GiftRoadEntries")));
        Assert.True(Pump(() => MgrLoading.Instance.LastSceneName == "betMode"), "the battle entry");
    }
}
