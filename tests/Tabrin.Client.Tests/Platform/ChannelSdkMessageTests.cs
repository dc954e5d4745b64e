/*
 * Drives PlatformCallback the way the channel SDK does, by message name through the recording Java
 * bridge or by calling its methods directly, and checks what comes out: script calls, packets,
 * Java calls and log lines. RecordScripts swaps the Lua globals for recorders that append to the
 * Lua table Calls, and Calls() reads that table back, so a test has to run RecordScripts before it
 * reads Calls(). Packets are caught by RecordingClient, which a test puts into MgrNetWork before
 * the share callback.
 */
using System.Collections.Concurrent;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Platform;

/// <summary>The channel SDK's messages to "GameSingleton": each reaches its method and script one frame
/// after the Java side sent it; the payment, share, exit and identifier messages; the data folder.</summary>
public class ChannelSdkMessageTests : LuaHostTest
{
    private RecordingJavaBridge Java => App.Java;

    /// <summary>Script stand-ins that record each call with its arguments.</summary>
    private void RecordScripts()
    {
        // Each recorder joins its name and arguments with '|', so StartMum(true) is kept as
        // "StartMum|true". select('#', ...) counts nil arguments too, and the extra parentheses
        // keep just the i-th one. ReportInfo is looked up when the config function is called, so a
        // test can set it after this chunk has run; unset, it answers 0.
        Host_.State!.DoString(@"
            Calls = {}
            local function rec(name) return function(...)
                local t = { name } for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end
                Calls[#Calls + 1] = table.concat(t, '|') end end
            PaymentMgrLua = { Add = rec('Add'), AllProductInfoCallback = rec('AllProductInfoCallback') }
            UIManagerLua = { StartMum = rec('StartMum'), StopMum = rec('StopMum'), ShowMessageTipNotTween = rec('Tip') }
            MgrLoginLua = { CallUniversalSdkMethod = rec('CallUniversalSdkMethod'), get_equipment_info = rec('get_equipment_info') }
            UILoginMainView = { OnNotifySdkLoginSuc = rec('OnNotifySdkLoginSuc') }
            MgrGameLua = { SwitchAccount = rec('SwitchAccount') }
            MgrRealName = { getChannel_RealName_info = rec('getChannel_RealName_info') }
            LanguageLua = { GetContent = function(n) return 'text ' .. n end }
            MgrChannelConfig = { get_info_with_keyName = function(k) if k == 'ReportInfo' then return ReportInfo or 0 end return 0 end }
            MgrGameDataLua = { SetIsInGame = function() end, SetUserId = function() end }");
    }

    /// <summary>
    /// One recorded call per line; an empty table gives "", which is how the tests state that no
    /// script was called.
    /// </summary>
    private string Calls() => (string)Host_.State!.DoString("return table.concat(Calls, '\\n')")![0]!;

    /// <summary>
    /// An empty expected value means that the message arrives without calling any recorded script.
    /// The row with "{}" pins that absent payment fields reach Add as 0, and the CallStartMum row
    /// that the script gets true, not the message text.
    /// </summary>
    [Theory]
    [InlineData("CallStartMum", "x", "StartMum|true")]
    [InlineData("CallStopMum", "x", "StopMum")]
    [InlineData("CallUniversalSdkMethod", "{\"k\":1}", "CallUniversalSdkMethod|{\"k\":1}")]
    [InlineData("AllProductInfoCallback", "{\"products\":[]}", "AllProductInfoCallback|{\"products\":[]}")]
    [InlineData("LoginSuccessCallback", "{\"id\":\"u\"}", "OnNotifySdkLoginSuc|{\"id\":\"u\"}")]
    [InlineData("OnH5BackGame", "", "StopMum")]
    [InlineData("SwitchCallback", "x", "SwitchAccount")]
    [InlineData("getChannel_RealName_info", "18", "getChannel_RealName_info|18")]
    [InlineData("get_equipment_info", "dev", "get_equipment_info|dev")]
    [InlineData("PaySuccessCallback", "{\"prepay_id\":\"tok\",\"pid\":\"101\",\"orderid\":\"o-9\"}", "Add|tok|101|o-9")]
    [InlineData("PaySuccessCallback", "{}", "Add|0|0|0")]
    [InlineData("PayFailedCallback", "x", "")]
    [InlineData("LoginFailedCallback", "x", "")]
    [InlineData("ROpenDDZ", "x", "")]
    public void AMessageSentInOneFrameReachesItsScriptInTheNext(string message, string text, string expected)
    {
        RecordScripts();
        // Read for its effect alone: the receiver has to exist before a message is sent to it.
        _ = PlatformCallback.Instance;
        Java.SendMessage(message, text);
        // Still empty here, since SendMessage only queues the message; the frame run next delivers
        // it.
        Assert.Equal("", Calls());
        Host.RunFrames(1);
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void TheReceiverIsOnTheCarrierFromTheStart()
    {
        // Adding Launch has to be enough: no frame runs and PlatformCallback.Instance is not read
        // before the check, so nothing else in the test could have put the receiver there.
        var launch = new Tabrin.Engine.Objects.GameObject("launch").AddComponent<Launch>();
        Assert.NotNull(Siginteon.sing!.GetComponent<PlatformCallback>());
        Assert.NotNull(launch);
    }

    [Fact]
    public void AShareOnAPhoneOutsideABattleSendsOneShareRecordAndCountsNoMission()
    {
        RecordScripts();
        var net = new RecordingClient();
        MgrNetWork.Instance.net = net;
        // This flag decides the outcome: outside a battle the share goes to the server as a
        // packet, inside one it raises the mission's count.
        MgrGameData.Instance.IsInGame = false;
        var share = new MissionBase { tp = 9, c = 2 };
        MgrBattleMissionButtonType.Instance.Mission = new MissionInfoAck { task = new() { td = [share], ar_d = [1, 1, 1, 1, 1], ar_w = [1, 1, 1, 1, 1] } };
        PlatformCallback.Instance.WXShareSuccessCallback("{\"errCode\":0}");
        // Waits up to 2 s for the first packet, then 50 ms more, so that a surplus second packet
        // would be in the queue when Assert.Single looks.
        Assert.True(SpinWait.SpinUntil(() => !net.Sent.IsEmpty, 2000));
        Thread.Sleep(50);
        var packet = Assert.Single(net.Sent);
        // The packet opens with its message id in four bytes, and the JSON body begins at byte 12,
        // after the header.
        Assert.Equal(0x1008097u, BitConverter.ToUInt32(packet, 0));
        Assert.Equal("{}", System.Text.Encoding.UTF8.GetString(packet, 12, packet.Length - 12));
        Assert.Equal(0, share.cp);
        Assert.Equal("", Calls());

        // The same callback with the flag turned on now takes cp from 0 to 1, even with an empty
        // text.
        MgrGameData.Instance.IsInGame = true;
        PlatformCallback.Instance.WXShareSuccessCallback("");
        Assert.Equal(1, share.cp);
    }

    [Fact]
    public void AShareOnTheDesktopShowsNotice119AndSendsNothing()
    {
        RecordScripts();
        App.UsePlatform(PlatformKind.Other);
        var net = new RecordingClient();
        MgrNetWork.Instance.net = net;
        PlatformCallback.Instance.WXShareSuccessCallback("");
        Assert.Equal("Tip|text 119", Calls());
        // Gives a send from another thread time to show; checked at once, the empty queue would
        // prove little.
        Thread.Sleep(50);
        Assert.Empty(net.Sent);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheExitReportsTheRoleFirstOnlyWhenTheChannelWantsReports(int reportInfo, bool reported)
    {
        RecordScripts();
        // Has to come after RecordScripts and before the callback, which asks the config for
        // ReportInfo.
        Host_.State!.DoString($"ReportInfo = {reportInfo}");
        // Both handlers write to this one list, so it shows the order across the Java call and the
        // quit event: with 1 it holds the report and then "quit", with 0 just "quit".
        var order = new List<string>();
        Java.Answer(ThirdPtfMgr.SDK_JAVA_CLASS, "ReportRoleInfo", args => { order.Add("report " + args[0]); return null; });
        AppPlatform.Current.QuitRequested += () => order.Add("quit");
        PlatformCallback.Instance.ExitGameCallback("");
        Assert.Equal("quit", order.Last());
        Assert.Equal(reported ? 2 : 1, order.Count);
        if (reported) Assert.Contains("\"state\":\"3\"", order[0]);
    }

    [Fact]
    public void NoIdentifierCredentialOrTokenReachesTheLog()
    {
        RecordScripts();
        Host_.State!.DoString("MgrAudio = { MusicVolume = function() return 0.5 end }");
        // Capturing starts before the first callback so that the lines of all the calls below are
        // searched.
        using var log = Log.Capture();
        var callback = PlatformCallback.Instance;
        callback.getOAIDCallback("oaid-SECRET1");
        callback.getIMEICallback("imei-SECRET2");
        callback.LoginSuccessCallback("{\"id\":\"u\",\"access\":\"cred-SECRET3\"}");
        callback.PaySuccessCallback("{\"prepay_id\":\"tok-SECRET4\",\"pid\":\"101\"}");
        callback.WXShareSuccessCallback("share-SECRET5");
        // The address carries its token in the query; the log may name the page but not what
        // follows the question mark.
        ThirdPtfMgr.Instance.OpenWebView("http://cards.example/index.html?token=SECRET6&username=a");

        // The identifiers must still be stored, and the two expected log entries show that logging
        // took place, so the last check cannot pass on an empty log. Every secret above contains
        // the word SECRET, so one search covers them all.
        Assert.Equal(("oaid-SECRET1", "imei-SECRET2"), (MgrGameData.Instance.dev_oaid, MgrGameData.Instance.dev_imei));
        Assert.True(log.Contains("getOAIDCallback"));
        Assert.True(log.Contains("http://cards.example/index.html"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("SECRET"));
    }

    [Fact]
    public void TheDataFolderIsMadeAgainOnEveryRead()
    {
        var path = PlatformPath.persistentDataPath;
        Assert.Equal(App.Persistent, path);
        // Removing the folder between two reads shows that the getter itself creates it, not some
        // earlier setup step.
        Directory.Delete(path, recursive: true);
        Assert.True(Directory.Exists(PlatformPath.persistentDataPath));

        App.UsePlatform(PlatformKind.Other);
        var desktop = PlatformPath.persistentDataPath;
        Assert.Equal(App.AppData + "/persistentDataPath", desktop);
        // This delete is not recursive and throws on a folder with content, so it also pins that
        // reading the path leaves the folder empty.
        Directory.Delete(desktop);
        Assert.True(Directory.Exists(PlatformPath.persistentDataPath));
    }

    /// <summary>A connected transport that keeps what it would send.</summary>
    private sealed class RecordingClient() : NetClient(MgrMessage.Instance)
    {
        /// <summary>
        /// A concurrent queue, because the test thread polls it while a send may be adding to it
        /// from another thread.
        /// </summary>
        public ConcurrentQueue<byte[]> Sent { get; } = new();

        /// <summary>
        /// Reports a connection without opening one, so that code asking first goes on to send.
        /// </summary>
        public override bool IsConnected() => true;

        public override void RealSend(byte[] msg) => Sent.Enqueue(msg);
    }
}
