using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client.Tests.Config;

public class MgrLanguageTests : ConfigHostTest
{
    private static MgrLanguage Language => MgrLanguage.Instance;

    // Chinese characters count from U+4E01: U+4E00 itself is no Chinese character to the mask.
    [Theory]
    [InlineData("ab", "**ab")]
    [InlineData("abc", "**abc")]
    [InlineData("abcdef", "**cdef")]
    [InlineData("捕鸟大赢家", "**赢家")]
    [InlineData("ab鸟c", "**b鸟c")]      // L1 Latin, L2 Chinese, L3 Latin: three
    [InlineData("a捕鸟c", "**鸟c")]      // L1 Latin, L2 Chinese, L3 Chinese: two
    [InlineData("鸟abc", "**abc")]       // L4 Chinese: three
    [InlineData("鸟abcd", "**abcd")]     // four Latin letters at the end: four
    [InlineData("ab鸟cd", "**鸟cd")]     // L3 Chinese: three
    [InlineData("abc鸟", "**bc鸟")]      // L1 Chinese, L2 Latin, L3 Latin: three
    [InlineData("一abcd", "**abcd")]     // U+4E00 is not Chinese here
    [InlineData("一一一", "**一一一")]
    [InlineData("", "**")]
    [InlineData("abc😀d", "**bc😀d")]    // a surrogate pair is one character: the tail never splits it
    [InlineData("鸟ab😀", "**ab😀")]
    [InlineData("x😀😀", "**x😀😀")]
    [InlineData("鸟鸟😀😀", "**鸟😀😀")]
    public void HideNickShowsTheTail(string nick, string shown) => Assert.Equal(shown, Language.HideNick(nick));

    private void LoadTables() => RunToEnd(Csv.CsvConfigInit());

    [Fact]
    public void AddressesAndSharingComeFromTheTables()
    {
        LoadTables();
        Assert.Equal("广东省", Language.GetProvince(19));
        Assert.Equal(new[] { "广州", "深圳", "珠海", "佛山", "东莞", "中山", "汕头" }, Language.GetCity(19));
        Assert.Equal("北京", Language.GetCity(1)[0]);
        Assert.Equal("", Language.GetProvince(999));
        Assert.Empty(Language.GetCity(999));
        Assert.Equal("快来和我一起捕鸟,赢取话费和好礼！\n点击链接立即下载", MgrLanguage.GetShareContent(1)!.Desc);
        Assert.Equal("鸟王猎手", MgrLanguage.GetVoShareSnap(2)!.nTitle);
        Assert.Equal("1000_0", MgrLanguage.GetChannelConfig(1)!.Name);
        Assert.Equal("1001_3", MgrLanguage.GetChannelConfig(3)!.Name);
        Assert.Null(MgrLanguage.GetChannelConfig(4));
    }

    [Fact]
    public void TextsComeFromTheLanguageScript()
    {
        Assert.Equal("网络错误，请检查网络后重试", Language.GetContent(3));
        Assert.Equal("默认", Language.GetPropName(299, "默认"));
        Assert.Equal("冰冻", Language.GetPropName(201, "默认"));
        Assert.Equal("默认", Language.GetWeaponName(301, "默认"));
    }

    [Theory]
    [InlineData("1000_0", true)]
    [InlineData("1002_9", false)]
    public void ChannelTextsComeFromTheChannelsRow(string channel, bool hasRow)
    {
        App.UsePlatform(Tabrin.Engine.Platform.PlatformKind.Other);
        ThirdPtfMgr.Instance.nowChannel = channel;
        LoadTables();
        // Calls resolve a script function once: wrap the channel module before the first call.
        Host_.State!.DoString(@"
            local info, kefu = MgrChannelConfig.get_info_with_keyName, MgrChannelConfig.get_kefu_info
            function MgrChannelConfig.get_info_with_keyName(key) if key == 'FuLi' and FuLi then return FuLi end return info(key) end
            function MgrChannelConfig.get_kefu_info() if KeFuNil then return nil end return kefu() end");
        using var log = Log.Capture();

        Assert.Equal(hasRow ? "微信号：tabrin_kf" : "", Language.GetKeFu());
        Assert.Equal(0, Language.GetFuli());
        Assert.False(ThirdPtfMgr.Instance.GetIsSDKLogout());
        // without the row: one line per operation
        Assert.Equal(hasRow ? 0 : 3, log.Lines.Count(l => l == "Cur VoChannelConfig is null"));

        Host_.State!.DoString("FuLi = 7 KeFuNil = true");
        Assert.Equal(7, Language.GetFuli());
        Assert.Throws<LuaException>(() => Language.GetKeFu());
    }
}
