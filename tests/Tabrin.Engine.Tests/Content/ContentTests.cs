/*
 * Takes the text format for scenes and templates through its whole path: ContentLibrary parses a
 * text, builds GameObjects with components, and ContentWriter turns such a tree back into text.
 * Everything carries the members that the sample text fills, and Fragile has a setter that throws,
 * so one shows successful reading and the other a failure halfway through a build. Both must be
 * registered with ComponentTypes before a text names them, which the static constructor of
 * ContentTests takes care of. Faulty texts are expected to end in a ContentException that carries
 * file, line and problem. Registrations and Fragile.Awakes are static state, so a test sets up
 * what it relies on before it builds.
 */
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;

namespace Tabrin.Engine.Tests.Content;

/// <summary>
/// The sample writes the value as "angry" and expects Mood.Angry, so names match without regard to
/// case; a name outside the enum, such as "sleepy", is an error.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// The values are single bits so that "Left | Right" in a text can combine them: 1 | 2 gives 3.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>
/// A text addresses these fields by their name with a lower-case first letter, so "targetTransform"
/// fills TargetTransform. Renaming a field therefore breaks the sample text as well as the
/// assertions.
/// </summary>
public sealed class Everything : Behaviour
{
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string Caption = "";
    public string Bare = "";
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn;
    public Color Tint;
    public Color Shade;
    public Mood Mood;
    public Sides Sides;
    /// <summary>
    /// Starts at 5 so that "maybe = null" has something to overwrite; with a null default the check
    /// would pass even if the setting were ignored.
    /// </summary>
    public int? Maybe = 5;
    public List<int> Numbers = new();
    public string[] Words = Array.Empty<string>();
    public GameObject? Target;
    public Transform? TargetTransform;
    public Everything? Peer;
    public Texture? Icon;
    public GameObject? Prefab;
    /// <summary>
    /// Holds -1 until Awake runs. No text here sets count to -1, so the value tells "not awake"
    /// apart from "awake with count 0".
    /// </summary>
    public int AwakeSawCount = -1;
    /// <summary>
    /// The setter is private, so a text reaches this only through the mapped setting "double",
    /// which goes through SetDoubled.
    /// </summary>
    public int Doubled { get; private set; }
    /// <summary>
    /// Copies Count at the moment of waking, which makes the order of "apply settings" and "Awake"
    /// visible afterwards.
    /// </summary>
    protected override void Awake() => AwakeSawCount = Count;
    internal void SetDoubled(int v) => Doubled = v * 2;
}

public sealed class Fragile : Behaviour
{
    /// <summary>
    /// Shared by all instances and not reset by the class itself; a test that counts must set it to
    /// 0 first.
    /// </summary>
    public static int Awakes;
    private int _value;
    public int Value
    {
        get => _value;
        // The throw happens while the right side is evaluated, so a negative value leaves _value
        // as it was. Zero is accepted.
        set => _value = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "must not be negative") : value;
    }
    protected override void Awake() => Awakes++;
}

public class ContentTests : EngineTest
{
    /// <summary>
    /// Runs once, before the first test instance is created, so both component types are known by
    /// the time a text is parsed.
    /// </summary>
    static ContentTests()
    {
        // Adds a setting that matches no public member: the text value is read as an int and
        // handed to the lambda, so "double = 21" leaves Doubled at 42.
        ComponentTypes.Register<Everything>().Map<int>("double", (c, v) => c.SetDoubled(v));
        ComponentTypes.Register<Fragile>();
    }

    /// <summary>
    /// Knows one texture under one name. Tests keep the instance so that they can compare the
    /// resolved texture by reference.
    /// </summary>
    private sealed class Assets : IContentAssetResolver
    {
        public readonly Texture Icon = new(1, 1) { Name = "ui/icon" };
        public bool TryResolve(Type assetType, string name, out object? asset)
        {
            // Type and name must both match; anything else yields null and false, which lets the
            // library report the asset as not found.
            asset = assetType == typeof(Texture) && name == "ui/icon" ? Icon : null;
            return asset is not null;
        }
    }

