using Tabrin.Engine.Bundles;

namespace Tabrin.Client.Tests.LuaHost;

/// <summary>A client test with a fresh local data directory and the Lua host created on it.</summary>
public abstract class LuaHostTest : ClientTest
{
    protected readonly string DataDir;

    protected LuaHostTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "tabrin-luahost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(DataDir, "lua"));
        LuaPaths.Override(DataDir);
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
        // Shuts the host down as the program does: the state is disposed and its script packages unloaded,
        // so the next case can load packages with the same content again.
        LuaManager.Destory();
        base.Dispose();
        LuaPaths.Override(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
