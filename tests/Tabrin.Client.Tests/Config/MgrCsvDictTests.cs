/*
 * Runs MgrCsvDict's loading routines over the repository's tables and checks the rows, lookups and
 * settings they leave. PreInitCsv loads the language table early, while CsvConfigInit loads the
 * full set over several frames and then fills MgrRedPackageParameter and MgrGetAutoBird. Most
 * tests drive a routine with RunToEnd before querying; the first steps through the full load frame
 * by frame. Where text is read from depends on the Lua global ABResMgr.m_configAB, so tests that
 * use a bundle set it before loading.
 */
using Assets.VoCsvBase;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Config;

public class MgrCsvDictTests : ConfigHostTest
{
    [Fact]
    public void TheFullLoadReadsOneTablePerFrameAndAppliesItsSettingsAtTheEighteenthStep()
    {
        var keys = Csv.m_strCsvPath.Select(MgrCsvDict.TableKey).ToArray();
        Assert.Equal(16, keys.Length);
        // Before loading, a lookup by id answers null instead of throwing.
        Assert.Null(Csv.GetVoById<VoRedPacketLifeTime>(1));
        RunToEnd(Csv.PreInitCsv());
        Assert.True(Csv.m_dTableData.ContainsKey("Volanguage"));

        var routine = MgrCoroutine.Instance.StartCoroutine(Csv.CsvConfigInit());
        for (int step = 1; step <= 18; step++)
        {
            // step 1 runs as the routine starts, every later step one frame after the one before
            if (step > 1) Host.RunFrames(1);
            // Steps 1 to 16 add one table each and the last two add none: step 5 gives 5, steps 17
            // and 18 both give 16.
            int loaded = Math.Min(step, 16);
            // The comparison is ordered, so it fixes the loading order as well as the number of
            // tables.
            Assert.Equal(keys.Take(loaded), Csv.m_dTableData.Keys);
            Assert.Equal(step == 18, Csv.CsvIsInitFinish);
            Assert.Equal(step == 18, routine.IsDone);
        }

        Assert.Equal(12.5f, MgrRedPackageParameter.Instance.RedPackageShowTime);
        // The bird table has four rows, yet the list built from it holds only three.
        Assert.Equal(new[] { 1, 2, 3 }, MgrGetAutoBird.Instance.BirdList.Select(b => b.nId));
        Assert.Equal(12.5f, Csv.GetVoById<VoRedPacketLifeTime>(1)!.pTime);
        Assert.Equal(16, Csv.GetAllVo("Voactivityreward").Count);
        // A table with no row class is held as an empty dictionary, unlike one whose text is
        // missing, which is held as null.
        Assert.Empty(Csv.GetDicCurrent("Vobattery")!);
        Assert.Equal(new[] { 2, 3 }, Csv.GetVoList<VoGetAutoBird>(b => b.Weight < 50).Select(b => b.nId).Take(2));
        Assert.Equal("浙江省", Csv.GetVoBase<Voadress>(a => a.sCity!.Contains("宁波"))!.sProvince);
        // The explicit key finds a row, but one of another class, so the cast fails rather than
        // giving null.
        Assert.Throws<InvalidCastException>(() => Csv.GetVoById<Voadress>("VoGetAutoBird", 1));
    }