    private const string Sample = """
        # every kind of value
        object Root
          tag = Player
          layer = 5
          position = (1, 2, 3)
          rotation = (0, 0, 90)
          scale = (2, 2, 2)
          component Everything
            count = 42                 # a comment after a value
            big = 9000000000
            speed = -1.5e1
            precise = 0.125
            flag = TRUE
            caption = "说 \"hi\"\n\u4E2D #not a comment"
            bare = just some words, with commas
            size = (1920, 1080)
            offset = (0.5, -1, 2)
            turn = (0, 90, 0)
            tint = #FF800080
            shade = (0, 0.5, 1)
            mood = angry
            sides = Left | Right
            maybe = null
            numbers = [1, 2, 3]
            words = ["a b", c]
            target = ref Root/Child/Leaf
            targetTransform = ref Root/Child
            peer = ref Root/Child/Leaf
            icon = asset ui/icon
            prefab = asset shot
            double = 21
          object Child
            active = false
            object Leaf
              component Everything
                enabled = false
          object Second
        object OtherRoot
        """;

    [Fact]
    public void EveryValueKindIsReadOntoItsMember()
    {
        // The resolver and the "shot" template come before the scene load because the sample
        // refers to "ui/icon" and "shot" by name.
        var assets = new Assets();
        ContentLibrary.AddAssetResolver(assets);
        ContentLibrary.RegisterTemplate("shot", "object Shot\n  component Everything\n    count = 7\n");
        SceneManager.RegisterScene("sample", Sample);
        SceneManager.LoadScene("sample");
        Host.RunFrames(1);

        var root = GameObject.Find("Root")!;
        Assert.Equal(("Player", 5), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // Siblings keep the order of the text. Child is listed although it is inactive, and Leaf
        // is missing because only direct children count.
        Assert.Equal(new[] { "Child", "Second" }, root.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(new[] { "Root", "OtherRoot" }, SceneManager.ActiveScene.GetRootGameObjects().Select(r => r.Name));

        var e = root.GetComponent<Everything>()!;
        Assert.Equal(42, e.Count);
        Assert.Equal(42, e.AwakeSawCount);                // settings are applied before Awake
        Assert.Equal(9000000000L, e.Big);
        Assert.Equal(-15f, e.Speed);
        Assert.Equal(0.125, e.Precise);
        Assert.True(e.Flag);
        Assert.Equal("说 \"hi\"\n中 #not a comment", e.Caption);
        Assert.Equal("just some words, with commas", e.Bare);
        Assert.Equal(new Vector2(1920, 1080), e.Size);
        Assert.Equal(new Vector3(0.5f, -1, 2), e.Offset);
        // Compared to three decimals because the angle has been through a quaternion and back.
        Assert.Equal(90, EulerAngles.FromQuaternion(e.Turn).Y, 3);
        // The hex digits are read in pairs as red, green, blue, alpha: FF, 80, 00, 80 become 255,
        // 128, 0, 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), e.Tint);
        Assert.Equal(new Color(0, 0.5f, 1), e.Shade);
        Assert.Equal(Mood.Angry, e.Mood);
        Assert.Equal(Sides.Left | Sides.Right, e.Sides);
        Assert.Null(e.Maybe);
        Assert.Equal(new[] { 1, 2, 3 }, e.Numbers);
        Assert.Equal(new[] { "a b", "c" }, e.Words);
        // The path lookup reaches Leaf even though its parent Child is inactive.
        var leaf = GameObject.Find("Root/Child/Leaf")!;
        Assert.Same(leaf, e.Target);
        Assert.Same(GameObject.Find("Root/Child")!.Transform, e.TargetTransform);
        Assert.Same(leaf.GetComponent<Everything>(), e.Peer);
        Assert.False(leaf.GetComponent<Everything>()!.Enabled);
        // Leaf itself is not switched off in the text; it is inactive because Child has "active =
        // false". The enabled flag checked above belongs to the component and is independent of
        // this.
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Same(assets.Icon, e.Icon);
        Assert.Equal(42, e.Doubled);

        // The template is a detached object: never awake, never found; Instantiate makes a live copy.
        var prefab = e.Prefab!;
        Assert.Null(prefab.Scene);
        // The template's count is already 7 here, so the -1 shows that settings were applied
        // without waking the object.
        Assert.Equal(-1, prefab.GetComponent<Everything>()!.AwakeSawCount);
        Assert.Null(GameObject.Find("Shot"));
        var shot = EngineObject.Instantiate(prefab);
        Assert.Equal("Shot(Clone)", shot.Name);
        // No frame runs between Instantiate and this check, so the copy must have been woken
        // inside the call, with count = 7 already in place.
        Assert.Equal(7, shot.GetComponent<Everything>()!.AwakeSawCount);
        Assert.Same(shot, GameObject.Find("Shot(Clone)"));
    }

    /// <summary>Bad content, each with the line that must be named and a fragment of the problem.</summary>
    [Theory]
    [InlineData("object A\n\tcomponent Everything", 2, "tabs are not allowed")]
    [InlineData("object A\n  component Nope", 2, "unknown component type 'Nope'")]
    [InlineData("object A\n  component Everything\n    cuont = 1", 3, "Everything has no setting 'cuont'")]
    [InlineData("object A\n  component Everything\n    count = many", 3, "'many' is not a whole number")]
    [InlineData("object A\n  component Everything\n    count = 99999999999", 3, "out of range")]
    [InlineData("object A\n  component Everything\n    offset = (1, 2)", 3, "expected (x, y, z)")]
    [InlineData("object A\n  component Everything\n    caption = \"open", 3, "unterminated string")]
    [InlineData("object A\n  component Everything\n    target = ref A/Missing", 3, "no object 'A/Missing'")]
    [InlineData("object A\n  component Everything\n    peer = ref A/B\n  object B", 3, "has no Everything component")]
    [InlineData("object A\n  component Everything\n    mood = sleepy", 3, "'sleepy' is not one of Mood")]
    [InlineData("object A\n  component Everything\n    icon = asset nowhere", 3, "asset 'nowhere' (Texture) not found")]
    [InlineData("object A\n  component Everything\n    prefab = asset nowhere", 3, "template 'nowhere' not found")]
    [InlineData("object A\n  component Everything\n    count = 1\n    count = 2", 4, "'count' is set twice")]
    [InlineData("count = 1", 1, "must be inside an object or a component")]
    [InlineData("component Everything", 1, "must be inside an object")]
    [InlineData("object A\n  component Everything\n    object B", 3, "cannot be inside a component")]
    [InlineData("object A\n    object B\n  object C", 3, "matches no enclosing line")]
    [InlineData("object A\n  layer = 1\n    object B", 3, "nothing may be indented")]
    [InlineData("object A\n  colour = red", 2, "unknown object setting 'colour'")]
    [InlineData("object A\n  this is not a line", 2, "expected 'object NAME'")]
    [InlineData("object A\n  component Everything\n    tint = #GG0000", 3, "is not a colour")]
    [InlineData("object A\n  component Everything\n    speed = NaN", 3, "is not a number")]
    public void BadContentNamesFileLineAndProblem(string text, int line, string problem)
    {
        // BuildTemplate takes the text directly; the second argument is merely the label that
        // errors report as the file.
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate(text, "bad.template"));
        Assert.Equal("bad.template", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith($"bad.template:{line}: ", ex.Message);
    }

    [Fact]
    public void AllProblemsOfAFileAreReportedTogether()
    {
        var ex = Assert.Throws<ContentException>(() =>
            ContentLibrary.BuildTemplate("object A\n  component Nope\n  component Everything\n    count = x\n", "two.template"));
        Assert.Equal(new[] { 2, 4 }, ex.Errors.Select(e => e.Line));
        Assert.Contains("(and 1 more)", ex.Message);
    }

    [Fact]
    public void ATemplateHoldsExactlyOneRoot()
    {
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate("object A\nobject B\n", "pair.template"));
        Assert.Equal(2, ex.Line);
        Assert.Contains("exactly one root", ex.Problem);
    }

    [Fact]
    public void AFailingSetterDiscardsTheWholeTreeWithoutCallbacks()
    {
        // The counter is static, so anything left from other Fragile instances has to be cleared
        // first.
        Fragile.Awakes = 0;
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.BuildTemplate(
            "object A\n  component Fragile\n    value = 1\n  object B\n    component Fragile\n      value = -1\n", "fragile.template"));
        Assert.Equal(6, ex.Line);
        Assert.Contains("Fragile.value could not be set: must not be negative", ex.Problem);
        Assert.Equal(0, Fragile.Awakes);
    }

