/*
 * Turns timeline tuples from content files into the TweenBase entries that a TweenAnimation plays.
 * Register hands Read to the content converters; Read checks the tuple's shape, builds the entry
 * class for its kind and then fills the timing fields that the kinds share. The private helpers
 * each convert one item and throw a ContentValueException on a form they do not accept, so a
 * caller gets either a complete entry or an exception. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Content;

namespace Tabrin.Client;

/// <summary>
/// Timeline entries in content files: a tuple of the kind, the delay, the duration, the start and end
/// values, then optionally the method, the style and the kind's flag (world space for a position, the
/// shortest arc for a rotation): <c>(pos, 0.2, 0.5, (0, -300, 0), (0, 0, 0), EaseOut)</c>,
/// <c>(alp, 0, 0.3, 0, 1)</c>. Kinds: pos, rot (Euler degrees), sca, alp (numbers).
/// </summary>
public static class TweenContent
{
    public static void Register() => ContentConverters.Register<TweenBase>(Read);

    public static TweenBase Read(ContentValue v)
    {
        // This check comes first because the fixed indices 0 to 4 are read below without another
        // test. Optional items go by position: a flag is the eighth item, so the method and the
        // style must be written out before it.
        if (v.Kind != ContentValueKind.Tuple || v.Items.Count is < 5 or > 8)
            throw new ContentValueException("a timeline entry is (kind, delay, duration, from, to[, method[, style[, flag]]])");
        var items = v.Items;
        string kind = Word(items[0], "kind");
        TweenBase entry;
        // The kind ignores case, so Pos and pos give the same entry.
        switch (kind.ToLowerInvariant())
        {
            case "pos":
                var p = new TweenPos { From = Vector(items[3]), To = Vector(items[4]) };
                if (items.Count > 7) p.worldSpace = Flag(items[7]);
                entry = p;
                break;
            case "rot":
                var r = new TweenRot { from = Vector(items[3]), to = Vector(items[4]) };
                if (items.Count > 7) r.quaternionLerp = Flag(items[7]);
                entry = r;
                break;
            case "sca":
                entry = new TweenSca { From = Vector(items[3]), To = Vector(items[4]) };
                break;
            case "alp":
                if (items.Count > 7) throw new ContentValueException("an alpha entry has no flag");
                entry = new TweenAlp { from = Number(items[3]), to = Number(items[4]) };
                break;
            default:
                throw new ContentValueException($"'{kind}' is not a timeline entry kind (pos, rot, sca, alp)");
        }
        entry.delay = Number(items[1]);
        entry.duration = Number(items[2]);
        // When left out, the method and style stay at the entry's own defaults, Linear and Once.
        if (items.Count > 5) entry.method = Named<UITweener.Method>(items[5]);
        if (items.Count > 6) entry.style = Named<UITweener.Style>(items[6]);
        return entry;
    }

    private static string Word(ContentValue v, string what) =>
        v.Kind is ContentValueKind.Text or ContentValueKind.Quoted ? v.Text : throw new ContentValueException($"expected a {what}");

    private static float Number(ContentValue v)
    {
        // Only unquoted text counts as a number. The invariant culture makes 0.5 read alike under
        // every system language, and IsFinite turns away NaN and infinity, which TryParse accepts.
        if (v.Kind == ContentValueKind.Text && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
            return f;
        throw new ContentValueException($"'{v.Text}' is not a number");
    }

    private static Vector3 Vector(ContentValue v)
    {
        if (v.Kind != ContentValueKind.Tuple || v.Items.Count != 3) throw new ContentValueException("expected a vector (x, y, z)");
        return new Vector3(Number(v.Items[0]), Number(v.Items[1]), Number(v.Items[2]));
    }

    private static bool Flag(ContentValue v) => Word(v, "flag") switch
    {
        "true" => true,
        "false" => false,
        var t => throw new ContentValueException($"'{t}' is not true or false"),
    };

    /// <summary>
    /// TryParse ignores case and also takes digits, which is why IsDefined follows: 2 gives EaseOut
    /// as a method, while 9 parses but names no member and is refused.
    /// </summary>
    private static T Named<T>(ContentValue v) where T : struct, Enum =>
        Enum.TryParse<T>(Word(v, typeof(T).Name), true, out var e) && Enum.IsDefined(e)
            ? e
            : throw new ContentValueException($"'{v.Text}' is not a {typeof(T).Name} ({string.Join(", ", Enum.GetNames<T>())})");
}
