using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Startup;

public class StandInSdkTests
{
    private readonly StandInChannelSdk _sdk = new(new ChannelSdkSettings { ScriptUpdateUrl = "http://127.0.0.1:5000/scripts/", ChannelFolder = "local" });

    private string Ask(string method)
    {
        using var c = _sdk.FindClass(StandInChannelSdk.SdkClass);
        return c.CallStatic<string>(method);
    }

    [Fact]
    public void ItAnswersTheAddressAndTheChannelFromItsSettingsAndAcceptsTheRest()
    {
        using var log = Log.Capture();
        Assert.Equal("http://127.0.0.1:5000/scripts/", Ask("GetWebUrl"));
        Assert.Equal("local", Ask("GetThirdPtfDir"));
        Assert.Equal("1000_0", Ask("GetChannelID"));
        Assert.Equal("", Ask("ReportRoleInfo"));
        using (var c = _sdk.FindClass(StandInChannelSdk.SdkClass)) c.CallStatic("SDKInit");
        using (var v = _sdk.FindClass(StandInChannelSdk.StartViewClass)) v.CallStatic("HideView");
        Assert.True(log.Contains("SDKInit accepted"));
        Assert.True(log.Contains("start view hidden"));
        Assert.True(log.Contains("ReportRoleInfo is not implemented"));
    }

    [Fact]
    public void AClassItDoesNotKnowIsAJavaFailure()
    {
        Assert.Throws<JavaException>(() => _sdk.FindClass("com.unknown.Thing"));
        using var player = _sdk.FindClass(JavaBridge.PlayerClass);
        Assert.NotNull(player.GetStatic<object>(JavaBridge.CurrentActivityField));
        Assert.Throws<JavaException>(() => player.GetStatic<object>("nothing"));
    }
}
