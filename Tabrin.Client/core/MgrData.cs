using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Screen ratio and canvas size against the 1920x1080 reference interface, conversions between screen,
/// interface and world points, and the network type text sent at login. The ratio and size are read from
/// the screen each time, so they follow the window when it is resized.
/// </summary>
public class MgrData : ISingleton<MgrData>
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private List<string> _listDeviceInfo = new();
    private Camera? _mainCamera;

    public List<string> ListDeviceInfo
    {
        get => _listDeviceInfo;
        set => _listDeviceInfo = value ?? new List<string>();
    }

    /// <summary>Scale from the reference interface to the screen: the smaller of the two axis ratios.</summary>
    public float ScreenRatio => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    /// <summary>The screen in reference units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float r = ScreenRatio;
            return new Vector2(Screen.Width / r, Screen.Height / r);
        }
    }

    /// <summary>The engine's main camera, taken again when the cached one is gone.</summary>
    [LuaHide]
    public Camera? MainCamera
    {
        get
        {
            if (!EngineObject.IsAlive(_mainCamera)) _mainCamera = Camera.Main;
            return _mainCamera;
        }
    }

    public Vector3 ScreenToUIPoint(Vector3 screen)
    {
        float r = ScreenRatio;
        return new Vector3(screen.X / r, screen.Y / r, screen.Z);
    }

    public Vector3 UIToScreenPoint(Vector3 ui)
    {
        float r = ScreenRatio;
        return new Vector3(ui.X * r, ui.Y * r, ui.Z);
    }

    public Vector2 WorldToUIPoint(Vector3 world)
    {
        var camera = RequireCamera(nameof(WorldToUIPoint));
        if (camera == null) return Vector2.Zero;
        var screen = camera.WorldToScreenPoint(world);
        float r = ScreenRatio;
        return new Vector2(screen.X / r, screen.Y / r);
    }

    public Vector3 UIToWorldPoint(Vector3 ui)
    {
        var camera = RequireCamera(nameof(UIToWorldPoint));
        return camera == null ? Vector3.Zero : camera.ScreenToWorldPoint(UIToScreenPoint(ui));
    }

    private Camera? RequireCamera(string what)
    {
        var camera = MainCamera;
        if (camera == null) Log.Error($"MgrData.{what}: there is no main camera");
        return camera;
    }

    /// <summary>"4G" over a carrier network, "Wifi" over a local one, "no-net" when not reachable.</summary>
    public string GetNetType() => AppPlatform.Current.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "4G",
        NetworkReachability.ReachableViaLocalAreaNetwork => "Wifi",
        NetworkReachability.NotReachable => "no-net",
        _ => "null",
    };
}
