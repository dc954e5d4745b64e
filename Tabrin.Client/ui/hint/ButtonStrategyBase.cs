using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>The kind of a hint or gain-popup button.</summary>
public enum HnitButtonType
{
    OK = 0,
    Preview = 1,
    Cancle = 2,
}

/// <summary>
/// One of the fixed button layouts of the hint and gain windows: which kinds are shown, with which caption
/// and where, and the click handler of each kind that the caller added. The window's own handler on a button
/// stays and runs first: a strategy adds its handler after it, once however often the layout is applied.
/// </summary>
public abstract class ButtonStrategyBase
{
    public struct ButtonData
    {
        public HnitButtonType Type;
        public string? Font;
        public bool Active;
        /// <summary>x and y are the anchored position; z is not applied.</summary>
        public Vector3 RectPosition;

        public ButtonData(HnitButtonType type, string? font, bool active, Vector3 rectPosition)
        {
            Type = type;
            Font = font;
            Active = active;
            RectPosition = rectPosition;
        }
    }

    protected readonly List<ButtonData> _btnDatas;
    protected Dictionary<HnitButtonType, UIEventTriggerListener.VoidDelegate>? _handlers;

    protected ButtonStrategyBase() => _btnDatas = CreateButtonDatas();

    protected abstract List<ButtonData> CreateButtonDatas();

    /// <summary>The layout's class name, for the scripts.</summary>
    public string StrategyName => GetType().Name;

    /// <summary>The layout's entries, in list order (OK first).</summary>
    public IReadOnlyList<ButtonData> ButtonDatas => _btnDatas;

    public void AddButtonListener(HnitButtonType type, UIEventTriggerListener.VoidDelegate handler)
    {
        _handlers ??= new Dictionary<HnitButtonType, UIEventTriggerListener.VoidDelegate>();
        _handlers[type] = handler;
    }

    public void AddButtonListenerLua(int type, UIEventTriggerListener.VoidDelegate handler) => AddButtonListener((HnitButtonType)type, handler);

    public void SetButtons(Dictionary<HnitButtonType, Button>? buttons)
    {
        if (buttons == null) return;
        foreach (var (type, button) in buttons) SetButton(type, button);
    }

    public void SetButton(int type, Button? button) => SetButton((HnitButtonType)type, button);

    public void SetButton(HnitButtonType type, Button? button)
    {
        if (button == null || !EngineObject.IsAlive(button))
        {
            Log.Warning($"ButtonStrategy: no button given for {type}");
            return;
        }
        var data = GetButtonData(type);
        button.GameObject.SetActive(data.Active);
        if (!data.Active) return;

        var caption = button.GameObject.GetComponentInChildren<Text>(true);
        if (caption == null) Log.Info("Button not exist Text Component");
        else caption.Content = data.Font ?? "";

        if (button.Transform is RectTransform rect) rect.AnchoredPosition = new Vector2(data.RectPosition.X, data.RectPosition.Y);

        if (_handlers != null && _handlers.TryGetValue(type, out var handler))
        {
            var listener = UIEventTriggerListener.Get(button.GameObject);
            listener.onClick -= handler;
            listener.onClick += handler;
        }
    }

    public void Unbind(HnitButtonType type, Button? button)
    {
        if (button == null || _handlers == null || !_handlers.TryGetValue(type, out var handler)) return;
        var listener = button.GameObject.GetComponent<UIEventTriggerListener>();
        if (listener != null) listener.onClick -= handler;
    }

    /// <summary>The first entry of that kind, or an inactive zero entry.</summary>
    protected ButtonData GetButtonData(HnitButtonType type)
    {
        foreach (var data in _btnDatas)
            if (data.Type == type) return data;
        return new ButtonData(HnitButtonType.OK, null, false, Vector3.Zero);
    }

    /// <summary>Caption n of the scripts' button texts, asked when the strategy is built.</summary>
    protected static string? Caption(int n) => ScriptContract.BootUpdate.SetBtnText(LuaManager.Instance, n);

    protected static List<ButtonData> Layout(string? ok, Vector2 okAt, string? cancel = null, Vector2? cancelAt = null)
    {
        var list = new List<ButtonData> { new(HnitButtonType.OK, ok, true, new Vector3(okAt, 0)) };
        if (cancelAt is { } at) list.Add(new ButtonData(HnitButtonType.Cancle, cancel, true, new Vector3(at, 0)));
        return list;
    }
}
