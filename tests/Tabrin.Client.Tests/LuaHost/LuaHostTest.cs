using Tabrin.Engine.Bundles;
using Tabrin.Tests.Shared;
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.LuaHost;

/// <summary>A client test with an installed application whose boot scripts count as extracted, so the
/// host's set-up leaves the local data directory alone; the Lua host is created on first read of Host_.</summary>
public abstract class LuaHostTest : ClientTest
{
    protected readonly TestApp App;
    protected readonly string DataDir;

    protected LuaHostTest()
    {
        App = new TestApp(settings: AppSettings);
        PlayerPrefs.SetString(LuaManager.ExtractedVersionKey, TestApp.ScriptVersion);
        DataDir = App.DataDir;
        Directory.CreateDirectory(Path.Combine(DataDir, "lua"));
        // An extracted folder has its file list; without one the host would extract again.
        File.WriteAllText(Path.Combine(DataDir, "files.txt"), "");
    }

    /// <summary>The client settings of the case's installed application (null: the defaults). Read by the
    /// constructor, so an override must not use the derived case's fields.</summary>
    protected virtual ClientSettings? AppSettings => null;

    private bool _updateHeldBack;

    /// <summary>The host, its boot-script update held back: these cases drive the state themselves, and there
    /// is no update server to answer.</summary>
    protected LuaManager Host_
    {
        get
        {
            var host = LuaManager.Instance;
            if (!_updateHeldBack)
            {
                _updateHeldBack = true;
                host.StopAllCoroutines();
            }
            return host;
        }
    }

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
        // Shuts the host down as the program does: the state is disposed and its script packages unloaded,
        // so the next case can load packages with the same content again.
        LuaManager.Destory();
        base.Dispose();
        App.Dispose();
    }
}
