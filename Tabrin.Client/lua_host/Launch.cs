using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The scene "launch"'s component: shows "Loading..." in the start hint's progress caption and creates the
/// Lua host (on the first start), handing it the start hint.
/// </summary>
public class Launch : Behaviour
{
    public const string CaptionPath = "UIHint6/SliderObj/Text";

    /// <summary>The start hint; found as "Canvas/UIHint" when the scene sets none.</summary>
    public GameObject? goHint;

    // Settings nothing reads.
    public string serverIP = "";
    public int port = -9999;
    public bool OfflineMode;

    protected override void Awake()
    {
        var canvas = GameObject.Find("Canvas");
        if (goHint == null) goHint = canvas?.Transform.Find("UIHint")?.GameObject;
        SetCaption(canvas, "Loading...");
        LuaManager.Instance.launchGo = goHint;
    }

    private static void SetCaption(GameObject? canvas, string text)
    {
        var caption = canvas?.Transform.Find(CaptionPath)?.GameObject;
        if (caption == null)
        {
            Log.Error($"launch scene has no Canvas/{CaptionPath}");
            return;
        }
        var label = caption.GetComponent<Text>();
        if (label == null) Log.Error($"Canvas/{CaptionPath} has no text");
        else label.Content = text;
    }

    public void TestFunc22() => Log.Info("TestFunc22");
}
