using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Motion;

/// <summary>
/// Drives the scene "motion_showcase": tweens on the panels under "Panels", a marker flying a looping
/// Catmull-Rom path through the points under "Path/Points" (each pass logged with its game time), and
/// the chest's animator switched between its states by triggers from a delayed call.
/// </summary>
public sealed class MotionShowcase : Behaviour
{
    /// <summary>Seconds of one pass of the path.</summary>
    public float PathSeconds { get; set; } = 2.5f;

    /// <summary>Seconds between the chest's triggers.</summary>
    public float TriggerSeconds { get; set; } = 1.5f;

    private Tween? _path;
    private Animator? _chest;
    private bool _open;
    private int _passes;

    public int PathPasses => _passes;

    protected override void Start()
    {
        Loop("Panels/Mover", t => Tweens.MoveLocal(t, t.LocalPosition + new Vector3(0, 160, 0), 1.2f).Easing(Ease.SineInOut));
        Loop("Panels/Scaler", t => Tweens.ScaleTo(t, new Vector3(1.4f, 0.7f, 1), 0.9f).Easing(Ease.BackOut));
        Loop("Panels/Turner", t => Tweens.RotateTo(t, new Vector3(0, 0, 120), 1.0f).Easing(Ease.Linear), RepeatMode.Accumulate);
        Loop("Panels/Fader", t => Tweens.FadeTo(t.GameObject, 0.15f, 1.1f).Easing(Ease.QuadInOut));
        Loop("Panels/Tinter", t => Tweens.ColourTo(t.GameObject, new Color(0.95f, 0.55f, 0.15f), 1.3f).Easing(Ease.CubicInOut));

        var points = Transform.Find("Path/Points");
        var marker = Transform.Find("Path/Marker");
        if (points is not null && marker is not null && points.ChildCount >= 2)
        {
            var world = new Vector3[points.ChildCount];
            for (int i = 0; i < world.Length; i++) world[i] = points.GetChild(i).Position;
            _path = Tweens.AlongPath(marker, world, PathSeconds, PathShape.CatmullRom, PathPlane.Flat2D).Easing(Ease.Linear)
                .KeepAfterFinish().WhenDone(PathPassDone);
        }
        else Log.Warning("motion showcase: no 'Path/Points' with two points and a 'Path/Marker'");

        _chest = Transform.Find("Chest")?.GetComponent<Animator>();
        if (_chest is not null) Invoke(nameof(SwitchChest), TriggerSeconds);
    }

    private void Loop(string path, Func<Transform, Tween> start, RepeatMode mode = RepeatMode.BackAndForth)
    {
        var t = Transform.Find(path);
        if (t is null) { Log.Warning($"motion showcase: no '{path}'"); return; }
        start(t).Repeat(-1, mode);
    }

    private void PathPassDone()
    {
        _passes++;
        Log.Info($"motion showcase: path pass {_passes} done at {Time.GameTime.ToString("0.000", CultureInfo.InvariantCulture)} s");
        _path?.Restart();
    }

    private void SwitchChest()
    {
        _open = !_open;
        _chest?.SetTrigger(_open ? "Open" : "Close");
        Invoke(nameof(SwitchChest), TriggerSeconds);
    }
}
