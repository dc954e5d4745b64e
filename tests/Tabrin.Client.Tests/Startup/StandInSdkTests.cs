using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Startup;

public class StandInSdkTests
{
    private readonly StandInChannelSdk _sdk = new(new ChannelSdkSettings { ScriptUpdateUrl = "http://127.0.0.1:5000/scripts/", ChannelFolder = "local" });

    private string Ask(string method, params object?[] args)
    {
        using var c = _sdk.FindClass(StandInChannelSdk.SdkClass);
        return c.CallStatic<string>(method, args);
    }

    [Fact]
    public void ItAnswersTheAddressAndTheChannelFromItsSettingsAndRecordsRoleReports()
    {
        using var log = Log.Capture();
        Assert.Equal("http://127.0.0.1:5000/scripts/", Ask("GetWebUrl"));
        Assert.Equal("local", Ask("GetThirdPtfDir"));
        // The settings above give no channel id, so this is the default, which the theory below
        // also expects when its key is absent.
        Assert.Equal("1001_0", Ask("GetChannelID"));
        Assert.Equal("zh_CN", Ask("GetLanguageType"));
        Assert.Equal("", Ask("ReportRoleInfo", "{\"uid\":\"7\"}"));
        using (var c = _sdk.FindClass(StandInChannelSdk.SdkClass)) c.CallStatic("SDKInit");
        using (var v = _sdk.FindClass(StandInChannelSdk.StartViewClass)) v.CallStatic("HideView");
        Assert.True(log.Contains("SDKInit accepted"));
        Assert.True(log.Contains("start view hidden"));
        Assert.Equal(new[] { "{\"uid\":\"7\"}" }, _sdk.ReportedRoles);
        // The role report is kept in ReportedRoles, but its content must stay out of the log.
        Assert.False(log.Contains("\"uid\""));
    }

    /// <summary>
    /// A row sets one key and leaves the other setting at its default. "Cancel" is accepted with a
    /// capital letter, and the unknown "maybe" falls back to Ask.
    /// </summary>
    [Theory]
    [InlineData("sdk.channelId", "1001_3", "1001_3", StandInAnswer.Ask)]
    [InlineData("sdk.answer", "confirm", "1001_0", StandInAnswer.Confirm)]
    [InlineData("sdk.answer", "Cancel", "1001_0", StandInAnswer.Cancel)]
    [InlineData("sdk.answer", "maybe", "1001_0", StandInAnswer.Ask)]
    public void ItsSettingsComeFromTheProgramsValues(string key, string value, string channel, StandInAnswer answer)
    {
        var settings = new ChannelSdkSettings().With(new Dictionary<string, string> { [key] = value });
        Assert.Equal((channel, answer), (settings.ChannelId, settings.Answer));
    }

    [Fact]
    public void AClassOrMethodItDoesNotKnowIsAJavaFailure()
    {
        Assert.Throws<JavaException>(() => _sdk.FindClass("com.unknown.Thing"));
        using var player = _sdk.FindClass(JavaBridge.PlayerClass);
        Assert.NotNull(player.GetStatic<object>(JavaBridge.CurrentActivityField));
        // The class is known here but the field is not; that must fail as well instead of giving
        // null.
        Assert.Throws<JavaException>(() => player.GetStatic<object>("nothing"));
        Assert.Throws<JavaException>(() => Ask("NoSuchThing"));
    }
}
