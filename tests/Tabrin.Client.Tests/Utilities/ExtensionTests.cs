/*
 * Pins the helper extensions on transforms and arrays, CollectionHelper.Sort and the child search
 * in Global.FindChild. The tests build their own small object trees or arrays, call a helper and
 * compare the result, so the class needs no fields. Tree tests hang objects together with Child.
 * The destroy test must also step the Host, since removal takes effect when a frame runs.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Utilities;

public class ExtensionTests : ClientTest
{
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void DestroyChildrenTakesEveryChildWithItsSubtreeAtTheEndOfTheFrame()
    {
        var list = new GameObject("List");
        var a = Child(list, "a");
        var grandchild = Child(a, "a1");
        var b = Child(list, "b");
        // A parent without children has to pass through without an exception.
        new GameObject("Empty").Transform.DestroyChildren();

        list.Transform.DestroyChildren();
        Assert.True(EngineObject.IsAlive(a)); // deferred
        Host.RunFrames(1);

        // The grandchild is no direct child of the list, so its end shows that the whole subtree
        // goes.
        Assert.False(EngineObject.IsAlive(a) || EngineObject.IsAlive(b) || EngineObject.IsAlive(grandchild));
        Assert.Equal(0, list.Transform.ChildCount);
        Assert.True(EngineObject.IsAlive(list));
    }

    [Fact]
    public void AddChildFromPrefabPlacesACleanCopyUnderTheParent()
    {
        var parent = new GameObject("Grid");
        // Parent and prefab both carry values other than the defaults, so a copy that kept the
        // prefab's transform, or made up for the parent's, would miss the zero and one expected
        // below.
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var prefab = new GameObject("Item");
        prefab.Transform.LocalPosition = new Vector3(5, 6, 7);
        prefab.Transform.LocalScale = new Vector3(2, 2, 2);

        var named = parent.Transform.AddChildFromPrefab(prefab, "item_1");
        // A null name leaves the clone's own name, "Item(Clone)".
        var unnamed = parent.Transform.AddChildFromPrefab(prefab.Transform, null);

        Assert.Equal(new[] { "item_1", "Item(Clone)" }, parent.Transform.Children.Select(c => c.GameObject.Name));
        foreach (var t in new[] { named.Transform, unnamed })
        {
            Assert.Equal(Vector3.Zero, t.LocalPosition);
            Assert.Equal(Vector3.One, t.LocalScale);
        }
        Assert.Equal(new Vector3(2, 2, 2), prefab.Transform.LocalScale); // the template is untouched
    }

    [Fact]
    public void SetNorParentKeepsTheWorldOrientation()
    {
        var parent = new GameObject("P");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var go = new GameObject("G");
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        go.Transform.LocalScale = new Vector3(2, 2, 2);

        go.Transform.SetNorParent(parent.Transform, null);

        Assert.Equal("G", go.Name);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        // The object stood at 90 degrees in the world before the move. Under a parent turned by 90
        // it needs 90 - 90 = 0 locally; a kept local angle would give 180 in the world.
        Assert.Equal(0f, go.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(90f, go.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void ArrayContainsStopsAtTheFirstMatch()
    {
        var tested = new List<int>();
        Assert.True(new[] { 1, 2, 3, 4 }.ArrayContains(x => { tested.Add(x); return x == 2; }));
        Assert.Equal(new[] { 1, 2 }, tested);
        Assert.False(Array.Empty<int>().ArrayContains(_ => true));
        Assert.False(((int[]?)null).ArrayContains(_ => true));
    }

    [Fact]
    public void ShellSortOrdersByTheCallback()
    {
        var data = new[] { 5, 3, 9, 1, 1, 8, 2, 7, 6, 4 };
        // The callback says whether a goes before b: a < b sorts upwards, and the > 0 comparison
        // below sorts downwards.
        CollectionHelper.Sort(data, (a, b) => a < b);
        Assert.Equal(new[] { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, data);
        var list = new List<string> { "b", "c", "a" };
        CollectionHelper.Sort(list, (a, b) => string.CompareOrdinal(a, b) > 0);
        Assert.Equal(new[] { "c", "b", "a" }, list);
    }

    [Fact]
    public void FindChildSearchesDepthFirstAfterTheDirectPath()
    {
        var root = new GameObject("Win");
        var panel = Child(root, "Panel");
        var deep = Child(Child(panel, "Inner"), "Btn");
        var second = Child(Child(root, "Other"), "Btn");
        var direct = Child(root, "Title");

        Assert.Same(direct, Global.FindChild(root.Transform, "Title"));
        // Panel was attached before Other, so the search goes down to Panel/Inner/Btn first.
        Assert.Same(deep, Global.FindChild(root.Transform, "Btn"));
        // The root has no direct child Inner; the path is matched further down, below Panel.
        Assert.Same(deep, Global.FindChild(root.Transform, "Inner/Btn"));
        Assert.Same(second, Global.FindChild(root.Transform, "Other/Btn"));
        Assert.Null(Global.FindChild(root.Transform, "Missing"));
        Assert.Same(second.Transform, Global.FindChild<Transform>(root.Transform, "Other/Btn"));
    }
}
