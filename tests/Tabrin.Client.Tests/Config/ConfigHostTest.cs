using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.BuiltIn;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Config;

/// <summary>A Lua host running the shipped stand-in scripts the configuration code calls, over the
/// repository's content tables.</summary>
public abstract class ConfigHostTest : LuaHostTest
{
    private static readonly string[] StandIns = { "misc/functions", "tools/FS", "ABResMgr", "common/LanguageLua", "mgr/MgrChannelConfig" };

    protected ConfigHostTest()
    {
        Resources.Folder = new ResourceFolder(Path.Combine(RepoFolders.Content, Resources.FolderName));
        foreach (var module in StandIns) Host_.State!.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
    }

    protected MgrCsvDict Csv => MgrCsvDict.Instance;

    /// <summary>Runs a table routine on the routine host to its end.</summary>
    protected void RunToEnd(System.Collections.IEnumerator routine)
    {
        var running = MgrCoroutine.Instance.StartCoroutine(routine);
        for (int i = 0; i < 100 && !running.IsDone; i++) Host.RunFrames(1);
        Assert.True(running.IsDone);
    }
}
