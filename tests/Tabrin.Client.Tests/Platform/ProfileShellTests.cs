/*
 * Checks two links that other code relies on: a level packet changes the player's data only once
 * MgrLevelUp has registered for it, and two window components pass themselves to their Lua
 * controllers. The packet goes straight into MgrNetWork.Handle, so no connection is needed.
 */
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Platform;

/// <summary>The profile windows' seams a paid delivery uses: the level-up notice and two window refreshes.</summary>
public class ProfileShellTests : LuaHostTest
{
    [Fact]
    public void TheLevelUpNoticeIsHandledOnceListenedFor()
    {
        var packet = new stRecv(new stNetHeader(0x401001F, 2), "{\"lv\":3,\"exp\":700}"u8.ToArray());
        MgrGameData.Instance.GameInfo = new GameInfoAck { exp_level = 2 };
        MgrNetWork.Instance.Handle(0x401001F, packet);
        // With no listener the packet changes nothing and the level stays 2; the same packet after
        // AddListenning gives level 3 and experience 700.
        Assert.Equal(2, MgrGameData.Instance.GameInfo.ExpLevel);
        MgrLevelUp.Instance.AddListenning();
        MgrNetWork.Instance.Handle(0x401001F, packet);
        Assert.Equal((3, 700L), (MgrGameData.Instance.GameInfo.ExpLevel, MgrGameData.Instance.GameInfo.Experience));
    }

    [Fact]
    public void TheGiftAndMonthCardWindowsHandThemselvesToTheirScripts()
    {
        // Recording the window's object name proves that the component itself was passed, not just
        // that the function was called.
        Host_.State!.DoString(@"Seen = {}
            UINGiftController = { InitButtonType = function(w) Seen[#Seen + 1] = 'gift ' .. w.GameObject.Name end }
            UIYueKaController = { InitConfig = function(w) Seen[#Seen + 1] = 'card ' .. w.GameObject.Name end }");
        new GameObject("UINGift").AddComponent<UINGift>().InitButtonType();
        new GameObject("UIYueKa").AddComponent<UIYueKa>()._InitConfig();
        Assert.Equal("gift UINGift, card UIYueKa", Host_.State!.DoString("return table.concat(Seen, ', ')")![0]);
    }
}
