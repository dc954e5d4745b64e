/*
 * Runs the PublicStaticMethod decoders and the coin wallet from real Lua code, to show what a
 * script sees of decoded records, defaults, broadcasts and errors. The constructor loads the
 * helper and event scripts into the host, and each test then runs a snippet and checks its result,
 * the store or the log. Snippets count decoded arrays from 0, as in C#, not from 1 as in Lua
 * tables.
 */
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Data;

/// <summary>The decoders and the wallet as a script uses them, on a real Lua host with the stand-in broadcast script.</summary>
public class ScriptDecoderTests : LuaHostTest
{
    public ScriptDecoderTests()
    {
        foreach (var file in new[] { "misc/functions.lua", "tools/EventTools.lua" })
            Host_.State!.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, file)), file);
    }

    /// <summary>
    /// Gives only the first value a snippet returns, or null when it returns none.
    /// </summary>
    private object? Eval(string code) => Host_.State!.DoString(code)?.FirstOrDefault();

    [Fact]
    public void A_script_stores_a_decoded_player_state_and_hears_of_the_coins_it_spends()
    {
        using var log = Log.Capture();
        Host_.State!.DoString(@"
            local info = PublicStaticMethod.StringToGameInfoAck('{""chip"":1000,""vip"":{""level"":2}}')
            MgrGameData.Instance.GameInfo = info
            HostCallLua.IsBroadcastChip = true
            MgrGameData.Instance:SetCoinWithAdded(-100)");

        Assert.True(HostCallLua.IsBroadcastChip);
        Assert.Equal(900L, MgrGameData.Instance.GetCoin());
        Assert.Equal(2, MgrGameData.Instance.GameInfo!.vip!.level);
        // The broadcast carries the new balance, 1000 - 100 = 900, and not the change of -100. Lua
        // hands it back as a double, while GetCoin returns a long.
        Assert.Equal(900.0, Eval("return EventTools.totals.UpdateCoin"));
        Assert.True(log.Contains("EventTools.Boardcast: UpdateCoin = 900"));
    }

    [Fact]
    public void The_unlock_table_keeps_its_entries_in_order()
    {
        Assert.Equal("10,50|20,100", Eval(@"
            local t = PublicStaticMethod.StringToTempDataInfo('{""unlock"":[{""multiple"":10,""diamond"":50},{""multiple"":20,""diamond"":100}]}')
            local parts = {}
            for i = 0, t.unlock.Length - 1 do parts[#parts + 1] = t.unlock[i].multiple .. ',' .. t.unlock[i].diamond end
            return tostring(t.unlock.Length) == '2' and table.concat(parts, '|') or 'wrong count'"));
    }

    [Fact]
    public void The_weapon_shop_table_decodes_with_its_defaults()
    {
        // Only id is in the body, so pid and buy show what a script reads for missing keys.
        Assert.Equal("7 0 -9999", Eval(@"
            local t = PublicStaticMethod.StringToGetWeaponShopConfigTemp('{""weaponshop"":[{""id"":7}]}')
            local w = t.weaponshop[0]
            return w.id .. ' ' .. w.pid .. ' ' .. w.buy"));
    }

    [Theory]
    [InlineData("StringToGameInfoAck")]
    [InlineData("StringToConfigAck")]
    [InlineData("StringToGiftShopConfigResp")]
    [InlineData("StringToReward")]
    [InlineData("StringToRewardItem")]
    [InlineData("StringToTempDataInfo")]
    [InlineData("StringToGetWeaponShopConfigTemp")]
    [InlineData("StringToMissionInfoAck")]
    [InlineData("StringToNewCombatMission")]
    [InlineData("StringToGetMissionRewardAck")]
    public void A_broken_text_is_a_script_error_naming_the_decoder_without_the_text(string decoder)
    {
        // The object is never closed, so parsing fails after the session value has been read. The
        // error must name the decoder but not repeat the body, which can hold such values.
        var e = Assert.ThrowsAny<LuaException>(() => Host_.State!.DoString(
            $"PublicStaticMethod.{decoder}('{{\"session\":\"secret-token\"')"));
        Assert.Contains("PublicStaticMethod." + decoder, e.Message);
        Assert.DoesNotContain("secret-token", e.Message);
        // Empty text is not an error: every decoder in the list answers nil for it.
        Assert.Equal(true, Eval($"return PublicStaticMethod.{decoder}('') == nil"));
    }
}
