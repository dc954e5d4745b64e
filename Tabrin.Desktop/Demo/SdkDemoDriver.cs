using System.Collections;
using System.Numerics;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Demo;

/// <summary>
/// In a headless run of the channel SDK demo, presses each of the window's buttons in turn with synthetic
/// clicks (the service window's copy and back buttons too), the exit last, <see cref="stepSeconds"/> apart.
/// With a window the player presses them.
/// </summary>
public sealed class SdkDemoDriver : Behaviour
{
    public GameObject? window;
    public float stepSeconds = 1f;

    private static readonly string[] Steps =
    [
        "Buttons/LoginButton", "Buttons/PayButton", "Buttons/ShareImgButton", "Buttons/ShareUrlButton", "Buttons/WebButton",
        "Buttons/KeFuButton", "kefu:BG/Button_Copy", "kefu:Button_Back", "Buttons/ExitButton",
    ];

    protected override void Start()
    {
        if (DesktopClient.Headless && IsAlive(window)) StartCoroutine(Drive());
    }

    private IEnumerator Drive()
    {
        while (!window!.ActiveSelf) yield return null;
        foreach (var step in Steps)
        {
            float at = (float)Time.GameTime + stepSeconds;
            while (Time.GameTime < at) yield return null;
            var target = step.StartsWith("kefu:", StringComparison.Ordinal)
                ? GameObject.Find("Canvas/UIKeFu")?.Transform.Find(step[5..])?.GameObject
                : window.Transform.Find(step)?.GameObject;
            if (target == null)
            {
                Log.Error($"SdkDemoDriver: nothing to press at {step}");
                continue;
            }
            Log.Info($"SdkDemoDriver: pressing {step} at {Time.GameTime:0.00} s");
            var corners = new Vector3[4];
            ((RectTransform)target.Transform).GetWorldCorners(corners);
            Input.Host.SetMousePosition(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
            yield return null;
            Input.Host.SetMouseButton(0, true);
            yield return null;
            Input.Host.SetMouseButton(0, false);
        }
    }
}
