using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The stand-in SDK's panels: each from its template ("ui/StandInSdk..."), on a canvas of their own that
/// draws above the game's and survives scene loads, one panel at a time. "Body" lines are filled into the
/// template's "{0}", "{1}" places; the confirming button is "Panel/ConfirmButton", the other
/// "Panel/CancelButton". A press closes the panel and then runs its action.
/// </summary>
internal sealed class StandInSdkPanels
{
    public const string Login = "StandInSdkLogin";
    public const string Pay = "StandInSdkPay";
    public const string Share = "StandInSdkShare";
    public const string Exit = "StandInSdkExit";
    public const string WebView = "StandInWebView";

    public const string CanvasName = "StandInSdkCanvas";

    /// <summary>Above every game canvas and the hint window.</summary>
    private const int SortingOrder = 30000;

    private GameObject? _canvas;
    private GameObject? _panel;
    private string? _openName;
    private Action? _confirm, _cancel;

    public string? OpenName => EngineObject.IsAlive(_panel) ? _openName : null;

    public void Show(string name, string? title, string[] lines, Action confirm, Action? cancel)
    {
        Close(null);
        var template = ContentLibrary.TryLoadTemplate("ui/" + name);
        if (template == null)
        {
            Log.Error($"stand-in channel SDK: no template ui/{name}; answering as confirmed");
            confirm();
            return;
        }
        var canvas = CanvasObject();
        _panel = EngineObject.Instantiate(template, canvas.Transform);
        _panel.Name = name;
        _openName = name;
        _confirm = confirm;
        _cancel = cancel;
        if (title != null) SetText("Panel/Header/Title", title);
        FillPlaces(lines);
        Bind("Panel/ConfirmButton", true);
        Bind("Panel/CancelButton", false);
    }

    /// <summary>Closes the open panel (only when it is the named one, when a name is given) without an answer.</summary>
    public void Close(string? name)
    {
        if (!EngineObject.IsAlive(_panel) || (name != null && name != _openName)) return;
        EngineObject.Destroy(_panel);
        _panel = null;
        _openName = null;
        _confirm = _cancel = null;
    }

    public bool Press(bool confirm)
    {
        if (!EngineObject.IsAlive(_panel)) return false;
        var action = confirm ? _confirm : _cancel ?? (() => { });
        Log.Info($"stand-in channel SDK: {_openName} {(confirm ? "confirmed" : "cancelled")}");
        Close(null);
        action?.Invoke();
        return true;
    }

    /// <summary>A short notice at the bottom of the screen, as Android's toast.</summary>
    public void Toast(string text)
    {
        var canvas = CanvasObject();
        var toast = new GameObject("StandInToast");
        toast.Transform.SetParent(canvas.Transform, false);
        var rect = toast.AddComponent<RectTransform>();
        rect.SizeDelta = new System.Numerics.Vector2(420, 80);
        rect.AnchoredPosition = new System.Numerics.Vector2(0, -400);
        toast.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        var label = new GameObject("Text");
        label.Transform.SetParent(toast.Transform, false);
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.SizeDelta = new System.Numerics.Vector2(420, 80);
        var t = label.AddComponent<Text>();
        t.Content = text;
        t.FontSize = 30;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleCenter;
        EngineObject.Destroy(toast, 2.5f);
    }

    private GameObject CanvasObject()
    {
        if (EngineObject.IsAlive(_canvas)) return _canvas!;
        var go = new GameObject(CanvasName);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 1;
        go.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(go);
        _canvas = go;
        return go;
    }

    private void FillPlaces(string[] lines)
    {
        foreach (var text in _panel!.GetComponentsInChildren<Text>(true))
        {
            var content = text.Content ?? "";
            if (!content.Contains('{')) continue;
            for (int i = 0; i < lines.Length; i++) content = content.Replace("{" + i + "}", lines[i]);
            text.Content = content;
        }
    }

    private void SetText(string path, string value)
    {
        if (_panel!.Transform.Find(path)?.GameObject.GetComponent<Text>() is { } text) text.Content = value;
    }

    private void Bind(string path, bool confirm)
    {
        var button = _panel!.Transform.Find(path)?.GameObject.GetComponent<Button>();
        button?.OnClick.AddListener(() => Press(confirm));
    }
}
