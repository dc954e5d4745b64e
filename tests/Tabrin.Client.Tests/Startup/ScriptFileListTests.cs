/*
 * Checks how the text of a script file list becomes entries, and which lines are refused. Boot
 * runs ScriptFileList.Entries with a filter on the client's boot packages; the theory feeds it one
 * line at a time, the fact a whole list. A refused line yields no entry and does not stop the
 * lines after it.
 */
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Startup;

public class ScriptFileListTests
{
    private const string Data = "/tmp/tabrin-list/tabrin/";
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The filter compares whole names, boot name plus extension, so "lua/lua.tbundle.bak" fails
    /// although it begins with a boot name.
    /// </summary>
    private static List<ScriptFileEntry> Boot(string text) =>
        ScriptFileList.Entries(text, Data, name => LuaManager.BootPackageNames.Any(b => name == b + AppConst.ExtName));

    [Theory]
    [InlineData("lua/lua.tbundle|" + Md5, "lua/lua.tbundle")]
    [InlineData("lua/lua.tbundle|" + Md5 + "\r", "lua/lua.tbundle")]
    [InlineData("  lua/lua_misc.tbundle |  " + Md5 + "  ", "lua/lua_misc.tbundle")]
    [InlineData("lua/lua_mgr.tbundle|" + Md5, null)]               // known, not a boot package: not for this update
    [InlineData("lua/lua.tbundle.bak|" + Md5, null)]               // begins with a boot name, is none
    [InlineData("lua/lua/../../../../etc/evil.tbundle|" + Md5, null)] // traversal
    [InlineData("/etc/passwd|" + Md5, null)]
    [InlineData("lua/lua.tbundle " + Md5, null)]                   // no "|"
    [InlineData("", null)]
    public void ALineNamesAFileOnlyWhenItIsOneOfTheClientsPackages(string line, string? accepted)
    {
        var entries = Boot(line);
        if (accepted == null)
        {
            Assert.Empty(entries);
            return;
        }
        var entry = Assert.Single(entries);
        Assert.Equal(accepted, entry.Name);
        Assert.Equal(Md5, entry.Md5);
        // GetFullPath also normalises the expected side, so the entry must carry a full path.
        Assert.Equal(Path.GetFullPath(Data + accepted), entry.LocalPath);
    }

    [Fact]
    public void RefusedLinesAreLoggedWithTheirLineNumber()
    {
        using var log = Log.Capture();
        var entries = Boot("lua/lua.tbundle|" + Md5 + "\nno bar here\nlua/lua/../x.tbundle|" + Md5 + "\n\nlua/lua_engine.tbundle|" + Md5 + "\n");
        Assert.Equal(new[] { "lua/lua.tbundle", "lua/lua_engine.tbundle" }, entries.Select(e => e.Name));
        Assert.True(log.Contains("line 2 has no \"|\""));
        Assert.True(log.Contains("line 3 names no script package"));
    }
}
