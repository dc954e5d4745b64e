using System.Numerics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Desktop.Showcase;

// The battle showcase's own small movers.

/// <summary>Moves its object round a closed curve through <see cref="Points"/> (Catmull-Rom) at a steady
/// pace, turning the sprite (or the mesh) to face the way it goes.</summary>
public sealed class PathMover : Behaviour
{
    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();
    /// <summary>Segments per second.</summary>
    public float Speed { get; set; } = 0.25f;
    public float Start01 { get; set; }
    /// <summary>Meshes face their way by turning about y instead of flipping.</summary>
    public bool TurnMesh { get; set; }
    /// <summary>Swings up and down by this much, for life.</summary>
    public float Bob { get; set; } = 0.08f;

    private double _t;
    private bool _started;

    protected override void Update()
    {
        int n = Points.Length;
        if (n < 2) return;
        if (!_started) { _t = Start01 * n; _started = true; }
        _t = (_t + Time.DeltaTime * Speed) % n;
        var p = At(_t);
        var ahead = At((_t + 0.02) % n);
        p.Y += Bob * MathF.Sin((float)(Time.GameTime * 3.1 + Start01 * 10));
        Transform.Position = p;
        bool left = ahead.X < p.X;
        if (TurnMesh)
        {
            var tilt = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(tilt.X, left ? 180 : 0, tilt.Z);
        }
        else if (GetComponent<SpriteRenderer>() is { } r) r.FlipX = left;
    }

    private Vector3 At(double t)
    {
        int n = Points.Length;
        int i = (int)Math.Floor(t);
        float u = (float)(t - i);
        Vector3 P(int k) => Points[((k % n) + n) % n];
        var (p0, p1, p2, p3) = (P(i - 1), P(i), P(i + 1), P(i + 2));
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}

/// <summary>Grows a net from small to full (overshooting a little), holds it, then fades it out and removes
/// its object; all by tweens, turning slowly meanwhile.</summary>
public sealed class NetOpen : Behaviour
{
    public float OpenSeconds { get; set; } = 0.25f;
    public float HoldSeconds { get; set; } = 0.35f;
    public float FadeSeconds { get; set; } = 0.4f;
    public float Size { get; set; } = 1.3f;

    protected override void Start()
    {
        Transform.LocalScale = new Vector3(Size * 0.2f, Size * 0.2f, 1);
        Tweens.ScaleTo(Transform, new Vector3(Size, Size, 1), OpenSeconds).Easing(Ease.BackOut);
        float total = OpenSeconds + HoldSeconds + FadeSeconds;
        Tweens.RotateTo(Transform, new Vector3(0, 0, 40 * total), total).Easing(Ease.Linear);
        if (GetComponent<SpriteRenderer>() is { } r)
            Tweens.FadeTo(r, 0f, FadeSeconds).Delay(OpenSeconds + HoldSeconds).Easing(Ease.Linear).WhenDone(() => Destroy(GameObject));
        else Destroy(GameObject, total);
    }
}

/// <summary>Removes its object after a while (one-shot effects).</summary>
public sealed class Lifetime : Behaviour
{
    public float Seconds { get; set; } = 2f;
    protected override void Start() => Destroy(GameObject, Seconds);
}

/// <summary>Turns its object steadily about z.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 30f;
    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + DegreesPerSecond * Time.DeltaTime };
    }
}
