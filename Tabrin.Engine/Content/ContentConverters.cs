/*
 * Turns parsed content values into objects of a member's type, in two steps. Convert checks and
 * converts at once, throwing ContentValueException on bad input, and hands back a BoundValue;
 * calling that with the map of built objects yields the value to assign. Object references are
 * what need the map: ConvertRef checks path and component against the parsed file through
 * ConvertContext and leaves the lookup to the delegate, which must run only after the objects are
 * made. Lists convert item by item through Convert; other values go to ConvertPlain. Converters
 * added with Register are static state shared by all conversions.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Content;

/// <summary>A converted value: either known now, or an object reference to look up once the file's
/// objects exist. Conversion problems throw <see cref="ContentValueException"/> before anything is built.</summary>
internal delegate object? BoundValue(IReadOnlyDictionary<string, GameObject> objectsByPath);

/// <summary>
/// Carries the problem without file or line; ContentLoader catches it per setting and adds both, so
/// one bad value does not stop the checking of the others.
/// </summary>
public sealed class ContentValueException(string message) : Exception(message);

/// <summary>What a conversion may consult: the file's object paths (to check references) and the asset resolvers.</summary>
internal sealed class ConvertContext
{
    public required Func<string, ContentObject?> FindObject { get; init; }
    public required Func<ContentObject, Type, bool> ObjectHasComponent { get; init; }
    public required Func<Type, string, object?> ResolveAsset { get; init; }
}

/// <summary>Turns content values into member values: numbers, bools, strings, enums, vectors,
/// quaternions, colours, lists and arrays, object references by path and assets by name; further
/// types can be added with <see cref="Register{T}"/>.</summary>
public static class ContentConverters
{
    /// <summary>
    /// Keyed by target type with any Nullable wrapper removed, so a converter for a struct also
    /// serves members of its nullable form. Nulls, references, assets, arrays and lists are handled
    /// before this table is asked.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<ContentValue, object?>> Custom = new();

    /// <summary>Adds (or replaces) the conversion for a type; throw <see cref="ContentValueException"/> on bad input.</summary>
    public static void Register<T>(Func<ContentValue, T> convert) => Custom[typeof(T)] = v => convert(v);

    /// <summary>
    /// The order of the tests matters: null is judged by the nullable type itself, then the
    /// Nullable wrapper is dropped, and references and assets are settled before lists so that
    /// neither reaches the plain conversions.
    /// </summary>
    internal static BoundValue Convert(ContentValue v, Type target, ConvertContext ctx)
    {
        if (v.Kind == ContentValueKind.Null)
        {
            if (target.IsValueType && Nullable.GetUnderlyingType(target) is null)
                throw new ContentValueException($"null is not a value for {Describe(target)}");
            return static _ => null;
        }
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null) target = underlying;

        if (v.Kind == ContentValueKind.Ref) return ConvertRef(v.Text, target, ctx);
        if (v.Kind == ContentValueKind.Asset)
        {
            // The asset is resolved now, not at build time, so a missing one counts as a content
            // error; each call of the delegate returns this same instance.
            var asset = ctx.ResolveAsset(target, v.Text)
                ?? throw new ContentValueException($"asset '{v.Text}' ({Describe(target)}) not found");
            if (!target.IsInstanceOfType(asset)) throw new ContentValueException($"asset '{v.Text}' is a {asset.GetType().Name}, not {Describe(target)}");
            return _ => asset;
        }

        if (target.IsArray || IsList(target))
        {
            if (v.Kind != ContentValueKind.List) throw new ContentValueException($"expected a list [a, b, ...] for {Describe(target)}");
            var element = target.IsArray ? target.GetElementType()! : target.GetGenericArguments()[0];
            // ToArray runs the conversions now; left lazy, a bad item would only show up while
            // objects are being built. The recursion lets items be references, assets or lists
            // themselves.
            var items = v.Items.Select(item => Convert(item, element, ctx)).ToArray();
            bool isArray = target.IsArray;
            // A new array or list is made on each call, so two builds of the same content do not
            // share one collection.
            return objects =>
            {
                if (isArray)
                {
                    var a = Array.CreateInstance(element, items.Length);
                    for (int i = 0; i < items.Length; i++) a.SetValue(items[i](objects), i);
                    return a;
                }
                var list = (IList)Activator.CreateInstance(target)!;
                foreach (var item in items) list.Add(item(objects));
                return list;
            };
        }

        var value = ConvertPlain(v, target);
        return _ => value;
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static BoundValue ConvertRef(string path, Type target, ConvertContext ctx)
    {
        if (!typeof(EngineObject).IsAssignableFrom(target) && target != typeof(object))
            throw new ContentValueException($"'ref' needs an object or component member, not {Describe(target)}");
        // "/Root/Child/" names the same object as "Root/Child": the check and the build use one form.
        path = path.Trim('/');
        var node = ctx.FindObject(path) ?? throw new ContentValueException($"no object '{path}' in this file");
        // Transforms are exempt because a built object has one even when the file lists no
        // transform component for it.
        bool wantsComponent = typeof(Component).IsAssignableFrom(target) && !typeof(Transform).IsAssignableFrom(target);
        if (wantsComponent && !ctx.ObjectHasComponent(node, target))
            throw new ContentValueException($"object '{path}' has no {target.Name} component");
        return objects =>
        {
            var go = objects[path];
            if (target == typeof(GameObject) || target == typeof(object) || target == typeof(EngineObject)) return go;
            // A member of a specialised transform type gets null if the object's transform is of
            // another type.
            if (typeof(Transform).IsAssignableFrom(target)) return target.IsInstanceOfType(go.Transform) ? go.Transform : null;
            return go.GetComponent(target);
        };
    }

    /// <summary>
    /// Expects Nullable to be stripped already. Registered converters come first, so they can
    /// replace a built-in rule, for example the one for Color.
    /// </summary>
    private static object? ConvertPlain(ContentValue v, Type t)
    {
        if (Custom.TryGetValue(t, out var custom)) return custom(v);
        if (t == typeof(string) || t == typeof(object))
        {
            if (v.Kind is ContentValueKind.Quoted or ContentValueKind.Text) return v.Text;
            throw new ContentValueException("expected a string");
        }
        if (t == typeof(bool))
        {
            var s = Scalar(v, "true or false");
            if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            throw new ContentValueException($"'{s}' is not true or false");
        }
        if (t.IsEnum) return ParseEnum(Scalar(v, t.Name), t);
        if (IsNumber(t)) return ParseNumber(Scalar(v, "a number"), t);
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, "(x, y)"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, "(x, y, z)"); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, "(x, y, z, w)"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            var f = Floats(v, 3, 4, "Euler degrees (x, y, z) or a quaternion (x, y, z, w)");
            if (f.Length == 3) return EulerAngles.ToQuaternion(new Vector3(f[0], f[1], f[2]));
            // (0, 0, 0, 2) has length 2 and becomes (0, 0, 0, 1). An all-zero quaternion is passed
            // through as written, since dividing by its length would give NaN.
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Written quaternions are unit already; normalising again would drift the last digit.
            return q.Length() > 0 && MathF.Abs(q.Length() - 1f) > 1e-4f ? Quaternion.Normalize(q) : q;
        }
        if (t == typeof(Color))
        {
            if (v.Kind == ContentValueKind.Text && v.Text.StartsWith('#'))
                return Color.TryParseHex(v.Text, out var c) ? c : throw new ContentValueException($"'{v.Text}' is not a colour (#RRGGBB or #RRGGBBAA)");
            var f = Floats(v, 3, 4, "a colour #RRGGBB[AA] or (r, g, b[, a])");
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw new ContentValueException($"content cannot set members of type {Describe(t)}");
    }

    private static string Scalar(ContentValue v, string expected)
    {
        if (v.Kind == ContentValueKind.Text) return v.Text;
        if (v.Kind == ContentValueKind.Quoted) return v.Text;
        throw new ContentValueException($"expected {expected}, found {v}");
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)
        || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Parses with the invariant culture, so 1.5 means the same on every machine, and returns the
    /// value boxed as exactly t: a boxed long could not be unboxed to int by the cast in
    /// ComponentType.Map.
    /// </summary>
    private static object ParseNumber(string s, Type t)
    {
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        object? result;
        // TryParse accepts NaN and turns 1e39 into infinity for a float; IsFinite refuses both.
        if (t == typeof(float)) { ok = float.TryParse(s, NumberStyles.Float, inv, out var f) && float.IsFinite(f); result = f; }
        else if (t == typeof(double)) { ok = double.TryParse(s, NumberStyles.Float, inv, out var d) && double.IsFinite(d); result = d; }
        else if (t == typeof(decimal)) { ok = decimal.TryParse(s, NumberStyles.Float, inv, out var m); result = m; }
        else
        {
            // Whole numbers go through long; a ulong above 9223372036854775807 fails that and gets
            // its own parse below.
            ok = long.TryParse(s, NumberStyles.Integer, inv, out var l);
            result = null;
            if (ok)
            {
                // For a byte, 300 parses as long and then overflows here; -1 does the same for
                // ulong.
                try { result = System.Convert.ChangeType(l, t, inv); }
                catch (OverflowException) { throw new ContentValueException($"{s} is out of range for {Describe(t)}"); }
            }
            else if (t == typeof(ulong) && ulong.TryParse(s, NumberStyles.Integer, inv, out var ul)) { ok = true; result = ul; }
        }
        if (!ok) throw new ContentValueException($"'{s}' is not {(t == typeof(float) || t == typeof(double) || t == typeof(decimal) ? "a number" : "a whole number")}");
        return result!;
    }

    /// <summary>
    /// Accepts a number or names joined by '|'. With A = 1 and C = 4, "a | c" gives 1 | 4 = 5. A
    /// number is taken as it is, without checking that a member has that value.
    /// </summary>
    private static object ParseEnum(string s, Type t)
    {
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return Enum.ToObject(t, n);
        long bits = 0;
        foreach (var part in s.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Matching the name by hand gives an error that lists the choices, and refuses digits
            // as a part: "1|2" fails although "3" is accepted.
            var name = Enum.GetNames(t).FirstOrDefault(x => x.Equals(part, StringComparison.OrdinalIgnoreCase))
                ?? throw new ContentValueException($"'{part}' is not one of {t.Name}: {string.Join(", ", Enum.GetNames(t))}");
            bits |= System.Convert.ToInt64(Enum.Parse(t, name), CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(t, bits);
    }

    private static float[] Floats(ContentValue v, int min, int max, string expected)
    {
        if (v.Kind != ContentValueKind.Tuple || v.Items.Count < min || v.Items.Count > max)
            throw new ContentValueException($"expected {expected}, found {v}");
        var result = new float[v.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var item = v.Items[i];
            // Items must be bare numbers; a quoted one is refused here, unlike in Scalar.
            if (item.Kind != ContentValueKind.Text || !float.TryParse(item.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw new ContentValueException($"'{item}' is not a number in {v}");
        }
        return result;
    }

    /// <summary>
    /// The Name of a nullable type does not show what it wraps, so int? is written as "Int32?".
    /// </summary>
    internal static string Describe(Type t) => Nullable.GetUnderlyingType(t) is { } u ? u.Name + "?" : t.Name;
}
