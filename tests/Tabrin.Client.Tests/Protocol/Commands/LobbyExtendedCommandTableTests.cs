/*
 * Runs the command checks on the extended lobby catalogue alone. The static Rows are compared with
 * built records, then the catalogue's full list of records is compared with the rows, and last the
 * wire commands that repeat are compared with the named sets. Faults are collected and asserted
 * together, so one run lists them all.
 */
using System.Reflection;

namespace Tabrin.Client.Tests.Protocol.Commands;

public class LobbyExtendedCommandTableTests
{
    private static readonly ExtendedCommandRow[] Rows = LobbyExtendedCommandRows.Rows.ToArray();

    /// <summary>
    /// Returns the mask of the nearest direction base, or 0 when the record derives from none.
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
    /// A type that is not a Model has no command to read and counts as all zero, so it passes as
    /// setting none.
    /// </summary>
    private static (uint, uint, uint) Built(Type record) =>
        Activator.CreateInstance(record) is Model m ? (m.cmd, m.maskCmd, m.baseCmd) : (0u, 0u, 0u);

    private static string Show(Type t) => t.FullName!.Replace("Tabrin.Client.", "").Replace('+', '.');

    [Fact]
    public void Each_record_is_built_with_the_command_of_its_row_and_the_named_constant_has_that_base()
    {
        var faults = new List<string>();
        foreach (var row in Rows)
        {
            uint wantBase = row.Wire & 0xFFFFFF, wantMask = row.Wire & 0xFF000000;
            var built = Built(row.Record);
            if (built != (row.Wire, wantMask, wantBase))
                faults.Add($"{Show(row.Record)}: built as {built}, the row says 0x{row.Wire:X}");
            if (wantMask != DirectionOf(row.Record))
                faults.Add($"{Show(row.Record)}: the row's direction 0x{wantMask:X} is not that of its base class");
            var constant = typeof(CmdDefine).GetField(row.Constant, BindingFlags.Public | BindingFlags.Static);
            // A missing constant and one with another value end in the same message. The test
            // order lets value be read only once it is assigned.
            if (constant?.GetRawConstantValue() is not int value || (uint)value != wantBase)
                faults.Add($"{Show(row.Record)}: CmdDefine.{row.Constant} is not the base 0x{wantBase:X}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Records_without_a_row_set_no_command_and_every_directed_record_has_a_row_or_is_allowed_none()
    {
        var rowed = Rows.Select(r => r.Record).ToHashSet();
        var allowed = LobbyExtendedCommandRows.WithoutCommand.ToHashSet();
        var faults = new List<string>();
        foreach (var type in LobbyExtendedCommandRows.AllRecords())
        {
            // The contradiction is tested first; a type without a row that gets past the second
            // test is built and must keep zeros.
            if (rowed.Contains(type) && allowed.Contains(type)) faults.Add($"{Show(type)}: has a row and is allowed none");
            else if (!rowed.Contains(type) && DirectionOf(type) != 0 && !allowed.Contains(type))
                faults.Add($"{Show(type)}: derives from a direction base but has no row");
            else if (!rowed.Contains(type) && Built(type) != (0u, 0u, 0u))
                faults.Add($"{Show(type)}: expected to set no command, built with {Built(type)}");
        }
        foreach (var type in allowed.Where(t => DirectionOf(t) == 0)) faults.Add($"{Show(type)}: allowed none but derives from no direction base");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Only_the_named_sets_share_a_wire_command_each_with_its_number_of_records()
    {
        // With no record listed twice, the group sizes below count records and not repeated rows.
        Assert.Equal(Rows.Length, Rows.Select(r => r.Record).Distinct().Count());
        var shared = Rows.GroupBy(r => r.Wire).Where(g => g.Count() > 1).ToDictionary(g => g.Key, g => g.Count());
        // Both sides are sorted because a dictionary promises no order. An unnamed set, a vanished
        // one or a wrong size each fail.
        Assert.Equal(LobbyExtendedCommandRows.SharedWires.OrderBy(p => p.Key), shared.OrderBy(p => p.Key));
    }
}
