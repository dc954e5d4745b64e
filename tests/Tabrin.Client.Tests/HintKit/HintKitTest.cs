using Tabrin.Client.Tests.Components;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.HintKit;

/// <summary>
/// A Lua host running the shipped stand-in scripts of the window manager, captions, texts, sounds and
/// pictures over the repository's templates, under an overlay canvas with real pointer input. Every call
/// of interest goes into one ordered log ("calls"): window hides and shows, sounds, pictures asked for,
/// version checks; a test adds its own entries through <see cref="Mark"/>.
/// </summary>
public abstract class HintKitTest : LuaHostTest
{
    private static readonly string[] StandIns =
    {
        "misc/functions", "engine/EngineTypes", "common/LanguageLua", "mgr/UIManagerLua", "mgr/MgrAudio",
        "mgr/MgrResource", "mgr/MgrSpriteLua", "mgr/MgrShopLua", "mgr/MgrGameLua", "view/UICombatLua",
    };

    protected readonly UiFixture Ui;

    protected HintKitTest()
    {
        ClientStartup.RegisterComponents();
        ContentLibrary.ContentRoot = RepoFolders.Content;
        Ui = new UiFixture(Host);
        var lua = Host_.State!;
        foreach (var module in StandIns) lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        lua.DoString("package.preload['MyLua'] = function() return true end");
        lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, "BootUpdate.lua")));
        lua.DoString("""
            calls = {}
            function mark(s) calls[#calls + 1] = s end
            local hide, show, play, sprite, check = UIManagerLua.Hide, UIManagerLua.Show, MgrAudio.PlayEffect,
              MgrSpriteLua.GetSprite, BootUpdate.CheckNewVersionInUIHint
            function UIManagerLua.Hide(id, d) mark('Hide' .. id .. (d and '!' or '')); hide(id, d) end
            function UIManagerLua.Show(id) mark('Show' .. id); return show(id) end
            function MgrAudio.PlayEffect(id) mark('Sound' .. id); play(id) end
            function MgrSpriteLua.GetSprite(id) mark('Sprite' .. id); return nil end
            function BootUpdate.CheckNewVersionInUIHint() mark('VersionCheck') end
            local sort = UIManagerLua.SetSortingOrder
            sorts = {}
            function UIManagerLua.SetSortingOrder(o) sorts[#sorts + 1] = o; sort(o) end
            function UIManagerLua.StartMum() mark('StartMum') end
            function UIManagerLua.StopMum() mark('StopMum') end
            """);
    }

    protected void Mark(string entry) => Host_.State!.DoString($"mark('{entry}')");

    /// <summary>The log since the last <see cref="ClearCalls"/>, comma-joined.</summary>
    protected string Calls() => (string)Host_.State!.DoString("return table.concat(calls, ',')")![0]!;

    protected List<string> CallList() => Calls().Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    protected void ClearCalls() => Host_.State!.DoString("calls = {}");

    protected static Text TextAt(GameObject root, string path) =>
        Global.FindChild<Text>(root.Transform, path) ?? throw new Xunit.Sdk.XunitException($"no text {path}");

    protected static GameObject At(GameObject root, string path) =>
        Global.FindChild(root.Transform, path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    /// <summary>A real click through the event system on a control of an open window.</summary>
    protected void Click(GameObject control)
    {
        Host.RunFrames(1);
        Ui.Click(control);
    }
}
