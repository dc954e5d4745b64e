/*
 * Checks the wrappers around the channel's Java classes with a recording bridge in place of Java.
 * The bridge keeps the class, method and arguments of a call and can be told to answer or to fail.
 * Where a wrapper asks the scripts for something, the case first puts a small Lua table into the
 * host's state and later reads back what it noted. Changing the platform shows which calls are
 * skipped off Android and which are made regardless.
 */
using Assets.VoCsvBase;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Platform;

/// <summary>The channel SDK calls: switches, the channel's row, the role report, the web view, the
/// argument forms and what a Java failure does in each wrapper.</summary>
public class ChannelSdkCallTests : LuaHostTest
{
    private const string Sdk = ThirdPtfMgr.SDK_JAVA_CLASS;
    private RecordingJavaBridge Java => App.Java;
    private ThirdPtfMgr Mgr => ThirdPtfMgr.Instance;

    /// <summary>
    /// Builds 18 rows from six keys and three answers: 2 stands for on, 0 for off, and -1 for a
    /// missing configuration row.
    /// </summary>
    public static TheoryData<string, int, bool> SwitchCases()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var key in new[] { "SDKPay", "BindMobile", "SDKExit", "ReportInfo", "SDKLogin", "SDKSwitch" })
        foreach (var (answer, expected) in new[] { (2, true), (0, false), (-1, false) })
            data.Add(key, answer, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void EachSwitchAsksForItsOwnKey(string key, int answer, bool expected)
    {
        // The Lua function notes the key it was asked for in the global Asked before it answers,
        // so a getter that reads another switch's key is caught.
        Host_.State!.DoString($"MgrChannelConfig = {{ get_info_with_keyName = function(k) Asked = k return {answer} end }}");
        // The names do not match throughout: the SDKSwitch key belongs to GetIsSDKLogout, which is
        // the default arm.
        Func<bool> read = key switch
        {
            "SDKPay" => Mgr.GetIsSdkPay,
            "BindMobile" => Mgr.GetIsBindMobile,
            "SDKExit" => Mgr.GetIsSDKExit,
            "ReportInfo" => Mgr.GetIsReportInfo,
            "SDKLogin" => Mgr.GetIsSDKLogin,
            _ => Mgr.GetIsSDKLogout,
        };
        using var log = Log.Capture();
        Assert.Equal(expected, read());
        Assert.Equal(key, Host_.GetString("_G", "Asked"));
        // Both 0 and -1 read as off, but -1 alone is logged as a missing configuration.
        Assert.Equal(answer == -1, log.Contains("Cur VoChannelConfig is null"));
    }

    [Fact]
    public void TheChannelsRowIsTheFirstWhoseNameIsTheChannelId()
    {
        App.UsePlatform(PlatformKind.Other);
        Mgr.nowChannel = "1001_3";
        var csv = MgrCsvDict.Instance;
        // Without the table the lookup gives null and does not throw.
        csv.m_dTableData.Remove("VoChannelConfig");
        Assert.Null(Mgr.GetCurChannelConfig());

        var first = new VoChannelConfig { ID = 7, Name = "1001_3" };
        // Two rows carry the wanted name, with keys 7 and 2. Row 7 was inserted first and wins, so
        // the position in the table decides and not the lowest ID.
        csv.m_dTableData["VoChannelConfig"] = new Dictionary<int, IVoBase>
        {
            [3] = new VoChannelConfig { ID = 3, Name = "1001_0" },
            [7] = first,
            [2] = new VoChannelConfig { ID = 2, Name = "1001_3" },
        };
        Assert.Same(first, Mgr.GetCurChannelConfig());
        Mgr.nowChannel = "1002_9";
        Assert.Null(Mgr.GetCurChannelConfig());
    }

    [Fact]
    public void TheRoleReportHasItsNineKeysInOrderWithTheLevelAsANumber()
    {
        var data = MgrGameData.Instance;
        // The values are chosen for their size: 3,000,000,000 and 4,000,000,000 do not fit a
        // signed 32-bit integer, and 5,000,000,000 does not fit an unsigned one either.
        data.UserId = 3000000000;
        data.Nick = "捕鸟达人";
        data.CreateTime = 1700000000123;
        data.GameInfo = new GameInfoAck { ExpLevel = 27, CurVipInfo = new VipInfo { VipLevel = 5 }, Chip = 5_000_000_000, Diamond = 12, Coupon = 4000000000 };

        Assert.Equal(
            "{\"uid\":\"3000000000\",\"nick\":\"\\u6355\\u9e1f\\u8fbe\\u4eba\",\"lv\":27,\"state\":\"3\",\"vipLevel\":\"5\","
            + "\"gold\":\"5000000000\",\"diamond\":\"12\",\"coupon\":\"4000000000\",\"createTime\":\"1700000000123\"}",
            Mgr.GetRoleJson(ThirdPtfMgr.eReportInfoState.E_Exit));
        Assert.Contains("\"state\":\"1\"", Mgr.GetRoleJson2(1));
    }

    [Fact]
    public void ARoleReportBeforeTheGameInfoHasZeroLevelAndCurrencies()
    {
        // Without game info the report must still have all its keys, with zeros in place of the
        // level and the currencies.
        MgrGameData.Instance.GameInfo = null;
        Assert.Equal(
            "{\"uid\":\"0\",\"nick\":\"\",\"lv\":0,\"state\":\"3\",\"vipLevel\":\"0\",\"gold\":\"0\",\"diamond\":\"0\",\"coupon\":\"0\",\"createTime\":\"0\"}",
            Mgr.GetRoleJson(ThirdPtfMgr.eReportInfoState.E_Exit));
    }

    [Fact]
    public void TheWebViewMutesTheMusicAndItsCloseRestoresTheLastSavedVolumeOnce()
    {
        // Called without a value the function returns the volume; called with one it stores it and
        // notes it in Sets, so the order of the changes can be checked.
        Host_.State!.DoString(@"Volume = 0.7 Sets = {}
            MgrAudio = { MusicVolume = function(v) if v == nil then return Volume end Volume = v Sets[#Sets + 1] = tostring(v) end }");
        string Sets() => (string)Host_.State!.DoString("return table.concat(Sets, ',')")![0]!;

        Mgr.CloseWebView(); // nothing opened: no volume change
        Assert.Equal("", Sets());

        // Opening saves the current volume, 0.7, under MusicVolumeKey and then sets the music to
        // 0.
        Mgr.OpenWebView("http://cards.example/index.html?token=abc");
        Assert.Equal(0.7f, PlayerPrefs.GetFloat(ThirdPtfMgr.MusicVolumeKey), 3);
        Mgr.OpenWebView("http://cards.example/"); // the volume is 0 now: saved over the first
        // This close restores the saved value, by now 0, and the next one changes nothing. Two
        // opens and one restore make "0,0,0".
        Mgr.CloseWebView();
        Mgr.CloseWebView();
        Assert.Equal("0,0,0", Sets());

        // A volume above 1 is cut to 1 before it is saved, so the close brings back 1 and not 1.5.
        Host_.State!.DoString("Volume = 1.5 Sets = {}");
        Mgr.OpenWebView("http://cards.example/");
        Assert.Equal(1f, PlayerPrefs.GetFloat(ThirdPtfMgr.MusicVolumeKey));
        Mgr.CloseWebView();
        Assert.Equal("0,1", Sets());

        // The Java side is told of all seven operations, including the two closes that left the
        // volume alone.
        Assert.Equal(new[] { "CloseWebView", "OpenWebView", "OpenWebView", "CloseWebView", "CloseWebView", "OpenWebView", "CloseWebView" },
            Java.Calls.Select(c => c.MethodName).Where(m => m.Contains("WebView")));
    }

    [Fact]
    public void TheVolumeBeforeTheFirstOpenIsRestoredByItsClose()
    {
        Host_.State!.DoString(@"Volume = 0.7
            MgrAudio = { MusicVolume = function(v) if v == nil then return Volume end Volume = v end }");
        // With a single open and close the volume goes from 0.7 to 0 and back. The check allows
        // for the rounding of a float saved in between.
        Mgr.OpenWebView("http://cards.example/");
        Assert.Equal(0.0, Convert.ToDouble(Host_.State!.DoString("return Volume")![0]));
        Mgr.CloseWebView();
        Assert.Equal(0.7, Convert.ToDouble(Host_.State!.DoString("return Volume")![0]), 3);
    }

    [Fact]
    public void TheTwoFormsReplaceAMissingArgumentArrayAndThePlainOnesPassItOn()
    {
        Mgr.callSdkApi2("A", null);
        Mgr.callSdkApi2("B", []);
        Mgr.callSdkApi("C", null);
        object?[] given = ["x", 1];
        Mgr.callSdkApi("D", given);
        Mgr.callSdkAPiGet2("E", null);
        var calls = Java.Calls;
        Assert.Empty(calls[0].Args);
        Assert.Empty(calls[1].Args);
        Assert.Empty(calls[2].Args); // the bridge sees an empty array for none
        // Same instead of Equal: a given array is passed on as the same object, not as a copy.
        Assert.Same(given, calls[3].Args);
        Assert.Empty(calls[4].Args);
    }

    [Fact]
    public void EachOperationPassesItsArgumentsAsTheJavaSideExpects()
    {
        // GetLanguageType returns nothing to its caller; it hands the answer to the script
        // function, which stores it in the global Lang.
        Java.Answer(Sdk, "GetLanguageType", "zh_TW");
        Host_.State!.DoString("BootUpdate = { checkLanguageType = function(t) Lang = t end }");
        int before = Java.Calls.Count; // the host's own start calls
        Mgr.SdkLogin1(1);
        Mgr.ReportInfo("{\"uid\":\"1\"}");
        Mgr.ExitHandle();
        Mgr.QueryProductInfo("101,102");
        Mgr.GetLanguageType();
        Assert.Equal("zh_TW", Host_.GetString("_G", "Lang"));
        // Each call is written out as name(arguments), so one comparison covers order, names and
        // arguments.
        Assert.Equal(
            new[] { "ShowLoginView(1)", "ReportRoleInfo({\"uid\":\"1\"})", "ExitGame()", "QueryProductInfo(101,102)", "GetLanguageType()" },
            Java.Calls.Skip(before).Select(c => $"{c.MethodName}({string.Join(",", c.Args)})"));

        App.UsePlatform(PlatformKind.Other);
        // Off Android the script is still told, with an empty language, but Java is not asked, so
        // the count stays at the five calls made before.
        Mgr.GetLanguageType();
        Assert.Equal("", Host_.GetString("_G", "Lang"));
        Assert.Equal(before + 5, Java.Calls.Count);
    }

    public static TheoryData<string> Wrappers() => ["ThirdPtfMgr", "WXMgr", "AndroidHelp", "SysServerAndroid"];

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void AJavaFailureIsLoggedAfterTheReleaseAndEndsOnlyTheCall(string wrapper)
    {
        const string failure = "java.lang.RuntimeException: channel not ready";
        // Registers the failure for each pairing of class and method, so whichever wrapper the row
        // names will meet it.
        foreach (var cls in new[] { Sdk, WXMgr.SDK_JAVA_CLASS, AndroidHelp.STARTVIEW, SysServerAndroid.SDK_JAVA_CLASS })
        foreach (var method in new[] { "SDKInit", "GetChannelID", "ShareImg", "HideView", "InstallAPK" })
            Java.Fail(cls, method, failure);
        using var log = Log.Capture();
        // An arm makes the wrapper's call and gives the class name expected in the log. An
        // exception that escaped the wrapper would fail the test here; GetChannelId must turn the
        // failure into an empty string.
        string cls2 = wrapper switch
        {
            "ThirdPtfMgr" => Run(() => { Mgr.Init(); Assert.Equal("", Mgr.GetChannelId()); }, Sdk),
            "WXMgr" => Run(() => WXMgr.Instance.ShareImg("/tmp/a.png", WXMgr.eShareType.E_ZONE), WXMgr.SDK_JAVA_CLASS),
            "AndroidHelp" => Run(AndroidHelp.HideView, AndroidHelp.STARTVIEW),
            _ => Run(() => SysServerAndroid.InstallNewVersionApp("/tmp/a.apk"), SysServerAndroid.SDK_JAVA_CLASS),
        };
        Assert.True(log.Contains($"java call {cls2}."), wrapper);
        Assert.True(log.Contains(failure), wrapper);
        // Java object handles must be released even when the call fails, or they would pile up
        // over a session.
        Assert.Equal(0, Java.OpenHandles);
    }

    /// <summary>
    /// Returning the class name lets an arm of the switch run its call and name its class in one
    /// expression.
    /// </summary>
    private static string Run(Action action, string cls)
    {
        action();
        return cls;
    }

    [Fact]
    public void TheSystemServicesMakeNoPlatformTestAndTheShareTypesTravelAsInts()
    {
        App.UsePlatform(PlatformKind.Other);
        SysServerAndroid.RestartApplication(3);
        WXMgr.Instance.ShareImg("/tmp/a.png", WXMgr.eShareType.E_ZONE);
        // Single holds because the restart reached Java on this platform while ShareImg was
        // skipped.
        var restart = Java.Calls.Single();
        Assert.Equal((SysServerAndroid.SDK_JAVA_CLASS, "doRestart"), (restart.ClassName, restart.MethodName));
        Assert.Equal(new object?[] { 3 }, restart.Args);

        App.UsePlatform(PlatformKind.Android);
        WXMgr.Instance.ShareImg("/tmp/a.png", WXMgr.eShareType.E_ZONE);
        WXMgr.Instance.ShareUrl("http://u", "t", "d", "/tmp/i.png", WXMgr.eShareType.E_FRIEND);
        // The enum is passed as its number, E_ZONE as 1 and E_FRIEND as 0. A single ShareImg call
        // confirms that the earlier one off Android left no record.
        Assert.Equal(new object?[] { "/tmp/a.png", 1 }, Java.CallsOf("ShareImg").Single().Args);
        Assert.Equal(new object?[] { "http://u", "t", "d", "/tmp/i.png", 0 }, Java.CallsOf("ShareUrl").Single().Args);
    }

    [Fact]
    public void TheCardGameAddressComesFromTheSettingAndIsEmptyWithoutIt()
    {
        Assert.Equal("", ThirdPtfMgr.GAME_DOUDIZHU_URL);
        // Installs new settings but keeps the recording bridge and the credentials of the running
        // host.
        TestServices.Install(new ClientSettings { CardGameUrl = "http://127.0.0.1:7000/" }, Java, App.Credentials);
        // The setting supplies the base address and the rest is fixed; {0} and {1} stay in the
        // text as places for the token and the user name.
        Assert.Equal("http://127.0.0.1:7000/index.html?isTest=true&token={0}&username={1}", ThirdPtfMgr.GAME_DOUDIZHU_URL);
    }
}
