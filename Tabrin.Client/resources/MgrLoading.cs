using System.Collections;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client;

/// <summary>
/// Every scene change after start-up: the caller hands a step routine that does the change's work and
/// raises <see cref="Degree"/> toward 1, and the target scene's name; the loading scene's window starts the
/// routine and the held background load of the target, and lets the target in once Degree reaches 1.
/// A second change during one leaves the earlier routine running (it may go on writing Degree), and there
/// is no time-out: a routine that never reaches 1 keeps the loading scene up.
/// </summary>
public class MgrLoading : ISingleton<MgrLoading>
{
    /// <summary>The battle scene; a change to it tells the hall script and sets the battle-loading flag.</summary>
    public const string BattleSceneName = "betMode";

    /// <summary>Tip mode: true takes the count-down text of the language module, false a random base tip.</summary>
    public bool isShowCountDown;

    /// <summary>Seconds gathered toward the next tip change (threshold 5).</summary>
    public float time;

    private IEnumerator? _loadingRoutine;
    private string? _lastSceneName;
    private bool _sceneLoadComplete;
    private float _degree;

    /// <summary>A slot the scripts may set and read; cleared by each change, called by nothing native.</summary>
    public Action? IsLoadingToArena;

    public IEnumerator? LoadingRoutine => _loadingRoutine;
    public string? LastSceneName => _lastSceneName;

    /// <summary>True once the background load of the target reached 0.9.</summary>
    public bool IsSceneLoadComplete
    {
        get => _sceneLoadComplete;
        set => _sceneLoadComplete = value;
    }

    /// <summary>The step routine's progress; stores the smaller of the value and 1 (no lower bound).</summary>
    public float Degree
    {
        get => _degree;
        set => _degree = Math.Min(value, 1f);
    }

    /// <summary>Starts a change to <paramref name="lastSceneName"/> behind the loading scene. The routine is
    /// not started here: the loading window starts it once it is up.</summary>
    public void LoadingStart(IEnumerator? routine, string lastSceneName)
    {
        if (lastSceneName == BattleSceneName)
        {
            ScriptContract.MgrHallModeSelLua.SetIsLoading(LuaManager.Instance);
            MgrGameData.Instance.IsInLoadingBattle = true;
        }
        IsSceneLoadComplete = false;
        Degree = routine != null ? 0f : 1f;
        _loadingRoutine = routine;
        _lastSceneName = lastSceneName;
        SceneManager.LoadScene(AppConst.GetLoadingSceneName());
        IsLoadingToArena = null;
    }
}
