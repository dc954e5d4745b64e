/*
 * Plays the VIP window's whole claim against the local server with the shipped Lua scripts. The
 * constructor loads those scripts and wraps the hint and gain functions so that they leave marks.
 * Start then logs in and fetches the game info and the VIP configuration, which must be in
 * MgrGameData before the window is shown. From there the test moves by clicks and pumps: the
 * record arrives, the claim pays, a fresh record changes the window, and later attempts end in
 * hints. Counting the claim requests tells a refusal by the window from one by the server.
 */
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.LocalServer;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>The VIP window against the local server after a guest login (a new guest is VIP 1 there): the
/// record arrives, 领取 claims the level's gift, and a second claim is refused.</summary>
public class VipWindowRoadTests : KeeperTest
{
    private const int UIVipPrivilege = 13;
    private const uint ClaimRequest = 0x10080DA;

    private static readonly string[] Scripts =
        ["mgr/VIPRecordLua", "controller/UIVipPrivilegeController", "view/UIVipPrivilegeNewView"];

    public VipWindowRoadTests()
    {
        var lua = Host_.State!;
        foreach (var module in Scripts)
        {
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
            // Registers the module under its path so that a require finds it without a file
            // lookup. The loader returns the global named by the part after the slash:
            // 'mgr/VIPRecordLua' returns VIPRecordLua, the table the script has just defined.
            lua.DoString($"package.preload['{module}'] = function() return {module[(module.IndexOf('/') + 1)..]} end");
        }
        // HintShow is called in two forms, so the mark takes b when a is userdata and a otherwise.
        // ShowGainHint marks the number of props, which makes a gift of two props "Gain:2".
        lua.DoString("""
            local hint, gain = UIManagerLua.HintShow, UIManagerLua.ShowGainHint
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'userdata' and b or a)); return hint(a, b) end
            function UIManagerLua.ShowGainHint(r, w, s) mark('Gain:' .. r.p.Length); return gain(r, w, s) end
            """);
    }

    private void Start()
    {
        StartServer(new LocalServerSettings { DataFolder = "unused", GuestVipLevel = 1 });
        LogIn("vip-window");
        var net = MgrNetWork.Instance;
        GameInfoAck? info = null;
        ConfigAck? config = null;
        // Both handlers are registered before the requests go out, so no answer can slip past, and
        // are removed once both have arrived, so later replies don't reach these locals.
        net.RegistOther(MgrGameData.GameInfoReply, r => info = JsonCodec.FromJson<GameInfoAck>(r.Text));
        net.RegistOther(LoginLoadControl.ConfigReply, r => config = JsonCodec.FromJson<ConfigAck>(r.Text));
        net.SendJson(new GetGameInfoReq());
        net.SendJson(new ConfigReq { which = ["vip"], version = -1 });
        Assert.True(Pump(() => info != null && config != null), "game info and configuration answered");
        net.RemoveOtherRegist(MgrGameData.GameInfoReply);
        net.RemoveOtherRegist(LoginLoadControl.ConfigReply);
        MgrGameData.Instance.GameInfo = info;
        MgrGameData.Instance.ConfigInfo = config;
    }

    private static string Caption(GameObject window) => TextAt(window, "Panel/Detail/Button_Get/Text").Content;

    [Fact]
    public void A_claim_pays_the_gift_turns_its_entry_to_1_and_a_second_claim_is_refused()
    {
        Start();
        var window = Assert.IsType<UIVipPrivilege>(ScriptContract.UIManagerLua.Show(Host_, UIVipPrivilege)).GameObject;
        Assert.True(ScriptContract.UIManagerLua.IsOpen(Host_, 125), "125 is the same window");
        var record = VIPRecord.Instance;
        Assert.True(Pump(() => record.CanReceive(1)), "the record shows VIP 1's gift waiting");
        // One entry for one level: a new guest here is VIP 1, and '0' means that the gift is still
        // waiting. The claim turns it to '1'.
        Assert.Equal(['0'], record._records!);
        Assert.Equal("领取", Caption(window));
        Assert.Equal("VIP1", TextAt(window, "Panel/Current/Level").Content);
        Assert.True(At(window, "Panel/Levels/Level1/red").ActiveSelf);
        // Inactive cells are left out, so just the gifts on show are counted.
        var cells = At(window, "Panel/Detail/Gifts").Transform.Children.Where(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Equal(["x5", "x1"], cells.Select(c => Global.FindChild<Text>(c, "zi")!.Content));

        Click(At(window, "Panel/Detail/Button_Get"));
        // The record is awaited before the caption and the red dot are read, because both follow
        // from it and not from the click.
        Assert.True(Pump(() => record._records is ['1']), "the fresh record has the claim");
        Assert.Contains("Gain:2", CallList());
        Assert.Equal("已领取", Caption(window));
        Assert.False(At(window, "Panel/Levels/Level1/red").ActiveSelf);
        Assert.Equal(1, ReceivedOf(ClaimRequest));

        // The window no longer offers it; the server refuses it too when asked.
        ScriptContract.UIManagerLua.Hide(Host_, 43);
        ClearCalls();
        Click(At(window, "Panel/Detail/Button_Get"));
        Assert.Contains("Hint:该VIP礼包已领取", CallList());
        // Still 1: the window turned the click down by itself, without asking the server.
        Assert.Equal(1, ReceivedOf(ClaimRequest));
        // The window's own hint has the same text as the server's refusal. Left in the list, it
        // would end the pump below at once, before any answer.
        ClearCalls();
        MgrNetWork.Instance.SendJson(new ReceiveVIPRewardReq { VIPLevel = 1 });
        Assert.True(Pump(() => CallList().Contains("Hint:该VIP礼包已领取")), "the server's refusal is shown");
        Assert.DoesNotContain(CallList(), c => c.StartsWith("Gain", StringComparison.Ordinal));

        // A level not reached shows its gift and says what it needs.
        ScriptContract.UIManagerLua.Hide(Host_, 5);
        Click(At(window, "Panel/Levels/Level2"));
        Assert.Equal(("VIP2礼包", "VIP2可领取"), (TextAt(window, "Panel/Detail/GiftTitle").Content, Caption(window)));
        ClearCalls();
        Click(At(window, "Panel/Detail/Button_Get"));
        Assert.Contains("Hint:达到VIP2后才能领取该礼包", CallList());
        Assert.Equal(2, ReceivedOf(ClaimRequest)); // only the one sent by hand above
    }
}
