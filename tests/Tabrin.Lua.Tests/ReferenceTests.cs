using System.Runtime.CompilerServices;
using Tabrin.Lua;

namespace Tabrin.Lua.Tests;

public class ReferenceTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    private const string Tracked = """
        collected = false
        function make()
          local t = { proxy = newproxy(true) }
          getmetatable(t.proxy).__gc = function() collected = true end
          return t
        end
        """;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropTrackedTable() => Assert.IsType<LuaTable>(lua.CallFunction("make")![0]);

    [Fact]
    public void A_reference_dropped_by_native_code_is_freed_after_CollectReleased()
    {
        lua.DoString(Tracked);
        DropTrackedTable();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        lua.CollectGarbage();
        Assert.Equal(false, lua["collected"]); // the finalizer only queued the release

        Assert.True(lua.CollectReleased() >= 1);
        lua.CollectGarbage();
        Assert.Equal(true, lua["collected"]);
    }

    [Fact]
    public void Dispose_on_the_owner_thread_releases_at_once_and_elsewhere_queues()
    {
        lua.DoString(Tracked);
        var t = (LuaTable)lua.CallFunction("make")![0]!;
        t.Dispose();
        lua.CollectGarbage();
        Assert.Equal(true, lua["collected"]);
        Assert.Throws<ObjectDisposedException>(() => t["proxy"]);

        lua.DoString("collected = false");
        var u = (LuaTable)lua.CallFunction("make")![0]!;
        var worker = new Thread(u.Dispose);
        worker.Start();
        worker.Join();
        lua.CollectGarbage();
        Assert.Equal(false, lua["collected"]);
        Assert.Equal(1, lua.CollectReleased());
        lua.CollectGarbage();
        Assert.Equal(true, lua["collected"]);
    }

    [Fact]
    public void Tables_are_read_written_and_iterated()
    {
        var t = lua.NewTable();
        t["name"] = "seat";
        t[1] = 10;
        t[2] = "b";
        t.Set(true, "flag");
        Assert.Equal("seat", t["name"]);
        Assert.Equal(2, t.Length);
        Assert.Equal([10.0, "b"], t.ToArray());
        Assert.Equal("flag", t.Get(true));
        Assert.Equal(4, t.Pairs().Count);
        lua["T"] = t;
        Assert.Equal("seat", lua.DoString("return T.name")![0]);
        Assert.Equal(10, t.Get<int>(1));
    }

    [Fact]
    public void Class_style_tables_find_inherited_functions_and_Call_does_not_add_self()
    {
        var obj = (LuaTable)lua.DoString("""
            local Base = {}
            Base.__index = Base
            function Base.Hit(self, n) return (self and self.hp or -1) - n end
            return setmetatable({ hp = 100 }, Base)
            """)![0]!;
        Assert.NotNull(obj.GetFunction("Hit"));
        Assert.Equal(-4.0, obj.Call("Hit", null, 3)![0]);
        Assert.Equal(97.0, obj.Call("Hit", obj, 3)![0]);
        Assert.Null(obj.Call("Missing", obj));
        obj["hp"] = 50;
        Assert.Equal(50.0, obj["hp"]);
    }

    private int FunctionsHeldByNative() => (int)(double)lua.DoString("""
        local n = 0
        for _, v in pairs(debug.getregistry()) do if type(v) == "function" then n = n + 1 end end
        return n
        """)![0]!;

    [Theory]
    [InlineData("{ f = function(self, n) return n + 1 end }")]
    [InlineData("setmetatable({}, { __index = { f = function(self, n) return n + 1 end } })")]
    public void Calls_on_a_held_table_make_no_function_reference(string table)
    {
        var obj = (LuaTable)lua.DoString("return " + table)![0]!;
        obj.Call("f", obj, 0); // anything made on first use is made now
        int before = FunctionsHeldByNative();
        for (int i = 0; i < 50; i++)
        {
            Assert.True(obj.TryCall("f", [obj, i], out var results));
            Assert.Equal(i + 1.0, results![0]);
            Assert.Equal(2.0, obj.Call("f", obj, 1)![0]);
        }
        Assert.False(obj.TryCall("missing", [obj], out var none));
        Assert.Null(none);
        Assert.Equal(before, FunctionsHeldByNative());
    }

    [Fact]
    public void A_function_reference_is_the_same_Lua_value_when_pushed_back()
    {
        var f = (LuaFunction)lua.DoString("F = function() end return F")![0]!;
        Assert.Equal(true, lua.GetFunction("rawequal")!.Call(f, lua["F"])![0]);
        Assert.True(f.RawEquals((LuaReference)lua["F"]!));
    }

    [Fact]
    public void References_of_one_state_are_refused_by_another()
    {
        using var other = new LuaState();
        var t = other.NewTable();
        Assert.Throws<InvalidOperationException>(() => lua["x"] = t);
    }
}
