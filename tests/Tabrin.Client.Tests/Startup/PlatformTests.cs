/*
 * Runs the channel SDK, clipboard, start picture and logging entries against a recording Java
 * bridge and compares the recorded calls with the values returned. Tests begin on Android;
 * App.UsePlatform switches to another platform, where the same methods must answer without adding
 * a Java call. Answers and failures are set on the bridge before the call that uses them, and
 * OpenHandles must return to zero after successes and failures alike. Other cases replace script
 * tables with small recorders to see what the host reads from or calls in Lua.
 */
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Startup;

/// <summary>The channel SDK calls, the start picture and the host's platform entries, on Android (through
/// the recording Java side) and on the desktop (no Java call, fixed answers).</summary>
public class PlatformTests : LuaHostTest
{
    private const string Sdk = ThirdPtfMgr.SDK_JAVA_CLASS;
    private RecordingJavaBridge Java => App.Java;

    [Fact]
    public void OnAndroidTheSdkIsCalledAndItsAnswersUsed()
    {
        Java.Answer(Sdk, "GetWebUrl", "https://cdn.example/scripts/").Answer(Sdk, "GetThirdPtfDir", "huawei");
        var mgr = ThirdPtfMgr.Instance;
        using var log = Log.Capture();

        mgr.Init();
        mgr.Logout();
        Assert.Equal("https://cdn.example/scripts/", mgr.GetWebUrl());
        Assert.Equal("huawei", mgr.GetThirdPlatDir());
        Assert.Equal("huawei", mgr.GetThirdPlatDir()); // kept: asked once

        // Four entries for five calls: the second GetThirdPlatDir is answered from the kept value.
        // The order matters too, as the sequence is compared as a whole.
        Assert.Equal(new[] { "SDKInit", "SwitchLogin", "GetWebUrl", "GetThirdPtfDir" }, Java.Calls.Select(c => c.MethodName));
        Assert.All(Java.Calls, c => Assert.Equal(Sdk, c.ClassName));
        Assert.True(log.Contains("GetThirdPtfDir calling..."));
        Assert.Equal(0, Java.OpenHandles);
    }

    [Fact]
    public void AnEmptyChannelFolderIsAskedAgainAndAJavaFailureIsLoggedAfterTheRelease()
    {
        var mgr = ThirdPtfMgr.Instance;
        // No answer is prepared yet, so the result is empty. An empty folder is not kept, which
        // lets the next call ask Java again and get the prepared one.
        Assert.Equal("", mgr.GetThirdPlatDir());
        Java.Answer(Sdk, "GetThirdPtfDir", "oppo");
        Assert.Equal("oppo", mgr.GetThirdPlatDir());

        Java.Fail(Sdk, "SDKInit");
        using var log = Log.Capture();
        mgr.Init();
        Assert.True(log.Contains($"java call {Sdk}.SDKInit failed: java.lang.NoSuchMethodError"));
        // The failing call is logged rather than thrown, and its class handle still has to be
        // released.
        Assert.Equal(0, Java.OpenHandles);
    }

    /// <summary>
    /// The folder is read twice because the first answer may be kept: both reads must give the
    /// platform's fixed value, which is empty on the iPhone.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Other, "google")]
    [InlineData(PlatformKind.IPhonePlayer, "")]
    public void OffAndroidNothingReachesJava(PlatformKind platform, string channelFolder)
    {
        App.UsePlatform(platform);
        var mgr = ThirdPtfMgr.Instance;
        mgr.Init();
        mgr.Logout();
        AndroidHelp.HideView2("com.kelvorna.sdk.StartView");
        Host_.OpenWX("com.kelvorna.sdk.WxMgr");
        Assert.Equal("", mgr.GetWebUrl());
        Assert.Equal(channelFolder, mgr.GetThirdPlatDir());
        Assert.Equal(channelFolder, mgr.GetThirdPlatDir());
        Assert.Empty(Java.Calls);
    }

    [Fact]
    public void TheStartPictureIsHiddenOnTheNamedClassAndItsHandleReleasedOnFailure()
    {
        AndroidHelp.HideView2("com.kelvorna.sdk.StartView");
        Assert.Equal(new JavaCall("com.kelvorna.sdk.StartView", "HideView", []), Java.Calls.Single(), JavaCallComparer.Instance);

        // Failing a different class shows that the name passed in decides which class is called,
        // and the log entry repeats that name.
        Java.Fail("com.other.View", "HideView", "java.lang.IllegalStateException");
        using var log = Log.Capture();
        AndroidHelp.HideView2("com.other.View");
        Assert.True(log.Contains("java call com.other.View.HideView failed: java.lang.IllegalStateException"));
        Assert.Equal(0, Java.OpenHandles);
    }

    [Fact]
    public void TheClipboardGoesThroughJavaWithTheActivityOnAndroidAndThroughTheEngineElsewhere()
    {
        Host_.CopyAndroidShowHint("com.kelvorna.sdk.ClipboardTools", "客服微信 tabrin01");
        var call = Java.CallsOf("copyTextToClipboard").Single();
        Assert.Equal("com.kelvorna.sdk.ClipboardTools", call.ClassName);
        // The activity goes first and the text second; the Java method receives its arguments in
        // this order.
        Assert.Equal(new[] { Java.Activity, "客服微信 tabrin01" }, call.Args);
        Host_.OpenWX("com.kelvorna.sdk.WxMgr");
        Assert.Same(Java.Activity, Java.CallsOf("openWX").Single().Args.Single());

        App.UsePlatform(PlatformKind.Other);
        Host_.CopyAndroidShowHint("com.kelvorna.sdk.ClipboardTools", "desk");
        Assert.Equal("desk", AppPlatform.Current.GetClipboard());
        // Still the one call made on Android, so the second copy went to the engine's clipboard
        // alone.
        Assert.Single(Java.CallsOf("copyTextToClipboard"));
        Assert.Equal(0, Java.OpenHandles);
    }

