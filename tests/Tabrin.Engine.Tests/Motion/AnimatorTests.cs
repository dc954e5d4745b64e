/*
 * Checks the animator and the text format of its animation sets. MakeBox builds a small object
 * tree, parses a set and assigns it, after which a test moves game time with Run or RunTo and
 * reads the state, the normalized time and the pose on the objects. Triggers are taken when a
 * frame runs, so tests step the host before they look for a new state. The later tests cover
 * faulty set texts, and scenes that name a set in a temporary content folder.
 */
using System.Numerics;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;
using Tabrin.Engine.Tests.UiTests;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.Motion;

public class AnimatorTests : MotionTest
{
    /// <summary>
    /// Times used by the tests follow from this text. Idle moves x from 0 to 100 in a second and
    /// loops; Pop plays a one second clip at speed 2 and so lasts 0.5 s; Shown does not loop and
    /// keeps its last pose. Open leads to Pop from any state.
    /// </summary>
    private const string Box = """
        # a box that slides while idle, pops open on a trigger and then shows its picture
        state Idle
          clip = idle
        state Pop
          clip = pop
          speed = 2
        state Shown
          clip = shown
        clip idle
          length = 1
          loop = true
          track . position.x = [(0, 0, 100, 100), (1, 100, 100, 100)]
        clip pop
          length = 1
          track Lid scale.x = [(0, 1, 1, 1), (1, 2, 1, 1)]
          track Lid active = [(0, true), (0.5, false)]
        clip shown
          length = 0.5
          track "Lid/Icon" alpha = [(0, 0), (0.5, 1)]
        transition any -> Pop on Open
        transition Pop -> Shown at end
        """;

    private GameObject _root = null!;
    private Transform _lid = null!;
    private Image _icon = null!;

    /// <summary>
    /// Lid and Icon are in place before the set is assigned, so that the track paths "Lid" and
    /// "Lid/Icon" have objects to point to. The three fields are replaced on each call and belong
    /// to the latest box.
    /// </summary>
    private Animator MakeBox(string text = Box)
    {
        _root = Make("Box");
        _lid = new GameObject("Lid").Transform;
        _lid.SetParent(_root.Transform);
        var icon = new GameObject("Icon");
        icon.AddComponent<RectTransform>();
        icon.Transform.SetParent(_lid);
        _icon = icon.AddComponent<Image>();
        var animator = _root.AddComponent<Animator>();
        animator.Controller = AnimationSet.Parse(text, "box.animset");
        return animator;
    }

