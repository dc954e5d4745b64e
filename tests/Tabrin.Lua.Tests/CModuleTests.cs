using Tabrin.Lua;
using Tabrin.Lua.Native;

namespace Tabrin.Lua.Tests;

public class CModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public CModuleTests() => lua.OpenCModules();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Modules_are_opened_in_the_host_order()
    {
        Assert.Equal(["pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe"], lua.OpenedModules);
    }

    [Fact]
    public void Every_module_is_reachable_through_require_and_works()
    {
        var r = lua.DoString("""
            local cjson = require "cjson"
            local text = cjson.encode({ name = "捕鱼达人", list = { 1, 2, 3 } })
            local back = cjson.decode(text)
            local lpeg = require "lpeg"
            local word = lpeg.match(lpeg.C(lpeg.R("az") ^ 1) * lpeg.P("-") * lpeg.C(lpeg.R("09") ^ 1), "abc-42")
            local bit = require "bit"
            local socket = require "socket.core"
            local safe = require "cjson.safe"
            local bad, err = safe.decode("{oops")
            return back.name, #back.list, word, bit.band(0xF0, 0x3C), bit.lshift(1, 10), bit.bxor(5, 3),
                   type(socket.gettime()), bad, type(err), require("pb") == pb
            """)!;
        Assert.Equal("捕鱼达人", r[0]);
        Assert.Equal(3.0, r[1]);
        Assert.Equal("abc", r[2]);
        Assert.Equal(48.0, r[3]);
        Assert.Equal(1024.0, r[4]);
        Assert.Equal(6.0, r[5]);
        Assert.Equal("number", r[6]);
        Assert.Null(r[7]);
        Assert.Equal("string", r[8]);
        Assert.Equal(true, r[9]);
    }

    [Fact]
    public void Socket_time_is_the_wall_clock()
    {
        var t = (double)lua.DoString("return require('socket.core').gettime()")![0]!;
        Assert.InRange(t, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }

    [Fact]
    public void Pb_round_trips_a_message_with_nested_and_repeated_fields()
    {
        var r = lua.DoString("""
            local Item = { { 1, "id", "uint32" }, { 2, "count", "int64" } }
            local Msg = {
              { 1, "seat", "int32" }, { 2, "nick", "string" }, { 3, "delta", "sint32" },
              { 4, "on", "bool" }, { 5, "items", "message", repeated = true, message = Item },
              { 6, "ids", "int32", repeated = true },
            }
            local bytes = pb.encode(Msg, { seat = -1, nick = "玩家", delta = -70000, on = true,
              items = { { id = 7, count = 2 ^ 40 }, { id = 4294967295, count = -3 } }, ids = { 1, 300 } })
            local m = pb.decode(Msg, bytes)
            return m.seat, m.nick, m.delta, m.on, #m.items, m.items[1].count, m.items[2].id, m.items[2].count,
                   m.ids[2], table.concat({ string.byte(pb.encode({ { 1, "v", "int32" } }, { v = 300 }), 1, -1) }, ",")
            """)!;
        Assert.Equal(-1.0, r[0]);
        Assert.Equal("玩家", r[1]);
        Assert.Equal(-70000.0, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(2.0, r[4]);
        Assert.Equal(Math.Pow(2, 40), r[5]);
        Assert.Equal(4294967295.0, r[6]);
        Assert.Equal(-3.0, r[7]);
        Assert.Equal(300.0, r[8]);
        Assert.Equal("8,172,2", r[9]);
    }

    [Fact]
    public void Pb_skips_unknown_fields_and_rejects_truncated_input()
    {
        var r = lua.DoString("""
            local Full = { { 1, "a", "int32" }, { 2, "b", "string" }, { 3, "c", "int32" } }
            local Part = { { 3, "c", "int32" } }
            local m = pb.decode(Part, pb.encode(Full, { a = 1, b = "skip me", c = 9 }))
            local ok, err = pcall(pb.decode, Full, string.sub(pb.encode(Full, { b = "long text" }), 1, 4))
            return m.c, m.a, ok, err
            """)!;
        Assert.Equal(9.0, r[0]);
        Assert.Null(r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("truncated", (string)r[3]!);
    }

    [Fact]
    public void A_missing_module_library_is_reported_with_the_folders_searched()
    {
        using var other = new LuaState();
        var catalog = new CModuleCatalog();
        catalog.SearchFolders.Clear();
        catalog.SearchFolders.Add("/nonexistent/lua");
        var e = Assert.Throws<DllNotFoundException>(() => other.OpenCModules(["lpeg"], catalog));
        Assert.Contains("/nonexistent/lua", e.Message);
    }
}
