/*
 * Checks the life of a tween from start to end: passes, delays, pausing, speed, stopping,
 * retargeting, seeking and the loss of its target. A typical test starts tweens, runs frames to a
 * known game time, then compares the value, the active state and the number of callbacks. Easing
 * is set to linear where halfway values are expected, so they can be worked out in the head. Two
 * small behaviours start tweens from inside the update loop, where the order within a frame
 * matters. An end time is found by running frames until the tween is no longer active.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.Motion;

public class TweenTests : MotionTest
{
    /// <summary>
    /// Written by every tween made through Value, as is the callback count below. xUnit makes a new
    /// instance for each test, so both start at 0.
    /// </summary>
    private float _value;
    private int _done;

    private Tween Value(float from, float to, float seconds) =>
        Tweens.Value(from, to, seconds, v => _value = v).Easing(Ease.Linear).WhenDone(() => _done++);

    [Fact]
    public void Restart_passes_end_after_all_of_them_with_one_callback()
    {
        var t = Value(0, 1, 1).Repeat(3);
        RunTo(1.5);
        // 1.5 s is the middle of the second pass, which starts again from 0. At the end the value
        // stays on 1 instead of going back to the start.
        Assert.Equal(0.5f, _value, 4);
        Assert.Equal(3.0, TimeWhen(() => !t.IsActive), 6);
        Assert.Equal(1, _done);
        Assert.Equal(1f, _value);
        Run(2);
        Assert.Equal(1, _done);
    }

    /// <summary>
    /// BackAndForth runs its second pass from 10 down to 0, so 1.25 s gives 7.5 and an even number
    /// of passes ends on 0. Accumulate starts each pass where the last one ended: 2.25 s is two
    /// passes of 10 plus a quarter, 22.5.
    /// </summary>
    public static TheoryData<RepeatMode, int, double, float> Passes => new()
    {
        // mode, passes, time, value of a 0 -> 10 tween of 1 s
        { RepeatMode.BackAndForth, 2, 0.5, 5f },
        { RepeatMode.BackAndForth, 2, 1.25, 7.5f },
        { RepeatMode.BackAndForth, 2, 1.5, 5f },
        { RepeatMode.BackAndForth, 2, 2.0, 0f },
        { RepeatMode.Accumulate, 3, 1.5, 15f },
        { RepeatMode.Accumulate, 3, 2.25, 22.5f },
        { RepeatMode.Accumulate, 3, 3.0, 30f },
        { RepeatMode.Restart, 2, 1.25, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Repeat_modes_shape_the_later_passes(RepeatMode mode, int passes, double at, float expected)
    {
        Value(0, 10, 1).Repeat(passes, mode);
        RunTo(at);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void Endless_tweens_never_call_back_and_a_delay_comes_once_before_the_first_pass()
    {
        var endless = Value(0, 1, 0.5f).Repeat(-1);
        float seen = 0;
        var delayed = Tweens.Value(0, 1, 1, v => seen = v).Easing(Ease.Linear).Delay(0.5f).Repeat(2);
        RunTo(0.5);
        Assert.Equal(0f, seen);
        RunTo(1.0);
        Assert.Equal(0.5f, seen, 4);
        // 0.5 s of delay plus two passes of 1 s is 2.5; a delay before each pass would give 3.0.
        Assert.Equal(2.5, TimeWhen(() => !delayed.IsActive), 6);
        Run(20);
        Assert.True(endless.IsRunning);
        // Only the endless tween counts here, as the delayed one has no callback.
        Assert.Equal(0, _done);
    }

    [Fact]
    public void Pause_and_a_time_scale_of_zero_hold_a_tween()
    {
        var t = Value(0, 1, 1);
        RunTo(0.25);
        t.Pause();
        // The game clock goes on for a second while the tween is paused, and that second must not
        // be made up after Resume.
        Run(1);
        Assert.Equal(0.25f, _value, 4);
        Assert.False(t.IsRunning);
        t.Resume();
        Time.TimeScale = 0;
        // With a time scale of 0 the game clock stands still, so waiting for a later game time
        // would never end. Frames are therefore run by number; Run(0) returns at once.
        Run(0); Host.RunFrames(30);
        Assert.Equal(0.25f, _value, 4);
        Time.TimeScale = 1;
        Run(0.25);
        // 0.25 s before the pause and 0.25 s after the scale is back to 1 make half of the tween.
        Assert.Equal(0.5f, _value, 4);
    }

    [Fact]
    public void Stop_ends_without_the_callback_and_Stop_with_finish_jumps_to_the_end_and_calls_back()
    {
        var a = Value(0, 1, 1);
        float b = 0;
        int bDone = 0;
        var bt = Tweens.Value(0, 8, 4, v => b = v).Repeat(2, RepeatMode.Accumulate).WhenDone(() => bDone++);
        RunTo(0.5);
        a.Stop();
        bt.Stop(finish: true);
        float held = _value;
        Run(2);
        Assert.Equal(held, _value);
        Assert.Equal(0, _done);
        // Finishing applies both passes: two accumulated passes of 8 end on 16, although only 0.5
        // s had been played. The callback comes once, not once per pass.
        Assert.Equal(16f, b);
        Assert.Equal(1, bDone);
        Assert.False(a.IsActive);
        Assert.False(bt.IsActive);
        // An ended tween ignores calls.
        a.Restart().Seek(0.5f).Retarget(3f);
        Run(1);
        Assert.Equal(held, _value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Duration_zero_ends_at_its_first_update_after_the_delay_on_the_end_value_with_one_callback()
    {
        var now = Value(0, 4, 0);
        Host.RunFrames(1);
        Assert.False(now.IsActive);
        Assert.Equal(4f, _value);
        Assert.Equal(1, _done);

        var go = Make();
        int moved = 0;
        // A duration that is not a number is treated as zero.
        var delayed = Tweens.MoveLocal(go.Transform, new Vector3(5, 0, 0), float.NaN).Delay(0.25f).WhenDone(() => moved++);
        // The tween was made after one frame had run, so its delay ends at 0.25 s plus one frame
        // on the game clock; that frame is taken off again.
        Assert.Equal(0.25, TimeWhen(() => !delayed.IsActive) - Frame * 1, 6);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.LocalPosition);
        Assert.Equal(1, moved);
    }

    [Fact]
    public void Bad_durations_delays_and_passes_count_as_zero_and_one()
    {
        // A negative duration and a negative delay count as 0, and zero passes count as one, so a
        // single frame ends the tween on its end value.
        var neg = Value(0, 1, -3).Delay(-1).Repeat(0);
        Host.RunFrames(1);
        Assert.False(neg.IsActive);
        Assert.Equal(1, _done);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void A_tween_made_during_the_updates_counts_its_time_from_then()
    {
        var go = Make();
        var starter = go.AddComponent<StartsTweenInUpdate>();
        Host.RunFrames(1);
        double started = Now;
        Assert.NotNull(starter.Tween);
        // The field begins at -1, so reading 0 shows that the start value was delivered, and that
        // the frame in which the tween was made did not count toward its time.
        Assert.Equal(0f, starter.Value);
        Assert.Equal(started + 1, TimeWhen(() => !starter.Tween!.IsActive), 6);
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public Tween? Tween;
        public float Value = -1;
        protected override void Update()
        {
            // Made on the first update only; a new tween on every update would never let the test
            // see one end.
            Tween ??= Tweens.Value(0, 1, 1, v => Value = v);
        }
    }

    [Fact]
    public void Own_speed_can_change_while_running()
    {
        var go = Make();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(300, 0, 0) };
        var t = Tweens.AlongPath(go.Transform, points, 3).Easing(Ease.Linear).Speed(2);
        RunTo(0.5);
        t.Speed(1);
        // 0.5 s at double speed plays 1 s of the 3, and the remaining 2 s at normal speed end at
        // 2.5.
        Assert.Equal(2.5, TimeWhen(() => !t.IsActive), 6);
        Assert.Equal(points[2], go.Transform.Position);
    }

    /// <summary>A move toward a target that starts again from where it is whenever the target moves.</summary>
    private sealed class Follower : Behaviour
    {
        /// <summary>
        /// Has to be set before the first frame, because Start reads its position.
        /// </summary>
        public Transform? Target;
        public Tween? Move;
        public int Restarts;
        private Vector3 _last;

        protected override void Start()
        {
            // Kept after finishing, so that a later move of the target can still restart the same
            // tween and the test can read IsFinished.
            Move = Tweens.Move(Transform, Target!.Position, 2).KeepAfterFinish();
            _last = Target.Position;
        }

        protected override void Update()
        {
            // Without this check the move would be restarted on every frame and would never
            // arrive.
            if (Target!.Position == _last) return;
            Move!.Retarget(Target.Position);
            Restarts++;
            _last = Target.Position;
        }
    }

    [Fact]
    public void A_follow_move_starts_again_from_where_it_is_when_its_target_moves_and_not_otherwise()
    {
        var target = Make("Goal");
        target.Transform.Position = new Vector3(100, 0, 0);
        var follower = Make("Follower").AddComponent<Follower>();
        follower.Target = target.Transform;
        var still = Make("Still").AddComponent<Follower>();
        var stillGoal = Make("StillGoal");
        stillGoal.Transform.Position = new Vector3(0, 50, 0);
        still.Target = stillGoal.Transform;

        RunTo(1.0);
        var at1 = follower.Transform.Position;
        Assert.InRange(at1.X, 60, 90);                     // QuadOut: 3/4 of the way at half time
        target.Transform.Position = new Vector3(100, 200, 0);
        Host.RunFrames(1);
        // The new target is seen in the follower's update in this frame, and the restarted move
        // has not advanced yet, so the position is still the old one.
        Assert.Equal(1, follower.Restarts);
        Assert.True(Vector3.Distance(at1, follower.Transform.Position) < 1e-3f, "the restart jumps nowhere");
        double restart = Now;
        TimeWhen(() => follower.Move!.IsFinished);
        // A restart takes the full 2 s again, not the second that was left.
        Assert.Equal(restart + 2, Now, 6);
        Assert.Equal(new Vector3(100, 200, 0), follower.Transform.Position);

        Assert.Equal(0, still.Restarts);
        Assert.True(still.Move!.IsFinished);
        Assert.Equal(new Vector3(0, 50, 0), still.Transform.Position);
    }

    [Fact]
    public void A_kept_tween_can_be_retargeted_after_finishing_and_Seek_jumps_into_it()
    {
        var go = Make();
        int done = 0;
        var t = Tweens.MoveLocal(go.Transform, new Vector3(10, 0, 0), 1).Easing(Ease.Linear).KeepAfterFinish().WhenDone(() => done++);
        RunTo(2);
        Assert.True(t.IsFinished);
        Assert.Equal(1, done);
        t.Retarget(new Vector3(10, 20, 0));
        RunTo(2.5);
        // The retargeted run starts at (10, 0, 0), where the first one ended; half a second later
        // Y is half of 20. Its end calls back a second time.
        Assert.Equal(new Vector3(10, 10, 0), go.Transform.LocalPosition);
        RunTo(3.5);
        Assert.Equal(2, done);

        var far = Make("Far");
        var move = Tweens.Move(far.Transform, new Vector3(300, 0, 0), 3).Easing(Ease.Linear).Seek(1.5f);
        // Seek moves the target at once, without a frame: 1.5 s of 3 is half of 300. Another 0.75
        // s makes three quarters, 225.
        Assert.Equal(150f, far.Transform.Position.X, 3);
        Assert.Equal(0.5f, move.Progress, 4);
        Run(0.75);
        Assert.Equal(225f, far.Transform.Position.X, 3);
        // Retarget keeping the old start (fromCurrent false) runs the whole way again.
        move.Retarget(new Vector3(0, 0, 0), fromCurrent: false);
        Host.RunFrames(1);
        // The old start and the new end are both 0, so the target leaves 225 for 0 within one
        // frame. Starting from the current place would leave it near 225.
        Assert.Equal(0f, far.Transform.Position.X, 3);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_without_its_callback_and_StopAll_stops_an_objects_tweens()
    {
        var go = Make();
        int done = 0;
        var t = Tweens.ScaleTo(go.Transform, new Vector3(2, 2, 2), 1).WhenDone(() => done++);
        RunTo(0.5);
        EngineObject.Destroy(go);
        Run(1);
        Assert.False(t.IsActive);
        Assert.Equal(0, done);

        var other = Make("Other");
        var a = Tweens.MoveLocal(other.Transform, Vector3.One, 1);
        var b = Tweens.RotateTo(other.Transform, new Vector3(0, 0, 90), 1);
        var c = Tweens.Move(Make("Third").Transform, Vector3.One, 1);
        // Returns how many tweens it stopped: the two on this object, while the one on the third
        // object keeps running.
        Assert.Equal(2, Tweens.StopAll(other.Transform));
        Assert.False(a.IsActive || b.IsActive);
        Assert.True(c.IsActive);
    }

    [Fact]
    public void A_fault_in_a_callback_is_logged_with_the_path_and_the_other_tweens_go_on()
    {
        var go = Make("Faulty");
        using var log = Log.Capture();
        Tweens.MoveLocal(go.Transform, Vector3.One, 0.25f).WhenDone(() => throw new InvalidOperationException("boom"));
        var other = Value(0, 1, 0.5f);
        var throwing = Tweens.Value(0, 1, 5, v => throw new InvalidOperationException("per frame"));
        RunTo(1);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Faulty'") && e.Text.Contains("boom"));
        // A setter that throws ends its tween, so the message appears once and not on every frame.
        Assert.Single(log.Entries, e => e.Text.Contains("per frame"));
        Assert.False(throwing.IsActive);
        Assert.Equal(1, _done);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Rotation_turns_the_short_way_and_colours_reach_graphics_and_canvas_groups()
    {
        var go = Make();
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        Tweens.RotateTo(go.Transform, new Vector3(0, 0, 10), 1).Easing(Ease.Linear);
        RunTo(0.5);
        // From 350 to 10 the short way is 20 degrees up, with 360 in the middle; the long way
        // would pass 180. The remainder lets 360 count as 0.
        Assert.Equal(0f, go.Transform.LocalEulerAngles.Z % 360, 2);

        var ui = new GameObject("Panel");
        ui.AddComponent<RectTransform>();
        var image = ui.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var group = ui.AddComponent<CanvasGroup>();
        Tweens.ColourTo(image, new Color(0, 0, 1, 0.5f), 1).Easing(Ease.Linear);
        Tweens.FadeTo(group, 0.2f, 1).Easing(Ease.Linear);
        RunTo(1.0);
        // These tweens began at 0.5 s, so they are halfway now: red 1 to 0, blue 0 to 1 and alpha
        // 1 to 0.5 give 0.5, 0.5 and 0.75. The group goes from 1 to 0.2 and stands at 0.6.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.75f), image.Color);
        Assert.Equal(0.6f, group.Alpha, 4);
        // The object's first colour target: the image, whose alpha alone is faded.
        Assert.Equal(2, Tweens.StopAll(ui));
        Tweens.FadeTo(ui, 0f, 0);
        Host.RunFrames(1);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0f), image.Color);
        Assert.Equal(0.6f, group.Alpha, 4);
        // A transform has no colour to change, so the call itself throws.
        Assert.Throws<ArgumentException>(() => Tweens.ColourTo(go.Transform, Color.Red, 1));
    }
}
