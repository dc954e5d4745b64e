/*
 * Pins the numeric values of the ResName ids and the split between script globals and native types
 * of the same name. The id tests work together: a few named values, then the Runs table checked
 * value by value, then a total that leaves no room for an id outside the runs. The script test
 * uses a live Lua state, first checking that the shared names are free, then loading the modules
 * and reaching the native types through the ResourceCore table.
 */
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Tests.Shared;
using static Tabrin.Client.MgrResource;

namespace Tabrin.Client.Tests.ResourceHelpers;

public class ResourceIdsTests
{
    /// <summary>
    /// These are compared as plain numbers, so renumbering an enum member fails here even when its
    /// name and its neighbours stay in order.
    /// </summary>
    [Theory]
    [InlineData("None", 0)]
    [InlineData("UIDownload", 1)]
    [InlineData("UILoginMain", 2)]
    [InlineData("UILoadingMum", 16)]
    [InlineData("UIRegite", 22)]
    [InlineData("UIHotter", 75)]
    [InlineData("Audio_Button", 2104)]
    [InlineData("Audio_Drop_Meterial", 2110)]
    [InlineData("ICON_USERICON_BEGIN", 6601)]
    public void TheIdsTheScriptsAndTheWindowBaseRelyOn(string name, int value) =>
        Assert.Equal(value, (int)Enum.Parse<ResName>(name));

    // First and last of every consecutive run: a dropped, doubled or shifted run changes one of them.
    public static TheoryData<string, int, string, int> Runs => new()
    {
        { "None", 0, "UIVipPrivilegeNew", 125 },
        { "Audio_BGM_START", 1000, "Audio_BetMode_BG_Test", 1010 },
        { "Audio_BGM_END", 1100, "Audio_Died_Bird211", 1140 },
        { "Audio_Died_END", 2100, "Audio_DaFuWeng_dice", 2159 },
        { "Audio_Effect_END", 2500, "Received", 2503 },
        { "ICON_Activity_Mission_Button_Type_END", 2600, "BirdName_207", 2635 },
        { "ICON_BIRDNAME_END", 3600, "Icon_Bird_207", 3650 },
        { "ICON_BIRD_END", 4600, "SilverChip_6", 4614 },
        { "ICON_COIN_END", 4700, "Corner_Mark_3", 4704 },
        { "ICON_CORNERMASK_END", 4800, "BlueDiamond_6", 4813 },
        { "ICON_DIAMOND_END", 4900, "District_NotSel", 4907 },
        { "ICON_DISTRICT_END", 5000, "Image_Point", 5008 },
        { "ICON_PAYTYPE_END", 5100, "ContinuousLock02", 5152 },
        { "ICON_PROPS_END", 6100, "RayCasterRank_3", 6107 },
        { "ICON_RANK_END", 6200, "Image_Wx_Tovin", 6204 },
        { "ICON_SHARE_END", 6300, "ShedGold_9", 6312 },
        { "ICON_SHEDGOLD_END", 6400, "LockSkillGuide", 6408 },
        { "ICON_SKILL_END", 6500, "Tjhc_09", 6511 },
        { "ICON_TJHC_END", 6600, "Icon_6", 6607 },
        { "ICON_USERICON_END", 6700, "YellowVIP_09", 6736 },
        { "ICON_VIP_END", 7000, "Weapon_Vip_10", 7021 },
        { "ICON_WEAPONICON_END", 7100, "FanFanLe_Share_Card_3", 7121 },
        { "ICON_FANFANLE_END", 7200, "Sprite_Unfold", 7203 },
        { "ICON_COMBATBUTTON_END", 7300, "Sprite_Shop_Icon", 7302 },
        { "ICON_SHOP_END", 7400, "Vip_RoomAdd", 7402 },
        { "ICON_VIPROOM_END", 7500, "Sprite_ArenaButtonPush", 7506 },
        { "ICON_ARENA_END", 7600, "Boss_Icon_7", 7610 },
        { "ICON_BOSSCOMING_END", 7700, "Rottle_Icon_W", 7712 },
        { "ICON_ROTTLE_END", 7800, "Image_DFW_TouZi_6", 7816 },
        { "ICON_DFW_END", 7900, "Image_ZongZi_Icon_4_Need", 7910 },
        { "ICON_OTHER_START", 9001, "Image_Backpack_BirdIcon", 9003 },
        { "ICON_OTHER_END", 10000, "Blue_Num_Icon_9", 10011 },
        { "ICON_BLUE_END", 10101, "FontTip1", 10131 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EveryRunHoldsItsValuesWithNoGap(string first, int from, string last, int to)
    {
        Assert.Equal(from, (int)Enum.Parse<ResName>(first));
        Assert.Equal(to, (int)Enum.Parse<ResName>(last));
        // Naming only the two ends would miss a hole between them, so each value in the run must
        // be defined. For the run 2500 to 2503 that means 2500, 2501, 2502 and 2503.
        for (int v = from; v <= to; v++) Assert.True(Enum.IsDefined((ResName)v), $"no id {v}");
        // The value after the run must be free, so an id appended to a run fails until the table
        // is extended: after 2503, 2504 has to be undefined.
        Assert.False(Enum.IsDefined((ResName)(to + 1)));
    }

    /// <summary>
    /// The 33 runs add up to exactly 684 values (126 + 11 + 41 and so on), so with every run
    /// complete this total also rules out ids lying outside them. Distinct makes two names on one
    /// value count once. Adding an id means changing both this number and its run.
    /// </summary>
    [Fact]
    public void ThereAre684DistinctIds() =>
        Assert.Equal(684, Enum.GetValues<ResName>().Distinct().Count());
}

/// <summary>The native resource types share their names with script modules; the scripts keep those names.</summary>
public class ScriptOwnedResourceNamesTests : LuaHostTest
{
    [Fact]
    public void TheScriptModulesKeepTheirGlobalsAndTheNativeTypesLiveElsewhere()
    {
        var lua = Host_.State!;
        // This check has to come before the modules are loaded, since loading them fills these
        // same globals.
        foreach (var name in new[] { "FS", "MgrResource", "ABResMgr" })
            Assert.Null(lua.GetGlobal(name));                   // nothing native sits on the scripts' names
        foreach (var module in new[] { "misc/functions", "tools/FS", "mgr/MgrResource", "ABResMgr" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));

        Assert.Equal("Android", ScriptContract.FS.GetPlatform(Host_));
        Assert.NotNull(lua.GetFunction("FS.load"));
        Assert.NotNull(lua.GetFunction("MgrResource.GetPrefab"));
        // Writing a field on the global ABResMgr and reading it back shows that the name belongs
        // to the script's table. The enum values are reached by their path under ResourceCore, and
        // UIHotter arrives as the same 75 the id test expects.
        lua.DoString("ABResMgr.m_configAB = 'held'; nativeId = ResourceCore.MgrResource.ResName.UIHotter; " +
                     "nativeKind = ResourceCore.ABResMgr.eABType.E_AUDIO_BGM; nativeFs = ResourceCore.FS");
        Assert.Equal("held", lua.GetGlobal("ABResMgr.m_configAB"));
        // The value is converted because the test cares about the number, not the .NET type in
        // which it comes back from Lua.
        Assert.Equal(75.0, Convert.ToDouble(lua.GetGlobal("nativeId")));
        Assert.Equal(5.0, Convert.ToDouble(lua.GetGlobal("nativeKind")));
        Assert.Null(lua.GetGlobal("nativeFs"));               // the native file helpers are not bound
    }
}
