/*
 * Lazily enumerates live objects and components, and looks an object up by name or slash-separated
 * path. Both enumerations rest on the recursive Walk; Find tries the roots first, then walks
 * nested objects, testing each start with Match.
 */
using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.Objects;

/// <summary>Walks the loaded scenes (in load order, the persistent objects last), roots in sibling order,
/// depth first. Templates are never part of a scene and so are never found.</summary>
internal static class ObjectQueries
{
    public static IEnumerable<GameObject> AllObjects(EngineState state, bool includeInactive)
    {
        foreach (var root in state.Scenes.AllRoots())
            foreach (var go in Walk(root.Transform, includeInactive))
                yield return go;
    }

    public static IEnumerable<Component> AllComponents(EngineState state, bool includeInactive)
    {
        // The copy lets a caller change the component list mid-loop; the check drops components
        // destroyed meanwhile.
        foreach (var go in AllObjects(state, includeInactive))
            foreach (var c in go.ComponentList.ToArray())
                if (!c.IsDestroyed) yield return c;
    }

    private static IEnumerable<GameObject> Walk(Transform t, bool includeInactive)
    {
        var go = t.GameObject;
        // Stopping here prunes the whole subtree, not just this object.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var child in t.ChildList.ToArray())
            foreach (var d in Walk(child, includeInactive))
                yield return d;
    }

    public static GameObject? Find(EngineState state, string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // Splitting drops empty parts, so the leading slash is noted first: "/A/B" gives A and B,
        // with A matched against roots only.
        bool fromRoot = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;

        // Roots first, so "Canvas/..." means the root Canvas when there is one.
        foreach (var root in state.Scenes.AllRoots())
        {
            var hit = Match(root.Transform, parts);
            if (hit is not null) return hit;
        }
        if (fromRoot) return null;
        // Inactive objects can be found too; the first match in walk order wins.
        foreach (var go in AllObjects(state, includeInactive: true))
        {
            if (go.Transform.Parent is null) continue;
            var hit = Match(go.Transform, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? Match(Transform start, string[] parts)
    {
        if (start.IsDestroyed || start.GameObject.Name != parts[0]) return null;
        if (parts.Length == 1) return start.GameObject;
        // parts[0] named the start itself, so for "A/B" the descent seeks B at index 1.
        return Transform.FindPath(start, parts, 1)?.GameObject;
    }
}
