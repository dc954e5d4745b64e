/*
 * Checks the command that each client record's constructor stores against rows kept by hand in the
 * catalogues. The catalogues are found by reflection through ICommandRows and merged once into
 * static tables, which the three tests only read. One test goes from rows to records, one from the
 * assembly's records back to the rows, and one looks at records that share a wire command. Each
 * test gathers its faults in a list and asserts at the end, so a single run shows them all.
 */
using System.Reflection;

namespace Tabrin.Client.Tests.Protocol.Commands;

/// <summary>
/// A record's command as its catalogue gives it: the record, the <see cref="CmdDefine"/> name of its base
/// command and the wire command (base | direction) its constructor stores. Two records may share a wire
/// command only when each names the other in <see cref="SharesWith"/>.
/// </summary>
public sealed record CommandRow(Type Record, string Constant, uint Wire, Type? SharesWith = null)
{
    /// <summary>
    /// The constraint makes the compiler refuse a type that Build could not create or that has no
    /// command fields.
    /// </summary>
    public static CommandRow Of<T>(string constant, uint wire, Type? sharesWith = null) where T : Model, new() =>
        new(typeof(T), constant, wire, sharesWith);
}

/// <summary>
/// The command rows of one message catalogue, in a file of its own. The command table test finds every
/// implementation in this assembly, so a catalogue adds its rows without touching the others' files.
/// </summary>
public interface ICommandRows
{
    /// <summary>
    /// A record gets one row across the catalogues; a second one is reported as a fault.
    /// </summary>
    IEnumerable<CommandRow> Rows { get; }

    /// <summary>Records of the catalogue that derive from a direction base yet set no command.</summary>
    IEnumerable<Type> WithoutCommand { get; }

    /// <summary>Wire commands that a whole set of the catalogue's records is built with, and the set's size.</summary>
    IReadOnlyDictionary<uint, int> SharedSets => new Dictionary<uint, int>();
}

public class CommandTableTests
{
    private static readonly Type[] DirectionBases = [typeof(RequestModel), typeof(ResponseModel), typeof(NTFModel)];