    [Fact]
    public void TheChannelIdIsAskedOfTheSdkEachTimeOnAndroidAndSetByTheScriptsElsewhere()
    {
        var mgr = ThirdPtfMgr.Instance;
        // Set before the Android calls to show that it is ignored there. It is returned only after
        // the platform switch, and once it is empty the fixed 1000_0 takes its place.
        mgr.nowChannel = "1001_3";
        Java.Answer(Sdk, "GetChannelID", "1001_0");
        Assert.Equal("1001_0", mgr.GetChannelId());
        Java.Answer(Sdk, "GetChannelID", "1002_1");
        Assert.Equal("1002_1", mgr.GetChannelId());

        App.UsePlatform(PlatformKind.Other);
        Assert.Equal("1001_3", mgr.GetChannelId());
        mgr.nowChannel = "";
        Assert.Equal("1000_0", mgr.GetChannelId());
        // Two calls on Android gave two Java requests, so the id is not kept, and the two reads
        // after the switch added none.
        Assert.Equal(2, Java.CallsOf("GetChannelID").Count);
    }

    /// <summary>
    /// 2 turns the switch on and 0 turns it off. -1 also reads as off but is logged as a missing
    /// configuration.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(0, false, false)]
    [InlineData(-1, false, true)]
    public void TheLogoutSwitchReadsTheChannelConfiguration(int answer, bool expected, bool logged)
    {
        // The stub stores the key it was asked for in a global, so the test can check the name as
        // well as the result.
        Host_.State!.DoString($"MgrChannelConfig = {{ get_info_with_keyName = function(k) Asked = k return {answer} end }}");
        using var log = Log.Capture();
        Assert.Equal(expected, ThirdPtfMgr.Instance.GetIsSDKLogout());
        Assert.Equal("SDKSwitch", Host_.GetString("_G", "Asked"));
        Assert.Equal(logged, log.Contains("Cur VoChannelConfig is null"));
    }

    [Fact]
    public void LoginShowsTheLoginWindowThenHidesTheBusyIndicator()
    {
        // Both stubs append to one table, so the joined text proves the order: window 2 is shown
        // before the busy indicator stops.
        Host_.State!.DoString("Seen = {} UIManagerLua = { Show = function(id) Seen[#Seen+1] = 'Show' .. id end, StopMum = function() Seen[#Seen+1] = 'StopMum' end }");
        ThirdPtfMgr.Instance.Login();
        Assert.Equal("Show2,StopMum", Host_.State.DoString("return table.concat(Seen, ',')")![0]);
    }

    [Fact]
    public void PlatformMessagesReachTheHostByMethodNameAtTheNextFrame()
    {
        var host = Host_;
        host.State!.DoString("Got = {} BootUpdate = { GeneralInfoCallback = function(t) Got.info = t end } function ScreenChangeDirection(d) Got.dir = d end");
        Java.SendMessage("GeneralInfoCallback", "{\"imei\":\"x\"}");
        Java.SendMessage("ScreenChangeDirection", "3");
        // Nothing has arrived yet: messages wait until a frame runs, so scripts are not entered at
        // the moment of sending.
        Assert.Null(host.State.GetGlobal("Got.info"));
        Host.RunFrames(1);
        Assert.Equal("{\"imei\":\"x\"}", host.State.GetGlobal("Got.info"));
        // A Lua number comes back as a double, although the message carried the text 3.
        Assert.Equal(3.0, host.State.GetGlobal("Got.dir"));

        using var log = Log.Capture();
        // Called directly, without the message queue. Text that is not a number is logged, and the
        // direction keeps the 3 set by the earlier message.
        host.ScreenChangeDirection("landscape");
        Assert.True(log.Contains("is not a number"));
        Assert.Equal(3, Tools.ScreenDirection);
    }

    [Fact]
    public void TheEngineLoggerCanBeSwitchedOffAndOnAgain()
    {
        // Read before the switch so the test can show that turning the logger on again restores
        // the earlier level and not some fixed one.
        var before = Log.Level;
        using var log = Log.Capture();
        Host_.EnableEngineLogger(false);
        Log.Error("hidden");
        Host_.EnableEngineLogger(true);
        Log.Error("shown");
        Assert.Equal(before, Log.Level);
        Assert.False(log.Contains("hidden"));
        Assert.True(log.Contains("shown"));
    }

    private sealed class JavaCallComparer : IEqualityComparer<JavaCall>
    {
        public static readonly JavaCallComparer Instance = new();
        /// <summary>
        /// Arguments are compared one by one, since two separately built argument lists with equal
        /// contents need not be equal as objects.
        /// </summary>
        public bool Equals(JavaCall? a, JavaCall? b) =>
            a != null && b != null && a.ClassName == b.ClassName && a.MethodName == b.MethodName && a.Args.SequenceEqual(b.Args);
        /// <summary>
        /// Leaves the arguments out, which keeps the contract: calls that are equal share class and
        /// method, and so the hash.
        /// </summary>
        public int GetHashCode(JavaCall c) => HashCode.Combine(c.ClassName, c.MethodName);
    }
}
