/*
 * Tests how MgrNetWork registers handlers and hands one packet to them. A command has three slots:
 * a second C# slot (RegistOther), the main C# slot (Regist) and a script slot (Regist with a Lua
 * function and an optional table). Handle runs whichever are filled, in that order. C# and Lua
 * handlers write to the same CallOrder, so one list shows who ran, in what order and with which
 * arguments.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client.Tests.Net;

/// <summary>The handler tables and the dispatch of one packet, without a socket.</summary>
public class MgrNetWorkTests : ClientTest
{
    private const uint Cmd = 0x20080D0;
    private static readonly stRecv Packet = new(new stNetHeader(Cmd, 2), "{}"u8.ToArray());

    private readonly LuaState _lua = new();
    private readonly CallOrder _order = new();

    public MgrNetWorkTests()
    {
        // Both types are registered before any script runs, since the handlers call order:Add and
        // are passed an stRecv.
        _lua.RegisterType<CallOrder>();
        _lua.RegisterType<stRecv>();
        _lua["order"] = _order;
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private MgrNetWork Net => MgrNetWork.Instance;

    /// <summary>A script handler that records its name, how many arguments it got and its table's tag.</summary>
    private LuaFunction LuaHandler(string name) => (LuaFunction)_lua.DoString($$"""
        return function(...)
            local t = select('#', ...) == 2 and (...) or nil
            order:Add('{{name}}/' .. select('#', ...) .. '/' .. tostring(t and t.tag))
        end
        """)![0]!;

    /// <summary>
    /// The tag shows which table a handler was given: a handler "lua" with Table("t") records
    /// "lua/2/t", and one called with the packet alone records nil.
    /// </summary>
    private LuaTable Table(string tag)
    {
        var t = _lua.NewTable();
        t["tag"] = tag;
        return t;
    }

    [Theory]
    [InlineData("none")]
    [InlineData("other")]
    [InlineData("main")]
    [InlineData("lua")]
    public void Each_slot_runs_once_in_order_and_a_fault_in_one_stops_none_of_the_others(string faulty)
    {
        // Each handler records itself before it throws, so the expected list is the same for every
        // row.
        Net.RegistOther(Cmd, _ => { _order.Add("other"); if (faulty == "other") throw new InvalidOperationException("other broke"); });
        Net.Regist(Cmd, _ => { _order.Add("main"); if (faulty == "main") throw new InvalidOperationException("main broke"); });
        // Writes the literal text that LuaHandler would have produced for this table, then fails.
        var lua = faulty == "lua"
            ? (LuaFunction)_lua.DoString("return function(t, r) order:Add('lua/2/t') error('lua broke') end")![0]!
            : LuaHandler("lua");
        Net.Regist(Cmd, lua, Table("t"));
        using var log = Log.Capture();

        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "other", "main", "lua/2/t" }, _order.Calls);
        if (faulty == "none") Assert.Empty(log.Entries);
        else Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(faulty + " broke"));
    }

    [Fact]
    public void Registration_replaces_per_slot_and_removal_leaves_the_second_slot()
    {
        Net.Regist(Cmd, _ => _order.Add("first"));
        Net.Regist(Cmd, _ => _order.Add("second"));
        Net.RegistOther(Cmd, _ => _order.Add("other"));
        Assert.True(Net.Contains(Cmd));
        Assert.False(Net.ContainsLua(Cmd));
        Net.Handle(Cmd, Packet);
        // The second slot was registered last yet runs first: order goes by slot, not by time of
        // registration. "first" is missing because the later Regist took its place.
        Assert.Equal(new[] { "other", "second" }, _order.Calls);

        Net.RemoveRegist(Cmd);
        Net.RemoveRegist(0x2999999); // never registered
        // Contains answers for the main slot alone; the second slot is still filled, as the next
        // Handle shows.
        Assert.False(Net.Contains(Cmd));
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "other", "second", "other" }, _order.Calls);

        Net.RemoveOtherRegist(Cmd);
        using var log = Log.Capture();
        Net.Handle(Cmd, Packet); // nobody registered: dropped without a message
        Assert.Equal(3, _order.Calls.Count);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_script_registration_without_a_table_keeps_the_earlier_table_until_removal()
    {
        var table = Table("kept");
        Net.Regist(Cmd, LuaHandler("a"), table);
        // Replaces the function but not the table, so "b" is still called with two arguments, the
        // kept table and the packet.
        Net.Regist(Cmd, LuaHandler("b"));
        Assert.True(Net.ContainsLua(Cmd));
        Assert.False(Net.Contains(Cmd));
        Net.Handle(Cmd, Packet);
        Assert.Equal(new[] { "b/2/kept" }, _order.Calls);

        Net.RemoveRegist(Cmd);
        Assert.False(Net.ContainsLua(Cmd));
        // Removal disposes the table, so a caller must not go on using a table it registered.
        Assert.True(table.IsDisposed);
        Net.Regist(Cmd, LuaHandler("c"));
        Net.Handle(Cmd, Packet);
        Assert.Equal("c/1/nil", _order.Calls[^1]); // no table: the packet alone
    }

    [Fact]
    public void A_script_registers_in_the_script_slot_with_and_without_a_table()
    {
        _lua.RegisterType<MgrNetWork>();
        _lua["net"] = Net;
        // The calls come from Lua here, so this also checks that a script function lands in the
        // script slot and not in the main C# one. Cmd + 1 keeps the registration without a table
        // apart from the one with it.
        _lua.DoString($$"""
            local function handler(name)
              return function(...)
                local t = select('#', ...) == 2 and (...) or nil
                order:Add(name .. '/' .. select('#', ...) .. '/' .. tostring(t and t.tag))
              end
            end
            net:Regist({{Cmd}}, handler('a'), { tag = 'window' })
            net:Regist({{Cmd + 1}}, handler('b'))
            """);
        Assert.True(Net.ContainsLua(Cmd));
        Assert.True(Net.ContainsLua(Cmd + 1));
        Assert.False(Net.Contains(Cmd) || Net.Contains(Cmd + 1));

        Net.Handle(Cmd, Packet);
        Net.Handle(Cmd + 1, Packet);
        Assert.Equal(new[] { "a/2/window", "b/1/nil" }, _order.Calls);
    }

    [Fact]
    public void Without_a_transport_nothing_is_connected_or_sent()
    {
        // With the transport gone, each call must return quietly; the test fails if any of them
        // throws.
        Net.net = null;
        Assert.False(Net.IsConnected());
        Net.SendJson3(0x1008064, "{}");
        Net.DisConnect(false);
        Net.Connect();
    }

    [Fact]
    public void Addresses_are_set_statically_and_start_from_the_defaults()
    {
        // Read before SetIpPortUrl, which overwrites these static values for the whole process.
        Assert.Equal(("", 8101, ""), (MgrNetWork.SerIP, MgrNetWork.SerPort, MgrNetWork.HttpUrl));
        MgrNetWork.SetIpPortUrl("::1", 9000, "http://[::1]:9001/");
        Assert.Equal(("::1", 9000, "http://[::1]:9001/"), (MgrNetWork.SerIP, MgrNetWork.SerPort, MgrNetWork.HttpUrl));
        // The first argument goes to pid and the second to handle; two different numbers reveal a
        // swap.
        Net.SetHandPid(7, 8);
        Assert.Equal((7L, 8L), (Net.pid, Net.handle));
    }
}
