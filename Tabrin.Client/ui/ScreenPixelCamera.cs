using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Keeps an orthographic camera mapping world points one to one onto screen pixels (origin at the bottom
/// left), whatever the screen size: code that places interface pieces by screen point (guide masks,
/// outside-tap hints, the share-card capture) converts through this camera without any scale.
/// </summary>
public class ScreenPixelCamera : Behaviour
{
    private int _version = -1;

    protected override void Awake() => Fit();

    protected override void LateUpdate()
    {
        if (_version != Screen.Version) Fit();
    }

    private void Fit()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        _version = Screen.Version;
        cam.Orthographic = true;
        cam.OrthographicSize = Screen.Height / 2f;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, Transform.Position.Z);
    }
}
