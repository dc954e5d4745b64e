/*
 * Turns live object trees into content text in two passes. The first gives each object its path
 * from a root, and the second writes objects depth first, looking those paths up for references.
 * The map must be complete before writing starts, because a reference may point to an object that
 * comes later in the output. Format turns member values into text and returns null for those it
 * cannot express. Numbers use the invariant culture, so the output does not depend on the
 * machine's settings.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Content;

/// <summary>Writes object trees in the content format (two spaces per level). Values the format cannot
/// express (a reference to an object outside the written trees, an unnamed asset, other types) are
/// written as comments so the output still loads.</summary>
public static class ContentWriter
{
    public static string Write(params GameObject[] roots)
    {
        // Keys are compared by identity, so two objects with equal contents keep separate entries.
        var paths = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var r in roots) IndexPaths(r, r.Name, paths);
        var sb = new StringBuilder();
        foreach (var r in roots) WriteObject(sb, r, 0, paths);
        return sb.ToString();
    }

    private static void IndexPaths(GameObject go, string path, Dictionary<GameObject, string> paths)
    {
        // The first path found wins when an object is reached twice, for example when it is passed
        // as a root and is also a child of an earlier root.
        paths.TryAdd(go, path);
        foreach (var c in go.Transform.Children) IndexPaths(c.GameObject, path + "/" + c.GameObject.Name, paths);
    }

    /// <summary>
    /// Writes settings, then components, then children. The object's own settings appear only when
    /// they differ from the values tested here.
    /// </summary>
    private static void WriteObject(StringBuilder sb, GameObject go, int depth, Dictionary<GameObject, string> paths)
    {
        var pad = new string(' ', depth * 2);
        // Settings, components and children of one object must share this indentation, or the
        // parser rejects them. At depth 1 the object line has 2 spaces, these have 4 and component
        // members 6.
        var inner = pad + "  ";
        sb.Append(pad).Append("object ").Append(ContentValue.QuoteIfNeeded(go.Name)).Append('\n');
        if (!go.ActiveSelf) sb.Append(inner).Append("active = false\n");
        if (go.Tag != GameObject.DefaultTag) sb.Append(inner).Append("tag = ").Append(ContentValue.Quote(go.Tag)).Append('\n');
        if (go.Layer != 0) sb.Append(inner).Append("layer = ").Append(go.Layer.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var t = go.Transform;
        if (t.LocalPosition != Vector3.Zero) sb.Append(inner).Append("position = ").Append(Tuple(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z)).Append('\n');
        if (t.LocalRotation != Quaternion.Identity)
        {
            var e = t.LocalEulerAngles;
            sb.Append(inner).Append("rotation = ").Append(Tuple(e.X, e.Y, e.Z)).Append('\n');
        }
        if (t.LocalScale != Vector3.One) sb.Append(inner).Append("scale = ").Append(Tuple(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z)).Append('\n');

        foreach (var c in go.GetComponents())
        {
            // The transform's values are already written above as object settings. The test is for
            // the exact type, so a derived type would still be written.
            if (c.GetType() == typeof(Transform)) continue;
            sb.Append(inner).Append("component ").Append(ComponentTypes.NameOf(c.GetType())).Append('\n');
            if (c is Behaviour { Enabled: false }) sb.Append(inner).Append("  enabled = false\n");
            foreach (var m in SettingMembers.Of(c.GetType()))
            {
                var text = Format(m.GetValue(c), paths);
                sb.Append(inner).Append("  ");
                // A null here means the value has no text form; a member that is itself null
                // arrives as the text "null". The space after '#' is part of what StripComment
                // looks for.
                if (text is null) sb.Append("# ").Append(m.Name).Append(" not written (").Append(m.Type.Name).Append(")\n");
                else sb.Append(m.Name).Append(" = ").Append(text).Append('\n');
            }
        }
        foreach (var child in t.Children) WriteObject(sb, child.GameObject, depth + 1, paths);
    }

    /// <summary>
    /// The invariant culture keeps the decimal mark a point; a decimal comma would make 1.5 read as
    /// two elements. "R" writes digits that parse back to the same float.
    /// </summary>
    private static string Tuple(params float[] values) =>
        "(" + string.Join(", ", values.Select(v => v.ToString("R", CultureInfo.InvariantCulture))) + ")";

    private static string? Format(object? v, Dictionary<GameObject, string> paths)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (v)
        {
            case null: return "null";
            case string s: return ContentValue.Quote(s);
            case bool b: return b ? "true" : "false";
            case float f: return f.ToString("R", inv);
            case double d: return d.ToString("R", inv);
            // Combined flags print as "A, B", and that comma would split the value inside a list,
            // so it becomes "A | B".
            case Enum e: return e.ToString().Replace(", ", " | ");
            // The type test keeps out other formattable types, such as dates, and lets the vectors
            // below reach their own cases.
            case IFormattable n when v.GetType().IsPrimitive || v is decimal: return n.ToString(null, inv);
            case Vector2 v2: return Tuple(v2.X, v2.Y);
            case Vector3 v3: return Tuple(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Tuple(v4.X, v4.Y, v4.Z, v4.W);
            // Four raw components, unlike the object's rotation setting, which is written as three
            // Euler angles.
            case Quaternion q: return Tuple(q.X, q.Y, q.Z, q.W);
            case Color c: return c.ToHex();
            case GameObject go: return paths.TryGetValue(go, out var p) ? "ref " + ContentValue.QuoteIfNeeded(p) : null;
            // The path names only the owning object; which of its components was meant is not in
            // the text.
            case Component comp: return paths.TryGetValue(comp.GameObject, out var cp) ? "ref " + ContentValue.QuoteIfNeeded(cp) : null;
            case Asset a: return a.Name.Length > 0 ? "asset " + ContentValue.QuoteIfNeeded(a.Name) : null;
            case IList list when v is Array || v.GetType().IsGenericType:
            {
                var items = new List<string>();
                foreach (var item in list)
                {
                    var text = Format(item, paths);
                    // One element that cannot be written gives up the whole list, since leaving it
                    // out would shift the positions of those after it.
                    if (text is null) return null;
                    items.Add(text);
                }
                return "[" + string.Join(", ", items) + "]";
            }
            default: return null;
        }
    }
}
