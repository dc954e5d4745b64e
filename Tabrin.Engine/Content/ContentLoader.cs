/*
 * Turns a parsed document into detached GameObject trees in two stages. Compile indexes the
 * objects by path, then CompileObject walks each tree, looks up component types and converts the
 * settings into ObjectPlan and ComponentPlan, gathering errors in one shared list that is thrown
 * as a whole at the end. BuildDetached takes the finished plans: BuildObject first creates the
 * objects and components of all roots, and only then are component settings applied, so a
 * reference may point to an object further down the file. Plans are only read while building, so
 * each call makes new objects.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Content;

/// <summary>A content file checked against the component registry, with every value converted: building
/// it can no longer fail on the content itself.</summary>
internal sealed class CompiledContent(string sourceName, List<ObjectPlan> roots)
{
    public string SourceName { get; } = sourceName;
    public List<ObjectPlan> Roots { get; } = roots;
}

internal sealed class ObjectPlan
{
    public required string Name;
    public required string Path;
    public bool Active = true;
    public string Tag = GameObject.DefaultTag;
    public int Layer;
    public Vector3? Position, Scale;
    public Quaternion? Rotation;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();
}

internal sealed class ComponentPlan
{
    public required ComponentType Type;
    public required int Line;
    public bool? Enabled;
    /// <summary>
    /// Apply and Value stay apart because the value may need objects that do not exist until all
    /// plans are built; the line serves the error for a throwing setter.
    /// </summary>
    public readonly List<(int Line, string Key, Action<Component, object?> Apply, BoundValue Value)> Settings = new();
}

/// <summary>Checks and converts a parsed document (all problems at once), then builds detached object
/// trees from it. A failure while building (a member's own setter throwing) discards what was built.</summary>
internal static class ContentLoader
{
    /// <summary>
    /// Used only in the error text; the cases in CompileObject decide what is accepted, so change
    /// both together.
    /// </summary>
    private static readonly string[] ObjectKeys = { "active", "tag", "layer", "position", "rotation", "scale" };

    public static CompiledContent Compile(ContentDocument doc, Func<Type, string, object?> resolveAsset)
    {
        var errors = new List<ContentError>();
        var byPath = new Dictionary<string, ContentObject>(StringComparer.Ordinal);
        // The index must be complete before any value is converted, as a reference may name an
        // object later in the file.
        foreach (var root in doc.Roots) Index(root, root.Name, byPath);

        var ctx = new ConvertContext
        {
            FindObject = path => byPath.TryGetValue(path, out var o) ? o : null,
            ObjectHasComponent = (o, type) => o.Components.Any(c => ComponentTypes.Find(c.TypeName) is { } ct && type.IsAssignableFrom(ct.Type)),
            ResolveAsset = resolveAsset,
        };

        // ToList makes the compile run here; a lazy query would leave errors empty at the check
        // below.
        var roots = doc.Roots.Select(r => CompileObject(r, r.Name, doc.SourceName, ctx, errors)).ToList();
        if (errors.Count > 0) throw new ContentException(errors);
        return new CompiledContent(doc.SourceName, roots);
    }

    private static void Index(ContentObject o, string path, Dictionary<string, ContentObject> byPath)
    {
        byPath.TryAdd(path, o);           // the first of equal names wins, as with Find
        foreach (var c in o.Children) Index(c, path + "/" + c.Name, byPath);
    }

    /// <summary>
    /// Notes errors and carries on, so a plan comes back even for bad input; Compile throws before
    /// such a plan can be used. A repeated object setting overwrites the earlier one.
    /// </summary>
    private static ObjectPlan CompileObject(ContentObject o, string path, string file, ConvertContext ctx, List<ContentError> errors)
    {
        var plan = new ObjectPlan { Name = o.Name, Path = path };
        foreach (var s in o.Settings)
        {
            try
            {
                switch (s.Key.ToLowerInvariant())
                {
                    case "active": plan.Active = (bool)Plain(s.Value, typeof(bool), ctx)!; break;
                    case "tag": plan.Tag = (string)Plain(s.Value, typeof(string), ctx)!; break;
                    case "layer": plan.Layer = (int)Plain(s.Value, typeof(int), ctx)!; break;
                    case "position": plan.Position = (Vector3)Plain(s.Value, typeof(Vector3), ctx)!; break;
                    case "rotation": plan.Rotation = (Quaternion)Plain(s.Value, typeof(Quaternion), ctx)!; break;
                    case "scale": plan.Scale = (Vector3)Plain(s.Value, typeof(Vector3), ctx)!; break;
                    default:
                        errors.Add(new(file, s.Line, $"unknown object setting '{s.Key}' (expected {string.Join(", ", ObjectKeys)}; component settings go under 'component')"));
                        break;
                }
            }
            catch (ContentValueException ex) { errors.Add(new(file, s.Line, $"{s.Key}: {ex.Message}")); }
        }

        foreach (var c in o.Components)
        {
            var type = ComponentTypes.Find(c.TypeName);
            if (type is null)
            {
                errors.Add(new(file, c.Line, $"unknown component type '{c.TypeName}'"));
                continue;
            }
            var cp = new ComponentPlan { Type = type, Line = c.Line };
            foreach (var s in c.Settings)
            {
                try
                {
                    // The built-in "enabled" applies only to behaviours whose type has no setting
                    // of that name; a mapping or member called so wins.
                    if (s.Key.Equals("enabled", StringComparison.OrdinalIgnoreCase) && typeof(Behaviour).IsAssignableFrom(type.Type)
                        && !type.TryGetSetting(s.Key, out _, out _))
                    {
                        cp.Enabled = (bool)Plain(s.Value, typeof(bool), ctx)!;
                        continue;
                    }
                    if (!type.TryGetSetting(s.Key, out var valueType, out var apply))
                    {
                        errors.Add(new(file, s.Line, $"{type.Name} has no setting '{s.Key}' (it has: {string.Join(", ", type.Keys.DefaultIfEmpty("none"))})"));
                        continue;
                    }
                    cp.Settings.Add((s.Line, s.Key, apply, ContentConverters.Convert(s.Value, valueType, ctx)));
                }
                catch (ContentValueException ex) { errors.Add(new(file, s.Line, $"{type.Name}.{s.Key}: {ex.Message}")); }
            }
            plan.Components.Add(cp);
        }
        // An object has a single transform, which a specialised one replaces, so two of them could
        // not both be kept.
        if (plan.Components.Count(c => typeof(Transform).IsAssignableFrom(c.Type.Type)) > 1)
            errors.Add(new(file, o.Line, $"object '{o.Name}' has more than one transform component"));

        // Must join paths exactly as Index does, or references checked here would miss in
        // BuildDetached.
        foreach (var child in o.Children) plan.Children.Add(CompileObject(child, path + "/" + child.Name, file, ctx, errors));
        return plan;
    }

    /// <summary>
    /// Object settings are wanted at once. An empty map is enough: ConvertRef refuses 'ref' for
    /// bool, string, int, vector and quaternion targets, so no delegate made here looks anything
    /// up.
    /// </summary>
    private static object? Plain(ContentValue v, Type t, ConvertContext ctx) =>
        ContentConverters.Convert(v, t, ctx)(EmptyObjects);

    private static readonly IReadOnlyDictionary<string, GameObject> EmptyObjects = new Dictionary<string, GameObject>();

    /// <summary>Builds the compiled trees detached from any scene: no callback has run when this returns.</summary>
    public static List<GameObject> BuildDetached(CompiledContent content)
    {
        var objects = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var made = new List<(Component Component, ComponentPlan Plan)>();
        var roots = new List<GameObject>();
        try
        {
            foreach (var plan in content.Roots) roots.Add(BuildObject(plan, objects, made));
            foreach (var (component, plan) in made)
            {
                // Enabled is set before the component's other settings, so their setters run with
                // it in place.
                if (plan.Enabled is { } enabled && component is Behaviour b) b.SetEnabledSilently(enabled);
                foreach (var (line, key, apply, value) in plan.Settings)
                {
                    try { apply(component, value(objects)); }
                    catch (Exception ex)
                    {
                        // A setter called by reflection has its exception wrapped; unwrapping puts
                        // the setter's own message in the error.
                        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                        throw new ContentException(content.SourceName, line, $"{plan.Type.Name}.{key} could not be set: {inner.Message}");
                    }
                }
            }
            return roots;
        }
        catch
        {
            foreach (var r in roots) r.DiscardDetached();
            throw;
        }
    }

    private static GameObject BuildObject(ObjectPlan plan, Dictionary<string, GameObject> objects, List<(Component, ComponentPlan)> made)
    {
        var go = new GameObject(plan.Name, attachToActiveScene: false) { Tag = plan.Tag, Layer = plan.Layer };
        // Equal paths keep the first object, as in Index, so a reference gets the object that was
        // checked; the later twin is still built.
        objects.TryAdd(plan.Path, go);
        if (!plan.Active) go.SetActive(false);
        // A specialised transform goes first: it replaces the plain one.
        foreach (var cp in plan.Components.Where(c => typeof(Transform).IsAssignableFrom(c.Type.Type)))
        {
            // A plain Transform is already there, so only its settings are queued; go.Transform is
            // read after CreateComponent to get the replacement.
            if (cp.Type.Type != typeof(Transform)) go.CreateComponent(cp.Type.Type);
            made.Add((go.Transform, cp));
        }
        // Taken after the loop, since a specialised transform has replaced the earlier one.
        // Settings of a transform component are applied later and can override these three.
        var t = go.Transform;
        if (plan.Position is { } p) t.LocalPosition = p;
        if (plan.Rotation is { } r) t.LocalRotation = r;
        if (plan.Scale is { } s) t.LocalScale = s;
        foreach (var cp in plan.Components.Where(c => !typeof(Transform).IsAssignableFrom(c.Type.Type)))
            made.Add((go.CreateComponent(cp.Type.Type), cp));
        // Each child's subtree is complete before it is attached to its parent.
        foreach (var child in plan.Children) t.AdoptDetached(BuildObject(child, objects, made).Transform);
        return go;
    }
}
