using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a camera does to the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the screen with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 2,
    /// <summary>Draws over what cameras of lower depth drew.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A camera: what part of the world the screen shows. It looks along its local +Z with +Y up; screen
/// points are pixels from the bottom-left, and the z of a screen point is the distance along the view
/// direction. Orthographic by default (a 2D game), <see cref="OrthographicSize"/> being half the view's
/// height in world units. The main camera is the first enabled one tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f, _fieldOfView = 60f;

    private bool _orthographic = true;
    public bool Orthographic { get => _orthographic; set => SceneChanges.Set(ref _orthographic, value); }

    public float OrthographicSize
    {
        get => _orthographicSize;
        set => SceneChanges.Set(ref _orthographicSize, value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "orthographic size must be positive"));
    }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => SceneChanges.Set(ref _fieldOfView, value is > 0 and < 180 ? value : throw new ArgumentOutOfRangeException(nameof(value), "field of view must lie between 0 and 180 degrees"));
    }

    private float _nearClipPlane = 0.3f;
    public float NearClipPlane { get => _nearClipPlane; set => SceneChanges.Set(ref _nearClipPlane, value); }
    private float _farClipPlane = 1000f;
    public float FarClipPlane { get => _farClipPlane; set => SceneChanges.Set(ref _farClipPlane, value); }

    /// <summary>Cameras draw in ascending depth; canvases on a deeper camera are above.</summary>
    private float _depth;
    public float Depth { get => _depth; set => SceneChanges.Set(ref _depth, value); }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Object layers whose renderers this camera draws (bit n for layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether the camera draws renderers of objects on that layer.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and <= 31 && (CullingMask & (1 << layer)) != 0;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in UISystem.Current.Cameras)
                if (IsAlive(c) && c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static Camera[] AllCameras => UISystem.Current.Cameras.Where(c => IsAlive(c) && c.IsActiveAndEnabled).ToArray();

    protected override void OnEnable() => UISystem.Current.Cameras.Add(this);
    protected override void OnDisable() => UISystem.Current.Cameras.Remove(this);

    /// <summary>World space to screen pixels (row vectors, homogeneous: divide by w).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var rot = Transform.Rotation;
            var view = Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
            float w = Screen.Width, h = Screen.Height;
            Matrix4x4 p;
            if (Orthographic)
            {
                p = Matrix4x4.Identity;
                p.M11 = w / (2 * _orthographicSize * Aspect);
                p.M22 = h / (2 * _orthographicSize);
                p.M41 = w / 2;
                p.M42 = h / 2;
            }
            else
            {
                float t = MathF.Tan(_fieldOfView * MathF.PI / 360f);
                p = new Matrix4x4
                {
                    M11 = w / (2 * t * Aspect), M31 = w / 2,
                    M22 = h / (2 * t), M32 = h / 2,
                    M33 = 1, M34 = 1,
                };
            }
            return view * p;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector4.Transform(new Vector4(world, 1), WorldToScreenMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Forward);
        return v.W == 0 ? new Vector3(float.NaN, float.NaN, depth) : new Vector3(v.X / v.W, v.Y / v.W, depth);
    }

    /// <summary>The world point under a screen point at a distance (the screen point's z) along the view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Screen.Width, h = Screen.Height;
        float nx = screen.X / w * 2 - 1, ny = screen.Y / h * 2 - 1;
        float halfH = Orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * MathF.PI / 360f) * screen.Z;
        var rot = Transform.Rotation;
        return Transform.Position
            + Vector3.Transform(Vector3.UnitX, rot) * (nx * halfH * Aspect)
            + Vector3.Transform(Vector3.UnitY, rot) * (ny * halfH)
            + Vector3.Transform(Vector3.UnitZ, rot) * screen.Z;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.Width, s.Y / Screen.Height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z));

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        if (Orthographic) return new Ray(near, Forward);
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
}
