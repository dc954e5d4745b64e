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

    /// <summary>The rows of the shipped tables after the start routine's full load.</summary>
    public static readonly (string Table, int Rows)[] ShippedTables =
    {
        ("Vobattery", 0), ("Voglobal", 0), ("Voformation", 0), ("Vomonster", 0), ("Vomonstertide", 0), ("Vopath", 0),
        ("Voadress", 34), ("Voactivityreward", 16), ("VoShareContent", 2), ("VoShareSnap", 2), ("VoChannelConfig", 3),
        ("Vonoicebirds", 3), ("Voproductlist", 3), ("VoDrillArtParameter", 1), ("VoGetAutoBird", 4), ("VoRedPacketLifeTime", 1),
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
        // The preload reads the bundle the boot script holds; the full load then reads the shipped tables.
        Assert.True(_f.RunUntil(() => MgrCsvDict.Instance.GetDicCurrent("Volanguage")?.Count == 2), "the preload did not read the bundle");
        Assert.True(_f.RunUntil(() => _f.Logged("UILoginMainView: the login window is up")));
        Assert.True(_f.Find("LoadConfigAbCShapeCall end").Index > _f.Find("BootUpdate.CheckExtractResource(").Index);
        Assert.True(MgrCsvDict.Instance.CsvIsInitFinish);
        foreach (var (table, rows) in ShippedTables) Assert.Equal((table, rows), (table, MgrCsvDict.Instance.GetDicCurrent(table)?.Count ?? -1));
        var held = _f.Lua.GetObj<Tabrin.Engine.Bundles.AssetBundle>("ABResMgr", "m_configAB");
        Assert.False(held?.IsAlive ?? false); // released by the start routine before the full load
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
        Assert.Equal("上海市", MgrLanguage.Instance.GetProvince(3));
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
