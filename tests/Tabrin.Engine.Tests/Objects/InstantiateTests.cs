using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests.Objects;

public class InstantiateTests : EngineTest
{
    public sealed class Holder : Behaviour
    {
        public int Count;
        public string Text { get; set; } = "";
        public List<int> Numbers = new();
        public GameObject? Inside;        // points into the cloned tree
        public GameObject? Outside;       // points elsewhere
        public Holder? Sibling;
        [Setting] private float _secret;
        public int AwakeSawCount = -1;
        public float Secret { get => _secret; init => _secret = value; }
        public void SetSecret(float v) => _secret = v;
        protected override void Awake() => AwakeSawCount = Count;
    }

    public sealed class CustomCopy : Behaviour
    {
        public int Value;
        public bool CopiedByHook;
        protected override void CopyFrom(Component source, CloneContext context)
        {
            Value = ((CustomCopy)source).Value * 10;
            CopiedByHook = true;
        }
    }

    [Fact]
    public void CloneIsNamedAndDeepCopiedWithReferencesRemapped()
    {
        var outside = new GameObject("Elsewhere");
        var root = new GameObject("Bird");
        root.Tag = "Enemy";
        root.Layer = 3;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var wing = new GameObject("Wing");
        wing.Transform.SetParent(root.Transform, false);
        wing.SetActive(false);
        var h = root.AddComponent<Holder>();
        h.Count = 7; h.Text = "seven"; h.Numbers.Add(1); h.Inside = wing; h.Outside = outside; h.SetSecret(2.5f);
        var h2 = wing.AddComponent<Holder>();
        h.Sibling = h2;
        h.Enabled = false;
        root.AddComponent<CustomCopy>().Value = 4;

        var copy = EngineObject.Instantiate(root);

        Assert.Equal("Bird(Clone)", copy.Name);
        Assert.Equal("Wing", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(("Enemy", 3), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.False(copy.Transform.GetChild(0).GameObject.ActiveSelf);

        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Equal((7, "seven", 2.5f), (ch.Count, ch.Text, ch.Secret));
        Assert.Equal(7, ch.AwakeSawCount);            // settings are in place before Awake
        Assert.False(ch.Enabled);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(new[] { 1 }, ch.Numbers);
        Assert.Same(copy.Transform.GetChild(0).GameObject, ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copy.Transform.GetChild(0).GameObject.GetComponent<Holder>(), ch.Sibling);

        var cc = copy.GetComponent<CustomCopy>()!;
        Assert.True(cc.CopiedByHook);
        Assert.Equal(40, cc.Value);

        ch.Numbers.Add(2);
        Assert.Single(h.Numbers);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponentUnderTheParent()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var template = new GameObject("Shot");
        template.Transform.LocalPosition = new Vector3(5, 0, 0);
        var holder = template.AddComponent<Holder>();

        var copy = EngineObject.Instantiate(holder, parent.Transform);
        Assert.Equal("Shot(Clone)", copy.GameObject.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);   // local values kept under the parent

        var placed = EngineObject.Instantiate(template, new Vector3(1, 1, 0), Quaternion.Identity, parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), placed.Transform.Position) < 1e-4f);
        Assert.Equal("Shot(Clone)", placed.Name);
    }
}
