using System.Globalization;
using Tabrin.Engine.Content;

namespace Tabrin.Engine.Motion;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes (value per second) on
/// its incoming and outgoing side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyframed curve: between two keys a and b (d = b.Time - a.Time, s = (t - a.Time) / d) the cubic
/// Hermite h00(s)·a.Value + h10(s)·d·a.Out + h01(s)·b.Value + h11(s)·d·b.In; before the first key the
/// first value, after the last key the last value, and 0 without keys. In content a curve is a list of
/// (time, value, in, out).
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    public Curve() => _keys = Array.Empty<CurveKey>();

    public Curve(params CurveKey[] keys)
    {
        _keys = (CurveKey[])(keys ?? Array.Empty<CurveKey>()).Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From (0, 0) to (1, 1) in a straight line.</summary>
    public static Curve Linear() => new(new CurveKey(0, 0, 0, 1), new CurveKey(1, 1, 1, 0));

    public int KeyCount => _keys.Length;
    public CurveKey GetKey(int index) => _keys[index];
    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>Adds a key, keeping the keys in time order; a key at the same time as another replaces it.</summary>
    public void AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) throw new ArgumentException("a curve key needs a finite time and value", nameof(key));
        var list = new List<CurveKey>(_keys);
        list.RemoveAll(k => k.Time == key.Time);
        list.Add(key);
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _keys = list.ToArray();
    }

    public void AddKey(float time, float value, float inTangent, float outTangent) => AddKey(new CurveKey(time, value, inTangent, outTangent));
    public void AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        // The first key after time (there is one: time is below the last key's).
        int lo = 0, top = n - 1;
        while (lo < top)
        {
            int mid = (lo + top) >> 1;
            if (keys[mid].Time <= time) lo = mid + 1; else top = mid;
        }
        var a = keys[lo - 1];
        var b = keys[lo];
        float d = b.Time - a.Time;
        if (d <= 0) return b.Value;
        float s = (time - a.Time) / d;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * d * a.OutTangent + h01 * b.Value + h11 * d * b.InTangent;
    }

    /// <summary>Reads [(time, value, in, out), ...] (in and out may be left off: flat).</summary>
    public static Curve FromContent(ContentValue value)
    {
        if (value.Kind != ContentValueKind.List) throw new ContentValueException("a curve is a list of keys [(time, value, in, out), ...]");
        var keys = new List<CurveKey>();
        foreach (var item in value.Items)
        {
            if (item.Kind != ContentValueKind.Tuple || item.Items.Count is < 2 or > 4)
                throw new ContentValueException($"a curve key is (time, value, in, out), found {item}");
            var f = new float[4];
            for (int i = 0; i < item.Items.Count; i++)
            {
                var part = item.Items[i];
                if (part.Kind != ContentValueKind.Text || !float.TryParse(part.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]))
                    throw new ContentValueException($"'{part}' is not a number in the curve key {item}");
            }
            if (keys.Count > 0 && f[0] <= keys[^1].Time)
                throw new ContentValueException($"curve keys must be in increasing time order ({item} after time {keys[^1].Time.ToString(CultureInfo.InvariantCulture)})");
            keys.Add(new CurveKey(f[0], f[1], f[2], f[3]));
        }
        return new Curve(keys.ToArray());
    }
}
