/*
 * Finds the records by reflection and holds each one to the rules the JSON codec needs. Collect
 * starts from the concrete Model types and the return types of the script decoders, then follows
 * base types and field types until nothing new turns up. The resulting AllRecords list feeds two
 * theories: one inspects the fields, the other fills a record, writes it, reads it back and
 * compares the two trees. Fields is the shared walk for collecting, checking, filling and
 * comparing, so a change there affects all four steps.
 */
using System.Reflection;

namespace Tabrin.Client.Tests.Data;

/// <summary>
/// Every message record, every record a script decoder makes and every record they reach through their
/// fields and bases: the shape the codec relies on, and a filled body that survives a write and a read.
/// </summary>
public class RecordSweepTests
{
    /// <summary>Hidden fields a record keeps on purpose: "Type.field".</summary>
    private static readonly HashSet<string> KeptHiddenFields = ["BirdInfo.ScenesScore"];

    /// <summary>
    /// These are the only leaf types a record field may have. An enum or another struct is neither
    /// a scalar here nor a record, so the shape test reports it.
    /// </summary>
    private static readonly HashSet<Type> Scalars = [typeof(int), typeof(uint), typeof(long), typeof(float), typeof(bool), typeof(string)];

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<FieldInfo> Fields(Type t)
    {
        // Reflection on a derived type does not return the private fields of its bases, so each
        // level is asked for its own. The most derived level comes first, and the metadata token
        // sorts the fields within a level.
        for (var level = t; level != null && level != typeof(object); level = level.BaseType)
            foreach (var f in level.GetFields(Declared).OrderBy(f => f.MetadataToken)) yield return f;
    }

    /// <summary>
    /// Strips every array level, so int[][] gives int.
    /// </summary>
    private static Type Element(Type t) => t.IsArray ? Element(t.GetElementType()!) : t;

    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !t.IsArray;

    /// <summary>Records no message holds yet (their messages come with their features).</summary>
    private static readonly Type[] NotYetHeld = [];

    /// <summary>
    /// Static initialisers run in textual order and Collect reads NotYetHeld, so this property must
    /// stay below that array. Above it, Concat would receive null and throw.
    /// </summary>
    public static IReadOnlyList<Type> AllRecords { get; } = Collect();

    private static IReadOnlyList<Type> Collect()
    {
        var roots = typeof(Model).Assembly.GetTypes()
            .Where(t => typeof(Model).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .Concat(typeof(PublicStaticMethod).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => m.ReturnType))
            .Concat(NotYetHeld);
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>(roots);
        while (queue.TryDequeue(out var t))
        {
            // The check on seen ends cycles between records that refer to each other. Scalars,
            // void and other non-records among the roots or field types are dropped here.
            if (!IsRecord(t) || t == typeof(object) || !seen.Add(t)) continue;
            // A base type joins the sweep as a record of its own, so it too needs a public
            // parameterless constructor and must be creatable.
            if (t.BaseType != null) queue.Enqueue(t.BaseType);
            foreach (var f in Fields(t)) queue.Enqueue(Element(f.FieldType));
        }
        // Ordinal order keeps the theory cases in the same sequence on every run, which a HashSet
        // does not promise.
        return seen.OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
    }

    public static TheoryData<Type> Records => new(AllRecords);

    [Fact]
    public void The_sweep_reaches_the_store_records_and_their_nested_types()
    {
        foreach (var t in new[] { typeof(GameInfoAck), typeof(ConfigAck.GlobalFlag), typeof(VipRoom.Seat), typeof(PropConfigInfo.Present), typeof(Reward), typeof(RewardItem), typeof(PropItem),
                     typeof(BattleConfigLogic.TempDataInfo), typeof(UIVipContent.WeaponShopConfigTemp), typeof(RoomListInfo),
                     typeof(UpgradePackage), typeof(VipConfigInfo.ShootRangeInfo), typeof(ArenaConfig.MatchInfo), typeof(Limit) })
            Assert.Contains(t, AllRecords);
    }

