using System.Collections;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Loading;

/// <summary>Records, on every window tick after the loading window's, what the window just showed.</summary>
public sealed class TickProbe : UIFace
{
    public readonly record struct Tick(float Bar, float Degree, float LoadProgress, bool LoadComplete, string ActiveScene, bool BattleFlag);

    public readonly List<Tick> Ticks = new();

    public override void ManagedUpdate()
    {
        var window = UnityLike.FindLoadingWindow();
        Ticks.Add(new Tick(
            window?._Slider?.Value ?? float.NaN,
            MgrLoading.Instance.Degree,
            window?._AsynOper?.Progress ?? float.NaN,
            MgrLoading.Instance.IsSceneLoadComplete,
            SceneManager.ActiveScene.Name,
            MgrGameData.Instance.IsInLoadingBattle));
    }
}

internal static class UnityLike
{
    public static UILoading? FindLoadingWindow() => GameObject.Find("Canvas/UILoading")?.GetComponent<UILoading>();
}

/// <summary>A Lua host running the shipped stand-in scripts the loading screen calls, over the repository's
/// scenes and templates; every script call of interest is recorded by small wrappers.</summary>
public abstract class LoadingHostTest : LuaHostTest
{
    private static readonly string[] StandIns =
    {
        "misc/functions", "engine/EngineTypes", "common/LanguageLua", "mgr/UIManagerLua", "mgr/MgrGameDataLua",
        "mgr/MgrHallModeSelLua", "mgr/MgrResource",
    };

    protected LoadingHostTest()
    {
        ClientStartup.RegisterComponents();
        ContentLibrary.ContentRoot = RepoFolders.Content;
        var lua = Host_.State!;
        foreach (var module in StandIns) lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, module + ".lua")));
        // Count what the window asks of the scripts, keeping what the stand-ins do.
        lua.DoString("""
            calls = { ClearCachePool = 0, Hide16 = 0, Awake = 0 }
            local clear, hide, awake = UIManagerLua.ClearCachePool, UIManagerLua.Hide, MgrGameDataLua.UILoadingAwake
            function UIManagerLua.ClearCachePool() calls.ClearCachePool = calls.ClearCachePool + 1; clear() end
            function UIManagerLua.Hide(id) if id == 16 then calls.Hide16 = calls.Hide16 + 1 end; hide(id) end
            function MgrGameDataLua.UILoadingAwake(w) calls.Awake = calls.Awake + 1; awake(w) end
            """);
    }

    protected int Calls(string name) => Host_.GetInt("calls", name);

    protected MgrLoading Loading => MgrLoading.Instance;

    protected UILoading Window => UnityLike.FindLoadingWindow() ?? throw new Xunit.Sdk.XunitException("no loading window");

    /// <summary>Starts a change and runs the frame that brings the loading scene up (the window's Start and
    /// first tick come with the next frame).</summary>
    protected void Start(IEnumerator? routine, string target)
    {
        Loading.LoadingStart(routine, target);
        Host.RunFrames(1);
        Assert.Equal("loading", SceneManager.ActiveScene.Name);
    }

    /// <summary>A probe ticking right after the loading window (make it once the window is up), kept across
    /// scene loads.</summary>
    protected TickProbe Probe()
    {
        var go = new GameObject("Probe");
        EngineObject.DontDestroyOnLoad(go);
        var probe = go.AddComponent<TickProbe>();
        BoxManager.Instance.Register(probe);
        return probe;
    }

    /// <summary>A step routine raising Degree by <paramref name="step"/> a frame from 0; counts its steps,
    /// and keeps stepping after Degree reached 1 until <paramref name="extraSteps"/> more have run.</summary>
    protected sealed class StepRoutine(float step, int extraSteps = 30)
    {
        public int Steps;

        public IEnumerator Run()
        {
            var mgr = MgrLoading.Instance;
            mgr.Degree = 0;
            int after = 0;
            while (after < extraSteps)
            {
                Steps++;
                yield return null;
                if (mgr.Degree >= 1) after++;
                else mgr.Degree = mgr.Degree + step;
            }
        }
    }

    protected static Text TextAt(string path) =>
        GameObject.Find(path)?.GetComponent<Text>() ?? throw new Xunit.Sdk.XunitException($"no text at {path}");
}
