using System.Net;
using System.Net.NetworkInformation;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Tests.Storage;
using Facts = Tabrin.Engine.Platform.NetworkReachabilityProbe.InterfaceFacts;

namespace Tabrin.Engine.Tests.Platform;

public class PlatformInfoTests
{
    [Theory]
    [InlineData("http://example.com/pay?x=1", true)]
    [InlineData("https://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("market://details?id=com.kelvorna", false)]
    [InlineData("www.example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("http://", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void OpenUrlHandsOnlyHttpAndHttpsAddressesToTheLauncher(string url, bool opened)
    {
        var launched = new List<Uri>();
        var platform = new DesktopPlatformInfo(new PlatformSettings { UrlLauncher = launched.Add });
        using var log = Log.Capture();
        Assert.Equal(opened, platform.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        if (opened) Assert.True(launched[0].Scheme is "http" or "https");
        else Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("OpenUrl refused"));
    }

    [Fact]
    public void AFailingLauncherIsReportedNotThrown()
    {
        var platform = new DesktopPlatformInfo(new PlatformSettings { UrlLauncher = _ => throw new InvalidOperationException("no browser") });
        using var log = Log.Capture();
        Assert.False(platform.OpenUrl("https://example.com/secret-path?token=abc"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no browser"));
        Assert.DoesNotContain("token=abc", log.AllText); // the query is not logged
    }

    public static TheoryData<Facts[], NetworkReachability> ReachabilityCases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Loopback, "127.0.0.1")], NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Ethernet, "169.254.3.4", "fe80::1")], NetworkReachability.NotReachable },
        { [new Facts(OperationalStatus.Down, NetworkInterfaceType.Ethernet, [IPAddress.Parse("10.0.0.2")])], NetworkReachability.NotReachable },
        { [Up(NetworkInterfaceType.Ethernet, "10.0.0.2")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Wireless80211, "2001:db8::5")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Wwanpp, "100.64.1.1")], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [Up(NetworkInterfaceType.Ppp, "100.64.1.1"), Up(NetworkInterfaceType.Ethernet, "192.168.1.9")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Up(NetworkInterfaceType.Tunnel, "10.8.0.1")], NetworkReachability.NotReachable },
    };

    private static Facts Up(NetworkInterfaceType type, params string[] addresses) =>
        new(OperationalStatus.Up, type, addresses.Select(IPAddress.Parse).ToArray());

    [Theory]
    [MemberData(nameof(ReachabilityCases))]
    public void ReachabilityFollowsTheInterfaces(Facts[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, NetworkReachabilityProbe.Classify(interfaces));

    [Fact]
    public void FoldersComeFromTheSettingsAndTheBuiltInFolderSitsUnderTheDataFolder()
    {
        using var dir = new TempFolder();
        var platform = new DesktopPlatformInfo(new PlatformSettings
        {
            Platform = PlatformKind.IPhonePlayer,
            PersistentDataPath = dir.File("data"),
            DataPath = dir.File("app/content"),
            Reachability = NetworkReachability.NotReachable,
        });
        Assert.Equal(PlatformKind.IPhonePlayer, platform.Platform);
        Assert.Equal(dir.File("data"), platform.PersistentDataPath);
        Assert.Equal(Path.Combine(dir.File("app/content"), "Raw"), platform.StreamingAssetsPath);
        Assert.Equal(Path.Combine(dir.File("app/content"), "assets"),
            new DesktopPlatformInfo(new PlatformSettings { DataPath = dir.File("app/content") }).StreamingAssetsPath);
        Assert.Equal(NetworkReachability.NotReachable, platform.InternetReachability);
        Assert.False(string.IsNullOrWhiteSpace(platform.DeviceModel));
    }

    [Fact]
    public void DeviceIdIsStableAndNotTheRawMachineId()
    {
        using var dir = new TempFolder();
        var a = new DesktopPlatformInfo(new PlatformSettings { PersistentDataPath = dir.Path }).DeviceUniqueIdentifier;
        var b = new DesktopPlatformInfo(new PlatformSettings { PersistentDataPath = dir.Path }).DeviceUniqueIdentifier;
        Assert.Equal(a, b);
        Assert.Matches("^[0-9a-f]{40}$", a);
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), a);
    }

    [Fact]
    public void ClipboardQuitAndPlatformSetting()
    {
        var platform = new DesktopPlatformInfo(new PlatformSettings());
        platform.SetClipboard("邀请码 42");
        Assert.Equal("邀请码 42", platform.GetClipboard());
        int quits = 0;
        platform.QuitRequested += () => quits++;
        platform.Quit();
        Assert.Equal(1, quits);

        Assert.True(PlatformKinds.TryParse(" Android ", out var k) && k == PlatformKind.Android);
        Assert.True(PlatformKinds.TryParse("ios", out k) && k == PlatformKind.IPhonePlayer);
        Assert.True(PlatformKinds.TryParse("desktop", out k) && k == PlatformKind.Other);
        Assert.False(PlatformKinds.TryParse("windows phone", out _));
    }
}
