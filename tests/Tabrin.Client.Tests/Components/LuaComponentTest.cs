using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Bundles;

namespace Tabrin.Client.Tests.Components;

/// <summary>A Lua host test whose modules come from script packages, and a Lua-side journal of calls.</summary>
public abstract class LuaComponentTest : LuaHostTest
{
    /// <summary>Every module script may call rec(...) to append one line to the journal.</summary>
    private const string JournalScript = @"
        Journal = {}
        function rec(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          Journal[#Journal + 1] = table.concat(parts, ' ')
        end";

    protected LuaComponentTest() => Host_.State!.DoString(JournalScript);

    /// <summary>Packs the modules (by require path) into their script packages and registers them.</summary>
    protected void Scripts(params (string module, string source)[] modules)
    {
        foreach (var group in modules.GroupBy(m => LuaScriptLoader.PackageOf(m.module, out _)))
        {
            var files = group.Select(m =>
            {
                LuaScriptLoader.PackageOf(m.module, out var file);
                return (file + ".lua", m.source);
            }).ToArray();
            WritePackage("lua/" + group.Key, files);
            Host_.AddBundle("lua/" + group.Key + AssetBundle.Extension);
        }
    }

    protected string[] Journal() =>
        Host_.State!.DoString("return Journal")![0] is Tabrin.Lua.LuaTable t
            ? t.ToArray().Select(o => (string)o!).ToArray()
            : Array.Empty<string>();

    protected void ClearJournal() => Host_.State!.DoString("Journal = {}");
}