    /// <summary>
    /// A catalogue needs a public parameterless constructor to be created here. Sorting by name
    /// keeps the order of rows, and so of fault messages, the same from run to run.
    /// </summary>
    private static readonly ICommandRows[] Catalogues = typeof(CommandTableTests).Assembly.GetTypes()
        .Where(t => typeof(ICommandRows).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .Select(t => (ICommandRows)Activator.CreateInstance(t)!)
        .ToArray();

    /// <summary>
    /// Static initialisers run in the order they are written, so this table and the next two must
    /// stay below Catalogues.
    /// </summary>
    private static readonly CommandRow[] Rows = Catalogues.SelectMany(c => c.Rows).ToArray();
    /// <summary>
    /// A set lets two catalogues list the same type, as the core and extended lobby ones do with
    /// HoldResp.
    /// </summary>
    private static readonly HashSet<Type> WithoutCommand = Catalogues.SelectMany(c => c.WithoutCommand).ToHashSet();
    /// <summary>
    /// ToDictionary throws when two catalogues name the same wire command, and the failed type
    /// initialiser then fails every test of the class. Each shared set therefore belongs to one
    /// catalogue.
    /// </summary>
    private static readonly Dictionary<uint, int> SharedSets = Catalogues.SelectMany(c => c.SharedSets).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// The bases themselves are left out because they get a command only when a derived constructor
    /// or a caller sets one.
    /// </summary>
    private static readonly Type[] ClientRecords = typeof(Model).Assembly.GetTypes()
        .Where(t => typeof(Model).IsAssignableFrom(t) && t is { IsAbstract: false, IsGenericTypeDefinition: false })
        .Where(t => t != typeof(Model) && !DirectionBases.Contains(t))
        .ToArray();

    /// <summary>
    /// Running the constructor is the point: it is what stores the command being checked.
    /// </summary>
    private static Model Build(Type record) => (Model)Activator.CreateInstance(record)!;

    /// <summary>
    /// Walks up the base types to the first direction base and returns its mask, or 0 for a record
    /// that has none. Intermediate bases are thus allowed between a record and its direction.
    /// </summary>
    private static uint DirectionOf(Type record)
    {
        for (var t = record; t != null; t = t.BaseType)
        {
            if (t == typeof(RequestModel)) return (uint)CmdDefine.ID_REQ;
            if (t == typeof(ResponseModel)) return (uint)CmdDefine.ID_ACK;
            if (t == typeof(NTFModel)) return (uint)CmdDefine.ID_NTF;
        }
        return 0;
    }

    /// <summary>
    /// Reflection writes a nested type as Outer+Inner; the plus becomes a dot so the message reads
    /// like source code.
    /// </summary>
    private static string Show(Type t) => t.FullName!.Replace("Tabrin.Client.", "").Replace('+', '.');

    [Fact]
    public void Each_record_is_built_with_the_command_of_its_row_and_the_named_constant_has_that_base()
    {
        // Without this, a discovery that found no catalogue would let the loop pass with nothing
        // checked.
        Assert.NotEmpty(Rows);
        var faults = new List<string>();
        foreach (var row in Rows)
        {
            var record = Build(row.Record);
            // Splits the row's wire command: 0x2008104 gives base 0x8104 and mask 0x2000000.
            uint wantBase = row.Wire & 0xFFFFFF, wantMask = row.Wire & 0xFF000000;
            if ((record.cmd, record.maskCmd, record.baseCmd) != (row.Wire, wantMask, wantBase))
                faults.Add($"{Show(row.Record)}: built as cmd 0x{record.cmd:X} mask 0x{record.maskCmd:X} base 0x{record.baseCmd:X}, the row says 0x{row.Wire:X}");
            if (wantMask != DirectionOf(row.Record))
                faults.Add($"{Show(row.Record)}: the row's direction 0x{wantMask:X} is not that of its base class");
            var constant = typeof(CmdDefine).GetField(row.Constant, BindingFlags.Public | BindingFlags.Static);
            // A missing field gives null, which fails the pattern just as a non-int constant does.
            // The next branch runs only when value has been assigned.
            if (constant?.GetRawConstantValue() is not int value)
                faults.Add($"{Show(row.Record)}: CmdDefine has no constant {row.Constant}");
            else if ((uint)value != wantBase)
                faults.Add($"{Show(row.Record)}: CmdDefine.{row.Constant} is 0x{value:X}, not the base 0x{wantBase:X}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_record_of_a_direction_base_has_a_row_or_is_known_to_set_none_and_the_rest_keep_zero()
    {
        var withRow = Rows.Select(r => r.Record).ToHashSet();
        var faults = new List<string>();
        foreach (var type in ClientRecords)
        {
            var directed = DirectionOf(type) != 0;
            var rowed = withRow.Contains(type);
            // The order of the branches matters. A directed type must be in exactly one of the two
            // tables; what reaches the last branch without a row is either undirected or listed as
            // setting none, and is built to prove that its three command fields stay zero.
            if (directed && rowed && WithoutCommand.Contains(type))
                faults.Add($"{Show(type)}: has a row and is also listed as setting no command");
            else if (directed && !rowed && !WithoutCommand.Contains(type))
                faults.Add($"{Show(type)}: derives from a direction base but has no command row and is not listed as setting none");
            else if (!rowed && Build(type) is var record && (record.cmd, record.maskCmd, record.baseCmd) != (0u, 0u, 0u))
                faults.Add($"{Show(type)}: expected to set no command, built with cmd 0x{record.cmd:X}");
        }
        // The loop above starts from the client's records; this one starts from the tables and
        // catches an entry whose type has no direction at all.
        foreach (var type in withRow.Concat(WithoutCommand).Where(t => DirectionOf(t) == 0))
            faults.Add($"{Show(type)}: listed in a command table but derives from no direction base");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_two_records_share_a_wire_command_unless_their_rows_name_each_other_or_a_catalogue_names_the_set()
    {
        var faults = new List<string>();
        foreach (var twice in Rows.GroupBy(r => r.Record).Where(g => g.Count() > 1))
            faults.Add($"{Show(twice.Key)}: {twice.Count()} rows");
        // DistinctBy keeps one row per record, so a record listed twice is reported above and not
        // also as sharing with itself.
        foreach (var group in Rows.DistinctBy(r => r.Record).GroupBy(r => r.Wire).Where(g => g.Count() > 1))
        {
            var rows = group.ToArray();
            // The size must match exactly. A group that has grown or shrunk falls through to the
            // pair check and is reported.
            if (SharedSets.TryGetValue(group.Key, out var size) && size == rows.Length) continue;
            // Both rows must name each other, as LogInBase and LoginByGuestReq do for 0x1008004.
            var paired = rows.Length == 2 && rows[0].SharesWith == rows[1].Record && rows[1].SharesWith == rows[0].Record;
            if (!paired) faults.Add($"0x{group.Key:X}: {string.Join(", ", rows.Select(r => Show(r.Record)))}");
        }
        // Catches a named set that has shrunk to one record or none, which the grouping above
        // passes over.
        foreach (var (wire, size) in SharedSets)
            if (Rows.DistinctBy(r => r.Record).Count(r => r.Wire == wire) is var count && count != size)
                faults.Add($"0x{wire:X}: named as shared by {size} records, built by {count}");
        // When one partner moves to another wire command the two no longer form a group, so the
        // stale name is found only here.
        foreach (var row in Rows.Where(r => r.SharesWith != null))
            if (!Rows.Any(o => o.Record == row.SharesWith && o.Wire == row.Wire))
                faults.Add($"{Show(row.Record)}: names {Show(row.SharesWith!)} as sharing 0x{row.Wire:X}, which it does not");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
