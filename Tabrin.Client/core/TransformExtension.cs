using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>Scene-tree operations with which windows build and clear their item lists.</summary>
public static class TransformExtension
{
    /// <summary>Destroys every direct child's object (the engine removes them at the end of the frame).</summary>
    public static void DestroyChildren(this Transform trans)
    {
        foreach (var child in trans.Children.ToArray()) EngineObject.Destroy(child.GameObject);
    }

    /// <summary>A copy of <paramref name="prefab"/> placed under <paramref name="trans"/> by <see cref="SetNorParent"/>.</summary>
    public static Transform AddChildFromPrefab(this Transform trans, Transform prefab, string? name)
    {
        var copy = EngineObject.Instantiate(prefab);
        copy.SetNorParent(trans, name);
        return copy;
    }

    public static GameObject AddChildFromPrefab(this Transform trans, GameObject prefab, string? name)
    {
        var copy = EngineObject.Instantiate(prefab);
        copy.Transform.SetNorParent(trans, name);
        return copy;
    }

    /// <summary>Attaches under <paramref name="parent"/> keeping the world orientation, then resets the local
    /// position to zero and the local scale to one; renames the object when a name is given.</summary>
    public static void SetNorParent(this Transform trans, Transform parent, string? name)
    {
        trans.SetParent(parent, true);
        trans.LocalPosition = Vector3.Zero;
        trans.LocalScale = Vector3.One;
        if (name != null) trans.GameObject.Name = name;
    }

    /// <summary>Shows or hides the object at <paramref name="path"/> under <paramref name="trans"/>; a missing
    /// object is logged when asked.</summary>
    public static void FindActivity(this Transform trans, string path, bool active, bool logMissing = false)
    {
        var found = trans.Find(path);
        if (found != null) found.GameObject.SetActive(active);
        else if (logMissing) Log.Warning(StrExt.Format("{0}Find{1}Error: Null", trans.GameObject.Name, path));
    }

    public static void SetActivtyExtension(this GameObject? go, bool active)
    {
        if (EngineObject.IsAlive(go)) go!.SetActive(active);
    }

    /// <summary>The T of each direct child that has one, in child order.</summary>
    public static T[] GetChilds<T>(this Transform trans) where T : class
    {
        var list = new List<T>();
        foreach (var child in trans.Children)
            if (child.GetComponent<T>() is { } c) list.Add(c);
        return list.ToArray();
    }

    /// <summary>The T of every descendant, depth first, each child before its own children; with
    /// <paramref name="activeOnly"/> only children that are active themselves (and their subtrees) count.</summary>
    public static List<T> GetCompoentsInChildrenExtension<T>(this Transform trans, bool activeOnly) where T : class
    {
        var list = new List<T>();
        Collect(trans, activeOnly, list);
        return list;
    }

    private static void Collect<T>(Transform trans, bool activeOnly, List<T> list) where T : class
    {
        foreach (var child in trans.Children)
        {
            if (activeOnly && !child.GameObject.ActiveSelf) continue;
            if (child.GetComponent<T>() is { } c) list.Add(c);
            Collect(child, activeOnly, list);
        }
    }
}
