using Tabrin.Client;
using Tabrin.Desktop.Options;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;

namespace Tabrin.Desktop.Tests;

/// <summary>The program builds the client's platform services and hands them in with its settings.</summary>
[Collection("graphics")] // the engine's state is process-wide; the golden tests use it too
public class DesktopClientTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tabrin-desktop-client-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineRuntime.Reset();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    [Theory]
    [InlineData("android", PlatformKind.Android, "")]
    [InlineData("desktop", PlatformKind.Other, "http://127.0.0.1:9/scripts/")]
    public void TheClientGetsTheProgramsPlatformStandInSdkAndCredentialFile(string platformName, PlatformKind platform, string webUrl)
    {
        EngineRuntime.Reset();
        var settings = ProgramSettings.Load(CommandLine.Parse(["--data", _data, "--platform", platformName,
            "--set", "update.scriptUrl=http://127.0.0.1:9/scripts", "--set", "update.channel=huawei", "--set", "web.url=http://127.0.0.1:9/web",
            "--set", "sdk.channelId=1001_3", "--set", "sdk.answer=cancel"]),
            new List<string>(), _ => null);
        using var client = DesktopClient.Start(settings); // a script update server is named: no local servers

        var services = ClientState.Current.Services;
        Assert.Same(services.Platform, AppPlatform.Current);
        Assert.Equal((platform, _data), (AppPlatform.Current.Platform, AppPlatform.Current.PersistentDataPath));
        var sdk = Assert.IsType<StandInChannelSdk>(services.Java);
        Assert.Equal(("http://127.0.0.1:9/scripts/", "huawei"), (sdk.Settings.ScriptUpdateUrl, sdk.Settings.ChannelFolder));
        Assert.Equal(("1001_3", StandInAnswer.Cancel, 32), (sdk.Settings.ChannelId, sdk.Settings.Answer, sdk.Settings.CredentialKey.Length));
        Assert.IsType<FileCredentialStore>(services.Credentials);
        Assert.Equal("http://127.0.0.1:9/web/", MgrWebService.WebUrl);
        // Off Android the settings name the script update address; on Android the channel SDK will.
        Assert.Equal(webUrl, ClientState.Current.AppConst.WebUrl ?? "");

        AppPlatform.Current.Quit();
        EngineRuntime.MainThreadQueue.Drain();
        Assert.True(EngineRuntime.Loop.QuitRequested);
    }
}
