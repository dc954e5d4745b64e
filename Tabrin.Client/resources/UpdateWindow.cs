using Tabrin.Client.ResourceCore;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// What the two update windows share: a progress bar and caption that follow the update phases through the
/// events 4 to 7 of the bus and poll one progress value of the update manager once per frame while the
/// window is enabled.
/// </summary>
public abstract class UpdateWindow : UIFace
{
    private static readonly MgrMessage.NormalEventType[] Phases =
    [
        MgrMessage.NormalEventType.E_StartUnZipRes, MgrMessage.NormalEventType.E_StartUnzipDir,
        MgrMessage.NormalEventType.E_StartUpdateRes, MgrMessage.NormalEventType.E_CheckUpdateRes,
    ];

    /// <summary>The progress the window shows; none shows nothing.</summary>
    public Func<float>? updateProgress;
    public Transform? _cacheTransform;
    public Slider? _slider;
    public Text? _text;
    public string m_strInfo = "";

    private Action<object?>[]? _listeners;

    /// <summary>The caption stem of a phase.</summary>
    protected abstract string? StemOf(MgrMessage.NormalEventType phase);

    /// <summary>What the window draws beyond the bar and caption, each frame a source is set.</summary>
    protected virtual void RedrawMore() { }

    protected override void OnEnable()
    {
        var update = MgrVersionUpdate.Instance;
        updateProgress = update.GetDownloadFileProgressPercent;
        _listeners ??= Phases.Select(phase => (Action<object?>)(_ => OnPhase(phase))).ToArray();
        var bus = MgrMessage.Instance;
        for (int i = 0; i < Phases.Length; i++) bus.AddEventListener(Phases[i], _listeners[i]);
        BoxManager.Instance.Register(this);
    }

    protected override void OnDisable()
    {
        updateProgress = null;
        // At quit the bus may be gone before the window: nothing to remove from then.
        var bus = MgrMessage.GetInstanceRef();
        if (!EngineObject.IsAlive(bus)) return;
        if (_listeners != null)
            for (int i = 0; i < Phases.Length; i++) bus!.RemoveEventListener(Phases[i], _listeners[i]);
        var box = BoxManager.GetInstanceRef();
        if (EngineObject.IsAlive(box)) box!.Unregister(this);
    }

    private void OnPhase(MgrMessage.NormalEventType phase)
    {
        var update = MgrVersionUpdate.Instance;
        m_strInfo = StemOf(phase) ?? "";
        switch (phase)
        {
            case MgrMessage.NormalEventType.E_StartUnZipRes:
                Tabrin.Engine.Diagnostics.Log.Info("Unzip Res");
                updateProgress = update.GetDecompressProgressPercent;
                break;
            case MgrMessage.NormalEventType.E_StartUnzipDir:
                Tabrin.Engine.Diagnostics.Log.Info("Unzip Dir");
                updateProgress = update.GetDecompressDirPercent;
                break;
            case MgrMessage.NormalEventType.E_StartUpdateRes:
                Tabrin.Engine.Diagnostics.Log.Info("Update Res");
                updateProgress = update.GetDownloadFileProgressPercent;
                break;
            default:
                Tabrin.Engine.Diagnostics.Log.Info("Check Update Ing");
                updateProgress = null;
                if (_text != null) _text.Content = m_strInfo + "...";
                break;
        }
    }

    public override void ManagedUpdate()
    {
        var source = updateProgress;
        if (source == null) return;
        float x = source();
        // A failed download reads -1: an empty bar at 0%, the failure dialog says the rest.
        float shown = x < 0 ? 0 : x;
        if (_slider != null) _slider.Value = shown;
        if (_text != null) _text.Content = m_strInfo + "(" + (int)(shown * 100) + "%)";
        RedrawMore();
        if (x >= 0.99f)
        {
            if (_slider != null) _slider.Value = 1;
            if (_text != null) _text.Content = m_strInfo + "(100%)";
        }
    }

    protected static T? Child<T>(Transform root, string path) where T : Component => root.Find(path)?.GetComponent<T>();

    protected static void SetText(Transform root, string path, string text)
    {
        if (Child<Text>(root, path) is { } label) label.Content = text;
    }
}
