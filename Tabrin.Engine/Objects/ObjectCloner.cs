using System.Collections;
using System.Numerics;

namespace Tabrin.Engine.Objects;

/// <summary>Maps the objects of a template tree to their copies while cloning, so that references
/// inside the tree point into the copy and references outside it stay as they are.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of an object of the cloned tree, or the object itself when it is outside it.</summary>
    public object? Remap(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return _map.TryGetValue(eo, out var copy) ? copy : eo;
            case Array array:
            {
                var result = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i)), i);
                return result;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) result.Add(Remap(item));
                return result;
            }
            default: return value;
        }
    }

    /// <summary>The default copy: every setting member, remapped. Arrays and lists are copied (one level);
    /// other reference values are shared with the template.</summary>
    public void CopySettings(Component source, Component target)
    {
        foreach (var m in SettingMembers.Of(source.GetType()))
            m.SetValue(target, Remap(m.GetValue(source)));
    }
}

internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        var sourceGo = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException($"cannot instantiate a {original.GetType().Name}", nameof(original));

        var ctx = new CloneContext();
        var root = BuildTree(sourceGo, ctx);
        CopyTree(sourceGo, root, ctx);
        root.Name = sourceGo.Name + "(Clone)";

        if (position is not null) root.Transform.LocalPosition = parent is null ? position.Value : parent.InverseTransformPoint(position.Value);
        if (rotation is not null)
            root.Transform.LocalRotation = parent is null ? rotation.Value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation.Value);

        // Awake and OnEnable of the copy run here, once every setting is in place.
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays && position is null);
        else root.AttachToScene(root.State.Scenes.ActiveScene);

        var result = (T)ctx.Remap(original)!;
        return result;
    }

    /// <summary>Creates the copy's objects and components, detached and with no callbacks run.</summary>
    internal static GameObject BuildTree(GameObject source, CloneContext ctx)
    {
        var copy = new GameObject(source.Name, attachToActiveScene: false) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        ctx.Add(source, copy);
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (c is Transform t)
            {
                if (t.GetType() != typeof(Transform)) copy.CreateComponent(t.GetType());
                ctx.Add(t, copy.Transform);
            }
            else ctx.Add(c, copy.CreateComponent(c.GetType()));
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.IsDestroyed) continue;
            copy.Transform.AdoptDetached(BuildTree(child.GameObject, ctx).Transform);
        }
        return copy;
    }

    private static void CopyTree(GameObject source, GameObject copy, CloneContext ctx)
    {
        copy.Transform.CopyLocalValues(source.Transform);
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed || ctx.Remap(c) is not Component target) continue;
            if (c is Behaviour b) ((Behaviour)target).SetEnabledSilently(b.Enabled);
            try { target.RunCopyFrom(c, ctx); }
            catch (Exception ex) { target.ReportFault("CopyFrom", ex); }
        }
        for (int i = 0; i < source.Transform.ChildList.Count; i++)
        {
            var child = source.Transform.ChildList[i];
            if (child.IsDestroyed) continue;
            CopyTree(child.GameObject, ((Transform)ctx.Remap(child)!).GameObject, ctx);
        }
    }
}
