using Assets.VoCsvBase;
using Tabrin.Client;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Pack;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The configuration tables as the stand-in start loads them, over the shipped tables and a
/// configuration bundle packed by the build's packer.</summary>
public class ConfigTablesStartTests : IDisposable
{
    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>What the start logs for the shipped tables: the preload, then every table of the full load.</summary>
    public static readonly string[] LoggedTables =
    {
        "config table Volanguage (preload): 10 rows",
        "config table Vobattery: 0 rows", "config table Voglobal: 0 rows", "config table Voformation: 0 rows",
        "config table Vomonster: 0 rows", "config table Vomonstertide: 0 rows", "config table Vopath: 0 rows",
        "config table Voadress: 6 rows", "config table Voactivityreward: 16 rows", "config table VoShareContent: 2 rows",
        "config table VoShareSnap: 2 rows", "config table VoChannelConfig: 3 rows", "config table Vonoicebirds: 3 rows",
        "config table Voproductlist: 3 rows", "config table VoDrillArtParameter: 1 rows", "config table VoGetAutoBird: 4 rows",
        "config table VoRedPacketLifeTime: 1 rows",
    };

    private void InstallTables(string bundleResources)
    {
        var shipped = Path.Combine(RepoFolders.Content, Resources.FolderName, "config");
        var installed = Path.Combine(_f.App.AppData, Resources.FolderName, "config");
        Directory.CreateDirectory(installed);
        foreach (var file in Directory.GetFiles(shipped)) File.Copy(file, Path.Combine(installed, Path.GetFileName(file)));
        Resources.Folder.ClearCache();
        ConfigPacker.Write(bundleResources, Path.Combine(_f.App.AppData, AppPlatform.BuiltInAssetFolderName, CsvReader.ConfigBundleFile));
    }

    [Fact]
    public void ThePreloadReadsThePackedBundleAndTheFullLoadTheShippedTables()
    {
        // a bundle whose language table differs from the shipped one shows which road the preload took
        var bundleResources = Path.Combine(_f.App.Root, "bundle-resources");
        Directory.CreateDirectory(Path.Combine(bundleResources, "config"));
        File.WriteAllText(Path.Combine(bundleResources, "config", "language.csv"), "nId,sCn,sEn\n1,包,bundle\n2,包,bundle\n");
        InstallTables(bundleResources);

        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.Logged("config table VoRedPacketLifeTime")));
        var (start, _) = _f.Find("BootUpdate.CheckExtractResource(");
        var (preload, _) = _f.Find("config table Volanguage (preload): 2 rows");
        Assert.True(preload > start);
        int at = preload;
        foreach (var line in LoggedTables.Skip(1))
        {
            var (index, _) = _f.Find(line);
            Assert.True(index > at, line + " is out of order");
            at = index;
        }
        Assert.Null(_f.Lua.GetObj<Tabrin.Engine.Bundles.AssetBundle>("ABResMgr", "m_configAB"));
        Assert.Null(MgrCsvDict.Instance.GetDicCurrent("Volanguage")); // the full load empties the preload

        // the channel module answers from the row of the stand-in SDK's channel
        using var log = Log.Capture();
        Assert.Equal("微信号：tabrin_kf", MgrLanguage.Instance.GetKeFu());
        Assert.True(ThirdPtfMgr.Instance.GetIsSDKLogout()); // the channel "1001_0" logs out through the SDK
        Assert.False(ThirdPtfMgr.Instance.GetIsSDKLogin());
        Assert.Equal(1, MgrLanguage.Instance.GetFuli());
        Assert.False(log.Contains("Cur VoChannelConfig is null"));
        Assert.Equal(12.5f, MgrRedPackageParameter.Instance.RedPackageShowTime);
        Assert.Equal(new[] { 1, 2, 3 }, MgrGetAutoBird.Instance.BirdList.Select(b => b.nId));
        Assert.Equal("浙江省", MgrLanguage.Instance.GetProvince(3));
    }

    [Fact]
    public void TheBuildsBundleHoldsTheShippedLanguageTable()
    {
        var bundle = Tabrin.Engine.Bundles.AssetBundle.LoadFromMemory(ConfigPacker.Pack(Path.Combine(RepoFolders.Content, Resources.FolderName)))!;
        var rows = CsvReader.UpdateData(bundle.LoadAsset<Tabrin.Engine.Assets.TextAsset>("language")!.Text, "language");
        bundle.Unload(true);
        Assert.Equal(10, rows.Count);
        Assert.Equal("网络错误,请检查网络后重试", ((Volanguage)rows[3]).sCn);
    }
}