    [Fact]
    public void Normalized_time_is_time_in_state_over_the_clip_length_times_the_speeds_unwrapped()
    {
        var a = MakeBox();
        Assert.Equal("Idle", a.CurrentState);
        RunTo(0.25);
        Assert.Equal(0.25f, a.NormalizedTime, 5);
        Assert.Equal(25f, _root.Transform.LocalPosition.X, 3);
        RunTo(1.5);
        Assert.Equal(1.5f, a.NormalizedTime, 5);                   // looping, not wrapped
        Assert.Equal(50f, _root.Transform.LocalPosition.X, 3);     // the pose wraps
        a.Speed = 2;
        RunTo(1.75);
        // A quarter second at speed 2 adds 0.5 to the 1.5 reached before; the change of speed does
        // not rescale the time already played.
        Assert.Equal(2.0f, a.NormalizedTime, 5);

        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.Loop);
        a.Speed = 0;
        Run(1);
        // Speed 0 holds the state where it is, even over a full second.
        Assert.Equal(2.0f, a.NormalizedTime, 5);
    }

    [Fact]
    public void A_trigger_enters_its_state_at_zero_on_the_next_run_and_an_end_transition_fires_at_one()
    {
        var a = MakeBox();
        RunTo(0.5);
        a.SetTrigger("Open");
        // Setting a trigger only records it; the state changes when the next frame runs.
        Assert.Equal("Idle", a.CurrentState);
        Host.RunFrames(1);
        Assert.Equal("Pop", a.CurrentState);
        Assert.Equal(0f, a.NormalizedTime);
        // Pop starts at this frame, not at the time the trigger was set, so the times below are
        // counted from here.
        double entered = Now;
        // The pop clip is 1 s at speed 2: it reads 0.5 a quarter second later.
        RunTo(entered + 0.25);
        Assert.Equal(0.5f, a.NormalizedTime, 5);
        Assert.Equal(1.5f, _lid.LocalScale.X, 3);
        Assert.False(_lid.GameObject.ActiveSelf);                  // the frame at 0.5 switched it off
        double shown = TimeWhen(() => a.IsInState("Shown"));
        // The one second clip at speed 2 reaches its end, normalized time 1, after half a second.
        Assert.Equal(entered + 0.5, shown, 6);
        Assert.Equal(0f, a.NormalizedTime);
        // The trigger was used up: the shown state stays.
        Run(2);
        // Open leads to Pop from any state, so a trigger still set would have left Shown again.
        // The clip ended long ago and its last alpha, 1, is kept.
        Assert.Equal("Shown", a.CurrentState);
        Assert.Equal(1f, _icon.Color.A);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_takes_it_and_can_be_reset()
    {
        // Both states loop the same clip, so time alone never moves the animator on and each
        // change of state comes from a trigger.
        const string text = """
            state A
              clip = c
            state B
              clip = c
            clip c
              length = 1
              loop = true
            transition B -> A on Back
            transition A -> B on Go
            """;
        var a = MakeBox(text);
        a.SetTrigger("Back");                      // nothing leaves A on "Back" yet
        Run(0.5);
        Assert.Equal("A", a.CurrentState);
        a.SetTrigger("Go");
        Host.RunFrames(1);
        // Only Go is taken in this frame. Back was set earlier but starts from B, so it has to
        // wait for the frame after B is entered.
        Assert.Equal("B", a.CurrentState);
        Host.RunFrames(1);
        Assert.Equal("A", a.CurrentState);        // the waiting "Back" is taken now
        a.SetTrigger("Go");
        // Cleared before a frame has run, the trigger is not seen by any transition.
        a.ResetTrigger("Go");
        Run(0.5);
        Assert.Equal("A", a.CurrentState);
    }

    [Fact]
    public void Disabled_animators_and_switched_off_trees_hold_and_a_tree_switched_on_again_starts_over()
    {
        var a = MakeBox();
        RunTo(0.25);
        a.Enabled = false;
        Run(1);
        // The second spent disabled is not made up for: after enabling, another 0.25 s leads from
        // 0.25 to 0.5.
        Assert.Equal(0.25f, a.NormalizedTime, 5);
        a.Enabled = true;
        Run(0.25);
        Assert.Equal(0.5f, a.NormalizedTime, 5);

        a.SetTrigger("Open");
        Host.RunFrames(1);
        var parent = Make("Parent");
        // The box goes under a parent so that its tree can be switched off from above, without
        // touching the box itself.
        _root.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        float x = _root.Transform.LocalPosition.X;
        Run(1);
        Assert.Equal("Pop", a.CurrentState);
        // Pop would have ended after 0.5 s, so a full second at 0 shows that the state was held.
        Assert.Equal(0f, a.NormalizedTime);
        Assert.Equal(x, _root.Transform.LocalPosition.X);
        parent.SetActive(true);
        // The restart happens within SetActive, before any frame runs, and the Pop state is
        // forgotten.
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void Play_with_ApplyNow_shows_the_first_pose_at_once_and_Play_without_a_name_restarts()
    {
        var a = MakeBox();
        RunTo(0.5);
        a.Play("Pop");
        a.ApplyNow();
        // No frame has run since Play, so these values come from ApplyNow alone: the first keys of
        // the pop clip are scale 1 and active.
        Assert.Equal(1f, _lid.LocalScale.X);
        Assert.True(_lid.GameObject.ActiveSelf);
        a.Play("Pop", 0.75f);
        Assert.Equal(0.75f, a.NormalizedTime);
        a.ApplyNow();
        // The second argument of Play is the normalized time to start at. The scale runs from 1 to
        // 2 over the clip, so 0.75 gives 1.75.
        Assert.Equal(1.75f, _lid.LocalScale.X, 3);
        // From 0.5 s to 0.75 s, speed 2 would add 0.5 to the 0.75, which passes 1; the end
        // transition has therefore moved on to Shown, the state that Play without a name restarts.
        RunTo(0.75);
        a.Play();
        Assert.Equal("Shown", a.CurrentState);
        Assert.Equal(0f, a.NormalizedTime);
        // With three arguments the middle one is the layer and the last one the start time.
        a.Play("Pop", 0, 0.5f);
        Assert.Equal(0.5f, a.NormalizedTime);
    }

    [Fact]
    public void Unknown_states_triggers_and_layers_are_logged_once_each_and_change_nothing()
    {
        var a = MakeBox();
        using var log = Log.Capture();
        RunTo(0.25);
        // Each mistake is made three times, so the counts of one below show that repeats are not
        // logged again.
        for (int i = 0; i < 3; i++)
        {
            a.Play("Nowhere");
            a.SetTrigger("Shake");
            a.Play("Pop", 2, 0f);
        }
        Host.RunFrames(1);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("'Nowhere'")));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("'Shake'")));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("layer 2")));
        // The object's name is in each line, which tells a reader of the log which animator was
        // meant.
        Assert.All(log.Lines, l => Assert.Contains("'Box'", l));
    }

    [Fact]
    public void Picture_frames_swap_at_their_times()
    {
        // The sprite names in the track are looked up in the content folder, so it has to be set
        // before the set is parsed.
        ContentLibrary.ContentRoot = ShowcaseSceneTests.RepositoryContent();
        const string text = """
            state Spin
              clip = spin
            clip spin
              length = 0.5
              loop = true
              track Lid/Icon sprite = [(0, ui/logo), (0.25, ui/circle)]
            """;
        var a = MakeBox(text);
        Host.RunFrames(1);
        Assert.Equal("ui/logo", _icon.Sprite!.Name);
        RunTo(0.25 - Frame);
        // One frame before the key the old picture must still be showing.
        Assert.Equal("ui/logo", _icon.Sprite!.Name);
        RunTo(0.25);
        Assert.Equal("ui/circle", _icon.Sprite!.Name);
        RunTo(0.5);
        // At 0.5 s the clip starts its second round and shows the first picture again, while the
        // normalized time goes on to 1.
        Assert.Equal("ui/logo", _icon.Sprite!.Name);
        Assert.Equal(1f, a.NormalizedTime, 5);
    }

    /// <summary>
    /// Each row holds a text, the line its error must name and a part of the message. Lines count
    /// from 1, and 0 is used when the fault belongs to no single line, as with a set without
    /// states. A fault between two parts is reported where it shows: a clip without a length at its
    /// heading, a state defined twice at the second one.
    /// </summary>
    public static TheoryData<string, int, string> FaultyFiles => new()
    {
        { "state A\n  clip = missing\n", 2, "not defined" },
        { "state A\n  clip = c\nclip c\n  loop = true\n", 3, "needs a length" },
        { "state A\n  clip = c\nclip c\n  length = 1\n  track . wobble = [(0, 1)]\n", 5, "unknown property 'wobble'" },
        { "state A\n  clip = c\nclip c\n  length = 1\n  track . position.x = [(1, 0), (0, 1)]\n", 5, "increasing time" },
        { "state A\n  clip = c\nclip c\n  length = 1\n  loop = true\ntransition A -> A at end\n", 6, "loops" },
        { "state A\n  clip = c\nclip c\n  length = 1\ntransition A -> B on Go\n", 5, "'B': no such state" },
        { "state A\n  clip = c\nclip c\n  length = 0\n", 4, "above 0" },
        { "state A\n  clip = c\n\tspeed = 2\nclip c\n  length = 1\n", 3, "tabs" },
        { "clip c\n  length = 1\n", 0, "at least one state" },
        { "state A\n  clip = c\nstate A\n  clip = c\nclip c\n  length = 1\n", 3, "defined twice" },
        { "state A\n  clip = c\n  colour = red\nclip c\n  length = 1\n", 3, "unknown state key" },
        { "state A\n  clip = c\nclip c\n  length = 1\ntransition A to A\n", 5, "expected 'transition" },
    };

    [Theory]
    [MemberData(nameof(FaultyFiles))]
    public void A_faulty_animation_set_names_file_line_and_problem_and_builds_nothing(string text, int line, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => AnimationSet.Parse(text, "bad.animset"));
        // One matching error is enough, since a text may give rise to further ones.
        Assert.Contains(ex.Errors, e => e.File == "bad.animset" && e.Line == line && e.Problem.Contains(problem));
    }

    [Fact]
    public void A_scene_names_its_animation_set_and_a_bad_set_fails_the_scene_with_the_sets_line()
    {
        // A new folder name for each run keeps leftovers of another run out of the way.
        var root = Path.Combine(Path.GetTempPath(), "tabrin-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "animations", "ui"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            // A controller called ui/box is found as animations/ui/box.animset under the content
            // root.
            File.WriteAllText(Path.Combine(root, "animations", "ui", "box.animset"), Box);
            File.WriteAllText(Path.Combine(root, "animations", "ui", "bad.animset"), "state A\n  clip = none\n");
            File.WriteAllText(Path.Combine(root, "scenes", "boxes.scene"), """
                object Box
                  component Animator
                    controller = ui/box
                    speed = 0.5
                  object Lid
                    object Icon
                      component RectTransform
                      component Image
                """);
            File.WriteAllText(Path.Combine(root, "scenes", "broken.scene"), "object Box\n  component Animator\n    controller = ui/bad\n");
            ContentLibrary.ContentRoot = root;
            SceneManager.LoadScene("boxes");
            Host.RunFrames(1);
            var a = GameObject.Find("Box")!.GetComponent<Animator>()!;
            Assert.Equal("Idle", a.CurrentState);
            Run(0.5);
            // The speed of 0.5 comes from the scene text: half a second plays a quarter of the one
            // second clip.
            Assert.Equal(0.25f, a.NormalizedTime, 4);

            using var log = Log.Capture();
            SceneManager.LoadScene("broken");
            Host.RunFrames(2);
            Assert.Contains(log.Lines, l => l.Contains("bad.animset:2:") && l.Contains("not defined"));
            // The scene that failed to load does not replace the one already running.
            Assert.Equal("boxes", SceneManager.ActiveScene.Name);
        }
        finally { Directory.Delete(root, true); }
    }
}
