/*
 * Runs the 2D physics one frame at a time and checks which trigger messages arrive, which pairs
 * are filtered out, and what point queries find. Body builds an object with a collider and a
 * Probe, each Probe writes its messages to one shared list, and Step empties that list, runs a
 * frame and returns what came in. The constructor makes the fixed step as long as a frame, so one
 * Step shows one contact pass and enter, stay and exit can be told apart. The query tests call
 * Physics2D directly instead.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Physics;
using Tabrin.Engine.Tests.UiTests;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.World;

public class ContactTests : UITest
{
    private readonly List<string> _events = new();

    public ContactTests() => Time.FixedDeltaTime = (float)Host.FrameSeconds; // one contact step a frame

    /// <summary>Writes "name enter other" and so on for each trigger message.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Null until Body assigns it right after AddComponent, so a Probe has to come from Body
        /// before a step can reach it.
        /// </summary>
        public List<string> Events = null!;
        /// <summary>
        /// Makes the enter handler throw after it has written its entry, so a test can still count
        /// the call.
        /// </summary>
        public bool Throw;
        /// <summary>
        /// Private and called by nothing here: the engine finds the three handlers by their names,
        /// so renaming one silences it.
        /// </summary>
        private void OnTriggerEnter2D(Collider2D other)
        {
            Events.Add($"{Name} enter {other.Name}");
            if (Throw) throw new InvalidOperationException("handler fault");
        }
        private void OnTriggerStay2D(Collider2D other) => Events.Add($"{Name} stay {other.Name}");
        private void OnTriggerExit2D(Collider2D other) => Events.Add($"{Name} exit {other.Name}");
    }

    /// <summary>
    /// The tests rely on the collider's default size, a circle of radius 0.5 or a box of 1 x 1,
    /// unless they set one themselves.
    /// </summary>
    private T Body<T>(string name, Vector2 position, bool trigger = false) where T : Collider2D
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(position, 0);
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        go.AddComponent<Probe>().Events = _events;
        return c;
    }

    private List<string> Step()
    {
        _events.Clear();
        Host.RunFrames(1);
        // Hands out a copy, because the next Step clears the shared list and would empty a result
        // still in use, as when two Steps are joined with Concat.
        return _events.ToList();
    }

    [Fact]
    public void Enter_once_stay_each_step_exit_on_separation()
    {
        var bullet = Body<CircleCollider2D>("bullet", new Vector2(5, 0), trigger: true);
        Body<BoxCollider2D>("bird", Vector2.Zero);
        Assert.Empty(Step());
        // The circle now spans x from 0.4, which is 0.1 inside the box. At 1.1 further down it
        // starts at 0.6 and has left it.
        bullet.Transform.Position = new Vector3(0.9f, 0, 0); // circle 0.5 reaches the box edge at 0.5
        Assert.Equal(new[] { "bullet enter bird", "bird enter bullet" }, Step());
        Assert.Equal(new[] { "bullet stay bird", "bird stay bullet" }, Step());
        Assert.Equal(new[] { "bullet stay bird", "bird stay bullet" }, Step());
        bullet.Transform.Position = new Vector3(1.1f, 0, 0);
        Assert.Equal(new[] { "bullet exit bird", "bird exit bullet" }, Step());
        Assert.Empty(Step());
    }

    public static TheoryData<string> Endings => new() { "disable", "destroy", "deactivate" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_collider_that_goes_away_gives_the_other_side_an_exit(string ending)
    {
        var bullet = Body<CircleCollider2D>("bullet", Vector2.Zero, trigger: true);
        Body<CircleCollider2D>("bird", new Vector2(0.5f, 0));
        // Uses up the enter messages: the circles are 0.5 apart and their radii add up to 1.
        Step();
        switch (ending)
        {
            case "disable": bullet.Enabled = false; break;
            case "destroy": EngineObject.Destroy(bullet.GameObject); break;
            default: bullet.GameObject.SetActive(false); break;
        }
        var events = Step().Concat(Step()).ToList(); // a destroy takes effect at the end of its frame
        Assert.Contains("bird exit bullet", events);
        // A disabled collider leaves its object and Probe active, so the bullet's own exit is left
        // open in that case. A destroyed or deactivated object must hear nothing.
        if (ending != "disable") Assert.DoesNotContain("bullet exit bird", events);
        // The exit comes once, and no stay follows it.
        Assert.Empty(Step());
    }

    /// <summary>
    /// The second value is the probe's x, and the third picks the target: 0 a box, 1 a circle,
    /// anything else a polygon. Each target has one row just inside its edge and one just outside,
    /// such as 1.2 - 0.5 = 0.7 against the corner at 0.707, and 1.22 - 0.5 = 0.72.
    /// </summary>
    public static TheoryData<string, float, float, bool> Shapes => new()
    {
        // A box turned 45 degrees: its corner reaches 0.707 from its centre; a circle of 0.5 at 1.2 touches it.
        { "turned box on a circle's edge", 1.2f, 0f, true },
        { "turned box, circle just out", 1.22f, 0f, false },
        // A circle scaled by 3: radius 1.5.
        { "scaled circle", 1.45f, 1f, true },
        { "scaled circle, out", 1.6f, 1f, false },
        // A triangle polygon pointing right to x = 2.
        { "polygon tip", 2.0f, 2f, true },
        { "beside the polygon tip", 2.05f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_follow_their_transform(string what, float x, float kind, bool touches)
    {
        Collider2D target;
        if (kind == 0)
        {
            target = Body<BoxCollider2D>("target", Vector2.Zero);
            target.Transform.EulerAngles = new Vector3(0, 0, 45);
            Body<CircleCollider2D>("probe", new Vector2(x, 0), trigger: true);
        }
        else if (kind == 1)
        {
            target = Body<CircleCollider2D>("target", Vector2.Zero);
            // Only x is scaled, yet the radius has to become 0.5 x 3 = 1.5. An average of the two
            // axes would give 1 and miss the probe at 1.45.
            target.Transform.LocalScale = new Vector3(3, 1, 1);
            // Almost a point, so the probe's own size does not shift the limit under test.
            Body<BoxCollider2D>("probe", new Vector2(x, 0), trigger: true).Size = new Vector2(0.0001f, 0.0001f);
        }
        else
        {
            var poly = Body<PolygonCollider2D>("target", Vector2.Zero);
            poly.Points = new[] { new Vector2(0, -1), new Vector2(1, 0), new Vector2(0, 1) };
            // The offset is scaled along with the points. Added after the scale, it would put the
            // tip at 1.5 + 0.333 = 1.833 and the probe at 2.0 would miss.
            poly.Offset = new Vector2(1 / 3f, 0); // the tip at (1 + 1/3) x 1.5 = 2
            poly.Transform.LocalScale = new Vector3(1.5f, 1, 1);
            target = poly;
            Body<CircleCollider2D>("probe", new Vector2(x, 0), trigger: true).Radius = 0.001f;
        }
        // Reads the target's message, although only the probe is a trigger: one trigger in the
        // pair is enough for both sides to be told.
        Assert.True(touches == Step().Contains("target enter probe"), what);
    }

    [Fact]
    public void Pairs_without_a_trigger_or_excluded_by_layers_never_meet()
    {
        Body<BoxCollider2D>("a", Vector2.Zero);
        Body<BoxCollider2D>("b", Vector2.Zero);
        Assert.Empty(Step());
        // Overlaps both a and b, so the empty step that follows is due to the layer rule alone.
        var t = Body<BoxCollider2D>("t", Vector2.Zero, trigger: true);
        t.GameObject.Layer = 5;
        Physics2D.IgnoreLayerCollision(0, 5);
        Assert.Empty(Step());
        // Names the layers in the opposite order to the call that ignored them, so the rule has to
        // hold for the pair whichever comes first.
        Physics2D.IgnoreLayerCollision(5, 0, false);
        // Two pairs, t with a and t with b, at two messages each. The pair a and b still has no
        // trigger.
        Assert.Equal(4, Step().Count(e => e.Contains("enter")));
    }

    [Fact]
    public void Two_colliders_of_one_object_make_two_contacts()
    {
        var bird = Body<CircleCollider2D>("bird", Vector2.Zero);
        // Added without Body, so the object keeps a single Probe and two equal entries can only
        // mean two contacts.
        bird.GameObject.AddComponent<BoxCollider2D>();
        Body<CircleCollider2D>("bullet", Vector2.Zero, trigger: true);
        var events = Step();
        Assert.Equal(2, events.Count(e => e == "bullet enter bird"));
        Assert.Equal(2, events.Count(e => e == "bird enter bullet"));
    }

    [Fact]
    public void A_faulting_handler_is_logged_with_its_path_and_the_other_contacts_still_arrive()
    {
        var bullet = Body<CircleCollider2D>("bullet", Vector2.Zero, trigger: true);
        bullet.GetComponent<Probe>()!.Throw = true;
        Body<CircleCollider2D>("bird1", Vector2.Zero);
        Body<CircleCollider2D>("bird2", Vector2.Zero);
        using var log = Log.Capture();
        var events = Step();
        Assert.Contains("bird1 enter bullet", events);
        Assert.Contains("bird2 enter bullet", events);
        // The second call is still made after the first one threw, and each entry was written
        // before its throw.
        Assert.Equal(2, events.Count(e => e.StartsWith("bullet enter")));
        Assert.Contains(log.Lines, l => l.Contains("OnTriggerEnter2D") && l.Contains("'bullet'"));
    }

    [Fact]
    public void Inactive_objects_get_no_contacts()
    {
        var parent = new GameObject("parent");
        var bird = Body<CircleCollider2D>("bird", Vector2.Zero);
        bird.Transform.SetParent(parent.Transform);
        // The bird's own active flag is not touched. It is inactive only through its parent, and
        // that has to be enough to keep it out of contacts.
        parent.SetActive(false);
        Body<CircleCollider2D>("bullet", Vector2.Zero, trigger: true);
        Assert.Empty(Step());
    }

    /// <summary>
    /// No frame runs in this test, so each query has to see sizes, rotations and positions as they
    /// were just set.
    /// </summary>
    [Fact]
    public void Points_hit_inside_and_on_edges_nearest_first()
    {
        var box = Body<BoxCollider2D>("box", Vector2.Zero);
        box.Size = new Vector2(2, 2);
        Assert.Same(box, Physics2D.ColliderAt(new Vector2(0.3f, 0.2f)));
        Assert.Same(box, Physics2D.ColliderAt(new Vector2(1, 0.5f)));   // edge
        Assert.Null(Physics2D.ColliderAt(new Vector2(2, 0)));           // one unit out

        box.Transform.EulerAngles = new Vector3(0, 0, 45);
        Assert.Same(box, Physics2D.ColliderAt(new Vector2(1.4f, 0)));   // the turned corner reaches 1.414
        // The point lies 1.27 from the centre, straight out from a side of the turned box that is
        // only 1 away.
        Assert.Null(Physics2D.ColliderAt(new Vector2(0.9f, 0.9f)));     // the unturned corner is gone

        var near = Body<CircleCollider2D>("near", Vector2.Zero);
        near.Transform.Position = new Vector3(0, 0, -1);
        // Shares z = 0 with the box and is made after it, so it comes behind the box in the list.
        // The circle at z = -1 goes before both.
        var late = Body<CircleCollider2D>("late", Vector2.Zero);
        Assert.Equal(new Collider2D[] { near, box, late }, Physics2D.CollidersAt(Vector2.Zero));
        near.Enabled = false;
        Assert.Same(box, Physics2D.ColliderAt(Vector2.Zero));
    }

    [Fact]
    public void A_ui_object_on_a_camera_canvas_is_found_at_the_world_point_under_the_pointer()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5.4f;
        var canvas = MakeCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // Ten units in front of a camera at z = -10 puts the canvas at z = 0.
        canvas.PlaneDistance = 10;
        var target = MakeUI("Target", canvas.Transform, new Vector2(300, 200), new Vector2(120, 80));
        target.AddComponent<BoxCollider2D>().Size = new Vector2(120, 80);
        Host.RunFrames(1);

        // The target spans 240 to 360 across and 160 to 240 up from the screen centre, so (350,
        // 230) is inside and (370, 200) further down is 10 pixels past its right edge.
        var world = Camera.Main!.ScreenToWorldPoint(new Vector3(960 + 350, 540 + 230, 0));
        Assert.Equal("Target", Physics2D.ColliderAt(new Vector2(world.X, world.Y))?.Name);
        world = cam.ScreenToWorldPoint(new Vector3(960 + 370, 540 + 200, 0));
        Assert.Null(Physics2D.ColliderAt(new Vector2(world.X, world.Y)));
    }

    [Fact]
    public void Two_hundred_birds_and_fifty_bullets_only_test_nearby_pairs()
    {
        // A fixed seed gives the same layout, and so the same touching pairs, in each run.
        var random = new Random(3);
        for (int i = 0; i < 200; i++) Body<CircleCollider2D>("bird" + i, new Vector2((float)random.NextDouble() * 60 - 30, (float)random.NextDouble() * 30 - 15));
        for (int i = 0; i < 50; i++) Body<CircleCollider2D>("bullet" + i, new Vector2((float)random.NextDouble() * 60 - 30, (float)random.NextDouble() * 30 - 15), trigger: true).Radius = 0.1f;
        var events = Step();
        // Cross-check the broad phase against the plain all-pairs test: each touching pair makes two entries.
        int expected = 0;
        var all = EngineObject.FindObjectsOfType<CircleCollider2D>();
        for (int i = 0; i < all.Length; i++)
        for (int j = i + 1; j < all.Length; j++)
        {
            var (a, b) = (all[i], all[j]);
            var d = Vector2.Distance(new Vector2(a.Transform.Position.X, a.Transform.Position.Y), new Vector2(b.Transform.Position.X, b.Transform.Position.Y));
            // Takes the same rules as the engine's contacts: at least one trigger, and circles
            // that just touch count. This being the first step, each such pair gives enters and no
            // stays.
            if ((a.IsTrigger || b.IsTrigger) && d <= a.Radius + b.Radius) expected += 2;
        }
        // Without a touching pair the comparison below would pass as 0 = 0 and prove nothing.
        Assert.True(expected > 0);
        Assert.Equal(expected, events.Count(e => e.Contains(" enter ")));
    }
}
