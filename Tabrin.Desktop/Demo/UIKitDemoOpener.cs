using System.Collections;
using System.Numerics;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Demo;

/// <summary>Opens the UI kit's sample window by its demo id once the boot scripts have registered the full script packages. In a headless run
/// it then presses the window's "关闭" button with a synthetic click after <see cref="closeAfterSeconds"/>.</summary>
public sealed class UIKitDemoOpener : Behaviour
{
    public float closeAfterSeconds = 2.5f;

    protected override void Start()
    {
        var host = LuaManager.Instance;
        if (IsAlive(host)) StartCoroutine(Open(host));
    }

    private IEnumerator Open(LuaManager host)
    {
        // The window manager comes with the full script packages, which the boot scripts register last.
        while (!host.initFinishFlg || !ScriptContract.BootUpdate.IsFinished(host))
        {
            if (!IsAlive(host)) yield break;
            yield return null;
        }
        ScriptContract.UIManagerLua.SetName(host, UIKitDemo.DemoId, nameof(UIKitDemo));
        if (ScriptContract.UIManagerLua.Show(host, UIKitDemo.DemoId) is not UIKitDemo window)
        {
            Log.Error("UIKitDemoOpener: the sample window did not open");
            yield break;
        }
        Log.Info($"UIKitDemo: opened by id {UIKitDemo.DemoId} at {Time.GameTime:0.00} s");
        if (!DesktopClient.Headless || window.closeButton == null) yield break;

        float at = (float)Time.GameTime + closeAfterSeconds;
        while (Time.GameTime < at) yield return null;
        var target = window.closeButton;
        if (!IsAlive(target)) yield break;
        var corners = new Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Log.Info($"UIKitDemo: synthetic click on 关闭 at {Time.GameTime:0.00} s");
        Input.Host.SetMousePosition(centre);
        yield return null;
        Input.Host.SetMouseButton(0, true);
        yield return null;
        Input.Host.SetMouseButton(0, false);
    }
}
