using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The login window (window 2). Its buttons are the script view's; natively it answers the back key on
/// Android, ticked by the window manager's frame walk while its object is active.
/// </summary>
public class UILoginMain : UIFace
{
    protected override void OnEnable() => BoxManager.Instance.Register(this);

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(BoxManager.GetInstanceRef())) BoxManager.Instance.Unregister(this);
    }

    /// <summary>Android only, in the frame the back key goes down: the SDK's own exit where the channel asks
    /// for it, else the application ends.</summary>
    public override void ManagedUpdate()
    {
        if (AppPlatform.Current.Platform != PlatformKind.Android || !Input.GetKeyDown(KeyCode.Escape)) return;
        var sdk = ThirdPtfMgr.Instance;
        if (sdk.GetIsSDKExit()) sdk.ExitHandle();
        else AppPlatform.Current.Quit();
    }
}