    [Fact]
    public void AReloadServesOnlyItsOwnRows()
    {
        RunToEnd(Csv.CsvConfigInit());
        var first = Csv.GetAllVo("VoGetAutoBird");
        // The stray entry shows that a reload rebuilds the list instead of adding to it.
        MgrGetAutoBird.Instance.BirdList.Add(new VoGetAutoBird { nId = 99 });

        RunToEnd(Csv.CsvConfigInit());
        var second = Csv.GetAllVo("VoGetAutoBird");
        Assert.NotSame(first, second);
        Assert.Same(Csv.GetVoById<VoGetAutoBird>(1), second[0]);
        // The check compares row objects, so the reload must have created new ones and not reused
        // those of the first load.
        Assert.DoesNotContain(second, first.Contains);
        Assert.Equal(new[] { 1, 2, 3 }, MgrGetAutoBird.Instance.BirdList.Select(b => b.nId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePreloadReadsTheScriptsBundleWhileTheyHoldOneElseTheScriptLoader(bool withBundle)
    {
        var bundle = new AssetBundleBuilder(CsvReader.ConfigBundleFile)
            .AddText("language.csv", "nId,sCn,sEn\n3,配置包里的文字,from the bundle")
            .AddText("language_room.csv", "nId,sCn,sEn\n4,房间,room")
            .ToBytes();
        // The global has to be set before PreInitCsv runs, as that is when the source is chosen.
        if (withBundle) Host_.State!.SetGlobal("ABResMgr.m_configAB", AssetBundle.LoadFromMemory(bundle));

        RunToEnd(Csv.PreInitCsv());
        var text = Csv.GetVoById<Volanguage>(3)!.sCn;
        Assert.Equal(withBundle ? "配置包里的文字" : "网络错误,请检查网络后重试", text);
        // a room variant is read with the class of its table
        var room = CsvReader.Read("config/language_room", "language_room");
        // Without the bundle there is no room text, and the null-conditional steps turn that into
        // null.
        Assert.Equal(withBundle ? "房间" : null, (room?[4] as Volanguage)?.sCn);
    }

    [Fact]
    public void AReleasedBundleIsNotReadAndAPreloadedTableIsNotReadAgain()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("c").AddText("language.csv", "nId,sCn\n3,旧").ToBytes())!;
        Host_.State!.SetGlobal("ABResMgr.m_configAB", bundle);
        RunToEnd(Csv.PreInitCsv());
        bundle.Unload(false);
        // A direct Read skips the unloaded bundle and gets the shipped text.
        Assert.Equal("网络错误,请检查网络后重试", (CsvReader.Read("config/language", "language")![3] as Volanguage)!.sCn);
        RunToEnd(Csv.PreInitCsv());
        // The second preload leaves the table alone, so the row taken from the bundle is still
        // served.
        Assert.Equal("旧", Csv.GetVoById<Volanguage>(3)!.sCn);
    }

    [Fact]
    public void AMissingTextIsKeptAsNoneAndUnknownKeysAreArgumentErrors()
    {
        Resources.Folder = new ResourceFolder(App.AppData); // no tables here
        using var log = Log.Capture();
        RunToEnd(Csv.CsvConfigInit());
        Assert.True(Csv.CsvIsInitFinish);
        Assert.True(Csv.m_dTableData.ContainsKey("VoGetAutoBird"));
        // The key is present with a null table, so ContainsKey alone does not show that rows can
        // be read.
        Assert.Null(Csv.GetDicCurrent("VoGetAutoBird"));
        Assert.Null(Csv.GetVoById<VoGetAutoBird>(1));
        Assert.Empty(MgrGetAutoBird.Instance.BirdList);
        Assert.Equal(0f, MgrRedPackageParameter.Instance.RedPackageShowTime);

        Assert.Equal("Configuration VoNothing not exist.", Assert.Throws<ArgumentException>(() => Csv.GetAllVo("VoNothing")).Message);
        // A table held as null gives the same error as a key that was never loaded.
        Assert.Equal("Configuration VoGetAutoBird not exist.", Assert.Throws<ArgumentException>(() => Csv.GetAllVo("VoGetAutoBird")).Message);
        Assert.Throws<ArgumentException>(() => Csv.GetVoList<VoGetAutoBird>(_ => true));
    }

    [Fact]
    public void ScriptsReachTheListedOperationsOnly()
    {
        RunToEnd(Csv.CsvConfigInit());
        var lua = Host_.State!;
        // Lua numbers arrive as doubles, hence 4.0 for a count.
        Assert.Equal(4.0, lua.DoString("return MgrCsvDict.Instance:GetDicCurrent('VoGetAutoBird').Count")![0]);
        Assert.Equal(true, lua.DoString("return MgrCsvDict.Instance.CsvIsInitFinish")![0]);
        Assert.Equal(2.0, lua.DoString("return MgrCsvDict.Instance:GetAllVo('VoShareContent').Count")![0]);
        // The table store is not exposed to scripts, so reading it gives nil; the check accepts no
        // result as well as a null one.
        Assert.Null(lua.DoString("return MgrCsvDict.Instance.m_dTableData")?.FirstOrDefault());
    }
}
