using System.Text.Json;
using Tabrin.Client.Tests.HintKit;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.LocalServer.Data;
using Tabrin.LocalServer.Game.Features;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Shop;

/// <summary>
/// The shop against the local server's game world after a guest login, with the shipped shop scripts over
/// the hint kit's window manager. The call log also records the hall header's redraws ("Hall:" + field),
/// the scripts' prop counts ("AddProps:" + pairs), the combat currency, broadcasts, hints and the gain popup.
/// </summary>
public abstract class ShopTest : KeeperTest
{
    private static readonly string[] ShopScripts =
    [
        "system/Event", "system/LuaLoop", "tools/EventTools", "mgr/MgrHallModeSelLua", "view/UIShopNewView",
        "view/UIExchangeHintNewView", "view/UIShopRecordNewView",
    ];

    protected readonly LogCapture Logged = Log.Capture();
    protected uint User;

    protected ShopTest()
    {
        var lua = Host_.State!;
        foreach (var module in ShopScripts)
        {
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")), module);
            lua.DoString($"package.loaded['{module}'] = package.loaded['{module}'] or true");
        }
        lua.DoString("""
            for _, name in ipairs({ 'UIShopNewView', 'UIExchangeHintNewView', 'UIShopRecordNewView' }) do
              package.preload['view/' .. name] = function() return _G[name] end
            end
            local redraw, add, update, boardcast, hint, hint2, gain =
              MgrHallModeSelLua.InitHallInfo, AddPropsCount, UpdateCombatCurrency, EventTools.Boardcast,
              UIManagerLua.HintShow, UIManagerLua.HintShow2, UIManagerLua.ShowGainHint
            local fields = { [0] = 'COIN', 'DIAMOND', 'COUPON', 'NICK', 'VIPLEVEL', 'USERINFO', 'SEX', 'PHONECARDDEBRIS', 'SILVERCHIP', 'BLUEDIAMOND' }
            function MgrHallModeSelLua.InitHallInfo(f) mark('Hall:' .. fields[f]); redraw(f) end
            function AddPropsCount(p)
              local parts = {}
              for i = 0, p.Length - 1 do parts[#parts + 1] = p[i][0] .. 'x' .. p[i][1] end
              mark('AddProps:' .. table.concat(parts, '+')); add(p)
            end
            function UpdateCombatCurrency() mark('UpdateCombatCurrency'); update() end
            function EventTools.Boardcast(n, v) if n ~= 'UpdateCoin' and n ~= 'UpdateDiamond' then mark('Event:' .. tostring(n) .. (v ~= nil and ('=' .. tostring(v)) or '')) end; boardcast(n, v) end
            function UIManagerLua.HintShow(a, b) mark('Hint:' .. tostring(type(a) == 'userdata' and b or a)); return hint(a, b) end
            function UIManagerLua.HintShow2(a, b, c, d) mark('Hint2:' .. tostring(a) .. '|' .. tostring(b) .. '|' .. tostring(d)); return hint2(a, b, c, d) end
            function UIManagerLua.ShowGainHint(r, w, s) mark('Gain:' .. tostring(r.id) .. 'x' .. tostring(r.count)); return gain(r, w, s) end
            """);
        Host_.StartLooper();
        StartServer();
    }

    protected static MgrShop Shop => MgrShop.Instance;
    protected static MgrGameData Data => MgrGameData.Instance;
    protected ShopStore Store => World.Store<ShopStore>();

    /// <summary>A guest logged in on the socket, with the server's game info and the shops' sections stored as the login road stores them.</summary>
    protected uint Enter(string device = "shop-device")
    {
        var login = LogIn(device);
        User = login.userId;
        Data.FetchServerTotals();
        Assert.True(Pump(() => Data.GameInfo != null), "game info");
        Data.ConfigInfo = AskConfig("props_shop", "exchange", "limit_shop", "shop");
        ClearCalls();
        return User;
    }

    protected ConfigAck AskConfig(params string[] sections)
    {
        ConfigAck? config = null;
        var scope = new ReplyScope();
        scope.Regist(MgrShop.ConfigReply, d => config = JsonCodec.FromJson<ConfigAck>(d.Text));
        MgrNetWork.Instance.SendJson(new ConfigReq { which = sections });
        Assert.True(Pump(() => config != null), "configuration");
        scope.Clear();
        return config!;
    }

    protected static PropShopConfigInfo Product(PropShopConfigInfo[]? rows, int id) => rows!.Single(r => r.id == id);

    /// <summary>Frames until the shop has no exchange out and the server's totals have been stored after it.</summary>
    protected void Settle(int gameInfoReplies)
    {
        Assert.True(Pump(() => Shop.PendingExchange == 0 && ReceivedOf(0x1008066) >= gameInfoReplies && CallList().Any(c => c.StartsWith("Hint", StringComparison.Ordinal) || c.StartsWith("Gain", StringComparison.Ordinal))),
            "the exchange was answered");
        Host.RunFrames(3);
    }

    protected Wallet ServerWallet => World.Accounts.GetWallet(User);

    protected static string Text(int n) => MgrLanguage.Instance.GetContent(n) ?? "";

    /// <summary>The bodies of one request the server received, oldest first.</summary>
    protected List<JsonElement> Bodies(uint baseCmd) =>
        Game.Received.Where(p => p.Frame.BaseCmd == baseCmd).Select(p => JsonDocument.Parse(p.Frame.Text).RootElement.Clone()).ToList();

    protected void ForceLimitShop(bool? open) => ShopHandlers.ForceLimitShop(World, open);

    protected GameObject? Window(string name) => GameObject.Find("Canvas/" + name);

    public override void Dispose()
    {
        Logged.Dispose();
        base.Dispose();
    }
}
