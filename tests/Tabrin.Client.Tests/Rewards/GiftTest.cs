using System.Text;
using Tabrin.Client.Tests.Payment;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Rewards;

/// <summary>
/// The gift features over the payment test's host and stand-in scripts, with the gift scripts loaded: the
/// hall's header redraws, the battle's currency redraw, the backpack counts, the payments started and the
/// pay window's product go into the call log. Replies are handed to the handlers as packets.
/// </summary>
public abstract class GiftTest : PaymentTest
{
    private static readonly string[] GiftScripts =
    {
        "mgr/MgrHallModeSelLua", "mgr/GiftsLua", "view/UIGiftHallLua", "view/UILevelUpView", "controller/UIYueKaController",
        "view/UIPayNewView", "controller/UINGiftController",
    };

    protected GiftTest()
    {
        var lua = Host_.State!;
        foreach (var module in GiftScripts)
        {
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
            // Windows name their script by path: the module already read is the one they get.
            var name = module[(module.IndexOf('/') + 1)..];
            lua.DoString($"package.preload['{module}'] = function() return {name} end");
        }
        lua.DoString("""
            function MgrHallModeSelLua.InitHallInfo(f) mark('Header' .. f) end
            function UpdateCombatCurrency() mark('Currency') end
            function AddPropsCount(p) mark('Props' .. p.Length) end
            function UIHallModeSelLua.InitLevle() mark('Level') end
            function UIHallModeSelLua.AllButtonEnableClose() mark('Lock') end
            function UIHallModeSelLua.AllButtonEnableOpen() mark('Unlock') end
            function PaymentMgrLua.testBuy(id) mark('testBuy:' .. id) end
            function UIPayNewView.CurPayProductID(_, id) mark('PayWindow:' .. tostring(id)) end
            function MgrSpriteLua.GetSprite(id) mark('Sprite' .. id); return nil end
            hallRoot = nil
            function UIHallModeSelLua.GetTransform() return hallRoot end
            cannonAt = Vector3.New(0, 0, 0)
            BattleManagerLua = BattleManagerLua or {}
            function BattleManagerLua.GetMyCannonPosition() return cannonAt end
            """);
        MgrGameData.Instance.GameInfo = new GameInfoAck { chip = 1000, diamond = 50 };
        ClearCalls();
    }

    protected static stRecv Packet(string text) => new(default, Encoding.UTF8.GetBytes(text));
}
