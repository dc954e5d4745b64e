using Tabrin.Engine.Bundles;
using Tabrin.Tests.Shared;
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.LuaHost;

/// <summary>A client test with an installed application whose boot scripts count as extracted, so the
/// host's set-up leaves the local data directory alone; the Lua host is created on first read.</summary>
public abstract class LuaHostTest : ClientTest
{
    protected readonly TestApp App;
    protected readonly string DataDir;

    protected LuaHostTest()
    {
        App = new TestApp();
        PlayerPrefs.SetString(LuaManager.ExtractedVersionKey, TestApp.ScriptVersion);
        DataDir = App.DataDir;
        Directory.CreateDirectory(Path.Combine(DataDir, "lua"));
    }

    protected LuaManager Host_ => LuaManager.Instance;

    /// <summary>Writes a script package (relative name without the extension) holding the given modules.</summary>
    protected void WritePackage(string relativeName, params (string file, string source)[] modules)
    {
        var builder = new AssetBundleBuilder(Path.GetFileName(relativeName));
        foreach (var (file, source) in modules) builder.AddText(file, source);
        var path = Path.Combine(DataDir, relativeName + AssetBundle.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        builder.WriteToFile(path);
    }

    public override void Dispose()
    {
        LuaManager.GetInstanceRef()?.State?.Dispose();
        base.Dispose();
        App.Dispose();
    }
}
