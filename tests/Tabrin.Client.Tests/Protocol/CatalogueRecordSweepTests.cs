/*
 * Collects the client's record types by reflection and tests each concrete one for its shape and
 * for a lossless round trip through the codec. Sweep follows fields and bases from the starting
 * types until nothing new turns up, and the tests share its result in Reached. For the round trip,
 * Filler builds a record, the codec writes, reads and writes it again, and Difference compares the
 * values once the texts agree. Faults are gathered in a list, so one run names all the bad
 * records.
 */
using System.Reflection;

namespace Tabrin.Client.Tests.Protocol;

/// <summary>
/// Every record the client can put on the wire: the subclasses of <see cref="Model"/>, the results of the
/// scripts' JSON decoders and every record those reach through their fields and bases. Each has the shape
/// the codec relies on, and a record filled with awkward values comes back from its text unchanged.
/// </summary>
public class CatalogueRecordSweepTests
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The leaf types a field may end in. Filler has a branch for each, so a type added here needs
    /// one there too.
    /// </summary>
    private static readonly Type[] Scalars = [typeof(int), typeof(uint), typeof(long), typeof(float), typeof(bool), typeof(string)];

    private static readonly Type[] Reached = Sweep();

    /// <summary>
    /// The assembly check keeps library classes out. Structs and enums are not classes, so a field
    /// of such a type is reported as a fault unless it is a scalar.
    /// </summary>
    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !t.IsArray && t.Assembly == typeof(Model).Assembly;

    private static Type[] Sweep()
    {
        // Model is assignable to itself and so is a root too. Void and scalar return types also
        // enter the queue and are dropped by IsRecord.
        var roots = typeof(Model).Assembly.GetTypes().Where(t => typeof(Model).IsAssignableFrom(t))
            .Concat(typeof(PublicStaticMethod).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => m.ReturnType));
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>(roots);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            while (t.IsArray) t = t.GetElementType()!;
            // Add returns false for a type already seen, which ends the loop when records refer to
            // themselves or to each other.
            if (!IsRecord(t) || !seen.Add(t)) continue;
            // The base is queued on its own because GetFields on a derived type does not return
            // the base's private fields.
            if (t.BaseType is { } b && b != typeof(object)) queue.Enqueue(b);
            foreach (var f in t.GetFields(Instance)) queue.Enqueue(f.FieldType);
        }
        // A set has no order to rely on; sorting by name keeps the fault list the same from run to
        // run.
        return seen.OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
    }

    private static string Show(Type t) => t.FullName!.Replace("Tabrin.Client.", "").Replace('+', '.');

    [Fact]
    public void The_sweep_reaches_records_nested_three_deep()
    {
        // If the sweep stopped following fields or bases, the tests below would still pass while
        // checking less; these types would then be missing.
        Assert.Contains(typeof(NewActivityGetRewardResp.Info.F.Rew), Reached);
        Assert.Contains(typeof(FanFanLeConfigResp.GameConfig.model.reward_Power), Reached);
        Assert.Contains(typeof(TableEventInfo.UserInfo), Reached);
        Assert.Contains(typeof(MissionBase), Reached);
    }

    [Fact]
    public void Every_record_has_a_public_parameterless_constructor_and_only_public_fields_of_wire_types()
    {
        var faults = new List<string>();
        foreach (var t in Reached.Where(t => !t.IsAbstract))
        {
            if (t.GetConstructor(Type.EmptyTypes) == null) faults.Add($"{Show(t)}: no public parameterless constructor");
            foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                // An auto-property is caught here as well, through its private backing field.
                if (!f.IsPublic) faults.Add($"{Show(t)}.{f.Name}: not a public field (hidden storage would travel under its own name)");
                var e = f.FieldType;
                while (e.IsArray) e = e.GetElementType()!;
                if (!Scalars.Contains(e) && !IsRecord(e)) faults.Add($"{Show(t)}.{f.Name}: {f.FieldType.Name} is not a wire type");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_filled_record_written_read_and_written_again_gives_the_same_text_and_values()
    {
        var faults = new List<string>();
        foreach (var t in Reached.Where(t => !t.IsAbstract))
        {
            // Depth 3 fills a record, the records in it and those in them, then stops with null or
            // empty arrays, so self-referring types end. A new Filler per type restarts the
            // numbers.
            var filled = new Filler().Make(t, 3);
            var text = JsonCodec.ToJson(filled);
            var read = JsonCodec.FromJson(text, t);
            var again = JsonCodec.ToJson(read);
            // Equal texts are not enough: a field the codec never writes is missing from both, and
            // only Difference sees its value lost.
            if (again != text) faults.Add($"{Show(t)}:\n  wrote {text}\n  then  {again}");
            else if (Difference(filled, read, Show(t)) is { } where) faults.Add($"{where}: read back as another value from {text}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The path of the first value that differs, or null when the two are equal field by field.</summary>
    private static string? Difference(object? a, object? b, string path)
    {
        // With one side null this compares references, so only two nulls are equal.
        if (a == null || b == null) return a == b ? null : path;
        if (a.GetType() != b.GetType()) return path;
        if (a is Array x)
        {
            var y = (Array)b;
            if (x.Length != y.Length) return path;
            for (var i = 0; i < x.Length; i++)
                if (Difference(x.GetValue(i), y.GetValue(i), $"{path}[{i}]") is { } d) return d;
            return null;
        }
        // Scalars arrive boxed, so Equals compares their values where == would compare the boxes.
        if (!IsRecord(a.GetType())) return Equals(a, b) ? null : path;
        // Walks up level by level, so that private fields of a base are compared too.
        for (var level = a.GetType(); level != null && level != typeof(object); level = level.BaseType)
            foreach (var f in level.GetFields(Instance | BindingFlags.DeclaredOnly))
                if (Difference(f.GetValue(a), f.GetValue(b), $"{path}.{f.Name}") is { } d) return d;
        return null;
    }

    /// <summary>Distinct values per field: unsigned above 2^31, 64-bit above 2^32, halves, quotes, backslashes and non-ASCII text, two-element arrays.</summary>
    private sealed class Filler
    {
        private int _n;

        public object? Make(Type t, int depth)
        {
            // Counts arrays and records as well, so the first int field of a record gets 1002.
            // Swapped numbers or texts therefore show up; bools can only alternate.
            _n++;
            if (t == typeof(int)) return 1000 + _n;
            if (t == typeof(uint)) return 0x80000000u + (uint)_n;
            if (t == typeof(long)) return 0x100000000L + _n;
            // A half is exact in binary, so rounding cannot cause a false difference.
            if (t == typeof(float)) return _n + 0.5f;
            if (t == typeof(bool)) return _n % 2 == 0;
            if (t == typeof(string)) return $"s{_n} \"q\" \\ é 中";
            if (t.IsArray)
            {
                var e = t.GetElementType()!;
                // At depth 0 the elements would all be null, so the array of records is left
                // empty; scalar arrays still get two values.
                if (IsRecord(e) && depth <= 0) return Array.CreateInstance(e, 0);
                var array = Array.CreateInstance(e, 2);
                for (var i = 0; i < 2; i++) array.SetValue(Make(e, depth - 1), i);
                return array;
            }
            if (depth <= 0) return null;
            var record = Activator.CreateInstance(t)!;
            for (var level = t; level != null && level != typeof(object); level = level.BaseType)
                foreach (var f in level.GetFields(Instance | BindingFlags.DeclaredOnly))
                    f.SetValue(record, Make(f.FieldType, depth - 1));
            return record;
        }
    }
}
