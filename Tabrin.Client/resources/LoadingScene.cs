using System.Collections;
using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>An older scene loader kept in the program: its scene "LoadingScene" loads the stored scene in
/// the background and shows the load's progress. Nothing uses it, and the scripts cannot reach it.</summary>
[LuaHide]
public class LoadingScene : Tabrin.Engine.Objects.Behaviour
{
    public const string SceneName = "LoadingScene";

    /// <summary>The scene the loader's scene goes on to.</summary>
    public static string? s_LoadingSceneName
    {
        get => ClientState.Current.Resources.LoadingSceneName;
        set => ClientState.Current.Resources.LoadingSceneName = value;
    }

    private Slider? _slider;
    private SceneLoadOperation? _operation;

    public static void Loading(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("sceneName Is null");
            return;
        }
        s_LoadingSceneName = sceneName;
        SceneManager.LoadScene(SceneName);
    }

    protected override void Start()
    {
        _slider = Transform.Find("Slider")?.GetComponent<Slider>();
        StartCoroutine(LoadTarget());
    }

    private IEnumerator LoadTarget()
    {
        Log.Info($"LoadingScene: loading {s_LoadingSceneName}");
        _operation = SceneManager.LoadSceneAsync(s_LoadingSceneName ?? "");
        yield return _operation;
    }

    protected override void Update()
    {
        if (_slider != null && _operation != null) _slider.Value = _operation.Progress;
    }

    protected override void OnDestroy()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }
}