    /// <summary>
    /// A name such as "ui/button" stands for templates/ui/button.template below ContentRoot. The
    /// second load must return the same object, so callers share one template and should
    /// instantiate it rather than change it.
    /// </summary>
    [Fact]
    public void TemplatesLoadFromTheContentFolderOnceAndNamesCannotLeaveIt()
    {
        var dir = Directory.CreateTempSubdirectory("tabrin-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "templates", "ui"));
            File.WriteAllText(Path.Combine(dir.FullName, "templates", "ui", "button.template"), "object Button\n  component Everything\n    count = 3\n");
            ContentLibrary.ContentRoot = dir.FullName;

            var t = ContentLibrary.LoadTemplate("ui/button");
            Assert.Same(t, ContentLibrary.LoadTemplate("ui/button"));
            Assert.Equal(3, t.GetComponent<Everything>()!.Count);

            // Parent steps at the start or in the middle, a rooted path, a backslash and an empty
            // name are refused as names, which is a different error from a file that does not
            // exist.
            foreach (var bad in new[] { "../x", "/etc/passwd", "ui/../../x", "a\\b", "" })
            {
                var ex = Assert.Throws<ContentException>(() => ContentLibrary.LoadTemplate(bad));
                Assert.Contains("not a valid template name", ex.Problem);
            }
            // A well-formed name without a file gives null here instead of an exception.
            Assert.Null(ContentLibrary.TryLoadTemplate("ui/missing"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void WrittenTreesReadBackTheSame()
    {
        var assets = new Assets();
        ContentLibrary.AddAssetResolver(assets);
        // A template may have one root only, and no "shot" template is registered in this test, so
        // both lines are taken out. What remains are blank lines, which the parser skips.
        var root = ContentLibrary.BuildTemplate(Sample.Replace("prefab = asset shot", "").Replace("object OtherRoot", ""), "sample.template");
        var text = ContentWriter.Write(root);
        var again = ContentLibrary.BuildTemplate(text, "written.template");
        // Two outputs of the writer are compared, not the output with Sample, so comments and
        // spacing in the hand-written text play no part.
        Assert.Equal(text, ContentWriter.Write(again));

        // A value that the writer dropped would be missing from both texts and they would still be
        // equal, so some values are checked on the tree itself.
        var e = again.GetComponent<Everything>()!;
        Assert.Equal((42, "说 \"hi\"\n中 #not a comment", Sides.Left | Sides.Right), (e.Count, e.Caption, e.Sides));
        // The reference must lead into the newly built tree, not back to the object it was written
        // from.
        Assert.Same(again.Transform.Find("Child/Leaf")!.GameObject, e.Target);
        Assert.Same(assets.Icon, e.Icon);
        Assert.False(again.Transform.Find("Child")!.GameObject.ActiveSelf);
        Assert.Equal(root.Transform.LocalRotation.Z, again.Transform.LocalRotation.Z, 4);
    }
}
