using Tabrin.Engine.BuiltIn;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.UI;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The loading scene's window: loads the target scene in the background with its activation held, runs the
/// change's step routine on the routine host (so it outlives this scene), shows a bar mixed from the
/// routine's progress and the load's, and a tip that changes every 5 s of fixed steps.
/// </summary>
public class UILoading : UIFace
{
    public const float TipInterval = 5f;
    public const float TipCharWidth = 35f;
    public const float TipHeight = 50f;
    public const float RampPerTick = 0.03f;
    public const string ReconnectSceneName = "main";

    public Slider? _Slider;
    public SceneLoadOperation? _AsynOper;
    public float _fSceneLoadPercent = 0.1f;
    public float _fProcessPercent;
    public float _basePercent;
    public float _nowPercent;
    public string[] baseTips = new string[6];

    private Action<object?>? _reconnectListener;

    protected override void Awake()
    {
        for (int i = 0; i < baseTips.Length; i++) baseTips[i] = MgrLanguage.Instance.GetContent(23 + i) ?? "";
        ScriptContract.MgrGameDataLua.UILoadingAwake(LuaManager.Instance, GameObject);
    }

    protected override void OnEnable() => BoxManager.Instance.Register(this);

    protected override void OnDisable()
    {
        var box = BoxManager.GetInstanceRef();
        if (EngineObject.IsAlive(box)) box!.Unregister(this);
    }

    protected override void Start()
    {
        _reconnectListener = onReConnect;
        MgrMessage.Instance.AddEventListener(MgrMessage.AsyncEventType.E_ConnectSuc, _reconnectListener);
        _Slider = Transform.Find("Slider")?.GetComponent<Slider>();
        _fProcessPercent = 1f - _fSceneLoadPercent;
        SetText(Transform.Find("Tips"), "");

        var mgr = MgrLoading.Instance;
        var lua = LuaManager.Instance;
        SetText(_Slider?.Transform.Find("Text"), ScriptContract.LanguageLua.SetUILoadingBottomText(lua, 1));
        SetText(Transform.Parent?.Find("Bottom/Text"), ScriptContract.LanguageLua.SetUILoadingBottomText(lua, 0));

        _AsynOper = SceneManager.LoadSceneAsync(mgr.LastSceneName ?? "", LoadSceneMode.Single);
        _AsynOper.AllowSceneActivation = false;
        // A battle's entry belongs to the battle's routines, which leaving the table stops.
        if (mgr.LoadingRoutine != null && mgr.LastSceneName == MgrLoading.BattleSceneName) MgrCoroutine.Instance.StartBattleCoroutine(mgr.LoadingRoutine);
        else if (mgr.LoadingRoutine != null) MgrCoroutine.Instance.StartCoroutine(mgr.LoadingRoutine);
    }

    public override void ManagedUpdate()
    {
        var mgr = MgrLoading.Instance;
        _basePercent += RampPerTick;
        if (_AsynOper != null)
        {
            _nowPercent = _fProcessPercent * mgr.Degree + _AsynOper.Progress * _fSceneLoadPercent;
            if (_AsynOper.Progress >= 0.9f) mgr.IsSceneLoadComplete = true;
            if (mgr.Degree >= 1f)
            {
                _AsynOper.AllowSceneActivation = true;
                MgrGameData.Instance.IsInLoadingBattle = false;
            }
        }
        else _nowPercent = _fProcessPercent * mgr.Degree;
        if (_Slider != null) _Slider.Value = Math.Min(_basePercent, _nowPercent);
    }

    protected override void FixedUpdate()
    {
        var mgr = MgrLoading.Instance;
        mgr.time += Time.DeltaTime;
        if (mgr.time <= TipInterval) return;
        mgr.time = 0;
        var tip = mgr.isShowCountDown
            ? ScriptContract.LanguageLua.SetUILoadingBottomText(LuaManager.Instance, 2) ?? ""
            : baseTips[RandomSource.Range(0, baseTips.Length)];
        if (Transform.Find("Image") is RectTransform image) image.SizeDelta = new(TipCharWidth * tip.Length, TipHeight);
        SetText(Transform.Find("Tips"), tip);
    }

    /// <summary>The game socket connected again: the hall is loaded at once; the step routine is not
    /// stopped. The battle-loading flag is cleared too, or a reconnect during a battle load would leave it
    /// set in the hall.</summary>
    public void onReConnect(object? _)
    {
        MgrGameData.Instance.IsInLoadingBattle = false;
        SceneManager.LoadScene(ReconnectSceneName);
    }

    protected override void OnDestroy()
    {
        var bus = MgrMessage.GetInstanceRef();
        if (EngineObject.IsAlive(bus) && _reconnectListener != null)
            bus!.RemoveEventListener(MgrMessage.AsyncEventType.E_ConnectSuc, _reconnectListener);
        var lua = LuaManager.GetInstanceRef();
        if (EngineObject.IsAlive(lua)) ScriptContract.UIManagerLua.ClearCachePool(lua!);
        int freed = Resources.UnloadUnusedAssets();
        GC.Collect();
        Log.Debug($"UILoading: {freed} unused assets let go");
        _AsynOper?.Abandon();
        _AsynOper = null;
    }

    private static void SetText(Transform? where, string? text)
    {
        var label = where?.GetComponent<Text>();
        if (label != null) label.Content = text ?? "";
    }
}
