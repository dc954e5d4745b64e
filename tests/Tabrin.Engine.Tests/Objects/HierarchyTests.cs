using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests.Objects;

public class HierarchyTests : EngineTest
{
    private static GameObject Make(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void FindByPathAndNameGoesThroughInactiveChildren()
    {
        var canvas = Make("Canvas");
        var hint = Make("UIHint", canvas, active: false);
        var six = Make("UIHint6", hint);
        var slider = Make("SliderObj", six);
        var text = Make("Text", slider);
        Make("Text", canvas);                            // a shallower "Text" must not win for the path

        Assert.Same(text, GameObject.Find("Canvas/UIHint/UIHint6/SliderObj/Text"));
        Assert.Same(text, GameObject.Find("/Canvas/UIHint/UIHint6/SliderObj/Text"));
        Assert.Same(text, GameObject.Find("UIHint6/SliderObj/Text"));   // from a deeper start
        Assert.Same(text.Transform, canvas.Transform.Find("UIHint/UIHint6/SliderObj/Text"));
        Assert.Same(text.Transform, hint.Transform.Find("UIHint6/SliderObj/Text"));
        Assert.Same(hint, GameObject.Find("UIHint"));
        Assert.Same(canvas, GameObject.Find("Canvas"));
        Assert.Null(GameObject.Find("/UIHint6/SliderObj/Text"));
        Assert.Null(GameObject.Find("Canvas/Missing"));
        Assert.Null(GameObject.Find(""));
        Assert.Equal("Canvas/UIHint/UIHint6/SliderObj/Text", text.Path);
        Assert.False(text.ActiveInHierarchy);
        Assert.True(text.ActiveSelf);
    }

    [Fact]
    public void FindByTypeAndTagSeeActiveObjectsUnlessAsked()
    {
        var a = Make("A");
        a.Tag = "Player";
        var b = Make("B", active: false);
        b.Tag = "Player";
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();

        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Same(ra, EngineObject.FindObjectOfType<Recorder>());
        Assert.Equal(new[] { ra }, EngineObject.FindObjectsOfType<Recorder>());
        Assert.Equal(new[] { ra, rb }, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        EngineObject.DestroyImmediate(a);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void SiblingIndexOrdersChildrenAndRoots()
    {
        var p = Make("P");
        var a = Make("a", p); var b = Make("b", p); var c = Make("c", p);
        c.Transform.SetSiblingIndex(0);
        Assert.Equal("c a b", string.Join(" ", p.Transform.Children.Select(t => t.GameObject.Name)));
        a.Transform.SetAsLastSibling();
        Assert.Equal("c b a", string.Join(" ", p.Transform.Children.Select(t => t.GameObject.Name)));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        Assert.Same(b.Transform, p.Transform.GetChild(1));

        var r2 = Make("R2");
        r2.Transform.SetSiblingIndex(0);
        Assert.Equal(0, r2.Transform.GetSiblingIndex());
        Assert.Equal(1, p.Transform.GetSiblingIndex());
    }

    [Fact]
    public void WorldMatrixComposesScaleRotationTranslationAndReparentKeepsWorldWhenAsked()
    {
        var parent = Make("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Make("C", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // (1,0,0) scaled by 2, turned 90 degrees about Z, moved by 10 on X.
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(0, 0, 90), child.Transform.EulerAngles);

        parent.Transform.LocalPosition = new Vector3(0, 0, 0);     // cached world matrix must follow
        AssertNear(new Vector3(0, 2, 0), child.Transform.Position);

        var world = child.Transform.Position;
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(world, child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 0, 0), child.Transform.LocalPosition);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDeactivatesAndComponentQueriesWalkTheTree()
    {
        var off = Make("Off", active: false);
        var go = Make("G");
        var r = go.AddComponent<Recorder>();
        go.Transform.SetParent(off.Transform);
        Assert.False(go.ActiveInHierarchy);
        Assert.False(r.IsActiveAndEnabled);
        Assert.Null(off.GetComponentInChildren<Recorder>());
        Assert.Same(r, off.GetComponentInChildren<Recorder>(includeInactive: true));
        off.SetActive(true);
        Assert.Same(r, off.GetComponentInChildren<Recorder>());
        Assert.Same(r, go.GetComponentInParent<Recorder>());
        Assert.Same(r, go.GetComponent("Recorder"));
        Assert.Equal(2, go.GetComponents().Length);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