    [Fact]
    public void The_sweep_reaches_the_lobby_records_nested_three_deep_without_a_list_of_them()
    {
        // None of these types is named as a root in Collect, so a failure here means that the walk
        // through fields and bases, or the choice of roots, has lost a branch.
        foreach (var t in new[] { typeof(NewActivityGetRewardResp.Info.F.Rew), typeof(FanFanLeConfigResp.GameConfig.model.reward_Power),
                     typeof(TableEventInfo.UserInfo), typeof(GetMissionRewardAck.RWBase), typeof(MissionBase), typeof(Present) })
            Assert.Contains(t, AllRecords);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_public_fields_of_wire_types_with_a_public_parameterless_constructor(Type type)
    {
        Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
        // Faults are gathered rather than asserted one by one, so a single run names every bad
        // field of the record.
        var faults = new List<string>();
        foreach (var f in Fields(type))
        {
            var name = $"{f.DeclaringType!.Name}.{f.Name}";
            // A property's hidden field is named "<Property>k__BackingField"; it is kept under the property's name.
            if (f.Name.EndsWith(">k__BackingField") && KeptHiddenFields.Contains($"{f.DeclaringType.Name}.{f.Name[1..f.Name.IndexOf('>')]}")) continue;
            if (!f.IsPublic || f.Name.StartsWith('<')) faults.Add($"{name} is hidden");
            var e = Element(f.FieldType);
            if (!Scalars.Contains(e) && !IsRecord(e)) faults.Add($"{name} is {f.FieldType.Name}");
            // Nested arrays are accepted for numbers, bools and strings only: int[][] passes,
            // while an array of arrays of a record class is a fault.
            if (f.FieldType.IsArray && f.FieldType.GetElementType()!.IsArray && !Element(f.FieldType).IsValueType && Element(f.FieldType) != typeof(string))
                faults.Add($"{name} is an array of arrays of records");
        }
        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_filled_record_survives_a_write_and_a_read(Type type)
    {
        var filled = Fill(type, depth: 0, new Counter());
        var text = JsonCodec.ToJson(filled);
        var read = JsonCodec.FromJson(text, type);
        Assert.NotNull(read);
        // Equal text alone would not show a field that the writer leaves out both times, so the
        // two object trees are compared as well.
        Assert.Equal(text, JsonCodec.ToJson(read));
        AssertSame(filled, read, type.Name);
    }

    /// <summary>
    /// A class rather than an int, so that all recursive calls advance the same count.
    /// </summary>
    private sealed class Counter { public int N; }

    /// <summary>A record of <paramref name="type"/> with a distinct value in every field, nested records three deep.</summary>
    public static object Filled(Type type) => Fill(type, depth: 0, new Counter())!;

    /// <summary>
    /// Ends the filling of records that contain themselves. At depth 3 scalars still get values,
    /// while arrays and nested records become null. An array uses up a level of its own, so an
    /// array of records met at depth 2 holds two nulls.
    /// </summary>
    private const int MaxDepth = 3;

    private static object? Fill(Type type, int depth, Counter n)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var f in Fields(type)) f.SetValue(record, Value(f.FieldType, depth, n));
        return record;
    }

    private static object? Value(Type t, int depth, Counter n)
    {
        var i = ++n.N;
        if (t == typeof(int)) return 1000 + i;
        // The first value is 2147484648, above int.MaxValue, so a codec that passes through a
        // signed 32-bit number fails.
        if (t == typeof(uint)) return (uint)(int.MaxValue + 1000u + (uint)i);
        // Lies above 2^32, so losing the high half changes the value.
        if (t == typeof(long)) return (1L << 32) + 1000 + i;
        // One half is exact in binary, so no rounding can enter through the text.
        if (t == typeof(float)) return 0.5f;
        if (t == typeof(bool)) return true;
        // The quotes, the backslash and the non-ASCII letters force the writer to escape or encode
        // and the reader to undo it.
        if (t == typeof(string)) return $"s{i} \"q\" \\ é 中";
        if (t.IsArray)
        {
            if (depth >= MaxDepth) return null;
            var e = t.GetElementType()!;
            var array = Array.CreateInstance(e, 2);
            for (var k = 0; k < 2; k++) array.SetValue(Value(e, depth + 1, n), k);
            return array;
        }
        return depth >= MaxDepth ? null : Fill(t, depth + 1, n);
    }

    private static void AssertSame(object? expected, object? actual, string path)
    {
        // Nulls come from the depth limit and must be null on both sides; the path in the message
        // leads to the field that differs.
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        var t = expected.GetType();
        Assert.Equal(t, actual.GetType());
        if (Scalars.Contains(t)) { Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}"); return; }
        if (t.IsArray)
        {
            var a = (Array)expected; var b = (Array)actual;
            Assert.Equal(a.Length, b.Length);
            for (var k = 0; k < a.Length; k++) AssertSame(a.GetValue(k), b.GetValue(k), $"{path}[{k}]");
            return;
        }
        foreach (var f in Fields(t)) AssertSame(f.GetValue(expected), f.GetValue(actual), $"{path}.{f.Name}");
    }
}
