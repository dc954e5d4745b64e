/*
 * Drives LuaState with small Lua chunks and checks what reaches C#: results, errors, globals,
 * print output, modules and object lifetime. xUnit makes a new instance of the class for each
 * test, so every test starts with its own state, Dispose closes it, and no global carries over.
 * Most tests define Lua code with DoString, call it from C# and compare; Lua numbers are expected
 * as doubles. Where CheckStack ends a test, 0 means the calls left no values on the native stack.
 */
using System.Text;
using Tabrin.Lua;

namespace Tabrin.Lua.Tests;

public class StateTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_Lua_error_reaches_native_code_with_message_and_traceback()
    {
        lua.DoString("""
            Mod = {}
            local function inner() error("bad seat " .. 5) end
            function Mod.Run() inner() end
            """, "@mod.lua");
        var e = Assert.Throws<LuaException>(() => lua.CallFunction("Mod.Run"));
        Assert.Equal("mod.lua:2: bad seat 5", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);
        Assert.Contains("mod.lua:2", e.Traceback);
        Assert.Contains("in function 'inner'", e.Traceback);
        Assert.Contains("mod.lua:3", e.Traceback);
        Assert.Equal(0, lua.CheckStack());
    }

    [Fact]
    public void Non_string_errors_and_syntax_errors_are_exceptions_too()
    {
        // Lua adds a position only to string errors, so a thrown table has to be turned into text,
        // here beginning with "table:".
        var e = Assert.Throws<LuaException>(() => lua.DoString("error({ code = 1 })"));
        Assert.StartsWith("table:", e.LuaMessage);
        // This fails while compiling, before any function runs, hence a message but no traceback.
        var syntax = Assert.Throws<LuaException>(() => lua.LoadString("x = = 1", "=broken"));
        Assert.Contains("broken:1", syntax.LuaMessage);
        Assert.Null(syntax.Traceback);
        Assert.Equal(0, lua.CheckStack());
    }

    [Fact]
    public void Results_come_back_as_an_array_and_no_results_as_null()
    {
        lua.DoString("""
            M = { sub = {} }
            function M.none() end
            function M.nilOne() return nil end
            function M.many(a, b) return a + b, "x", true, { 1 }, M.none end
            function M.sub.deep() return "deep" end
            function bare() return 7 end
            """);
        Assert.Null(lua.CallFunction("M.none"));
        // An explicit nil is one result, so it gives a one-element array holding null, whereas
        // M.none gives no array at all.
        Assert.Equal([null], lua.CallFunction("M.nilOne")!);
        var r = lua.CallFunction("M.many", 2, 3.5)!;
        Assert.Equal(5.5, r[0]);
        Assert.Equal("x", r[1]);
        Assert.Equal(true, r[2]);
        Assert.IsType<LuaTable>(r[3]);
        Assert.IsType<LuaFunction>(r[4]);
        Assert.Equal("deep", lua.CallFunction("M.sub.deep")![0]);
        Assert.Equal(7.0, lua.CallFunction("bare")![0]);
        // A path that can't be followed gives null instead of throwing, whether the root is
        // absent, the last field is absent, or the path goes on past a function (deep.more).
        // Callers therefore see the same null as from a function without results.
        Assert.Null(lua.CallFunction("Missing.func"));
        Assert.Null(lua.CallFunction("M.missing"));
        Assert.Null(lua.CallFunction("M.sub.deep.more"));
        Assert.Equal(5.5, lua.CallFunction("M", "many", 2, 3.5)![0]);
        Assert.Equal(7.0, lua.CallFunction(null, "bare")![0]);
        Assert.Null(lua.CallFunction("Missing", "func"));
        Assert.Same(lua.GetFunction("M", "many"), lua.GetFunction("M", "many"));
    }

    [Fact]
    public void Found_functions_are_kept_by_name_until_forgotten()
    {
        lua.DoString("M = { f = function() return 1 end }");
        var first = lua.GetFunction("M.f");
        // Replacing the field in Lua does not affect the kept reference: GetFunction still returns
        // the first function, and only after ForgetFunctions is the name looked up again, giving
        // 2.
        lua.DoString("M.f = function() return 2 end");
        Assert.Same(first, lua.GetFunction("M.f"));
        lua.ForgetFunctions();
        Assert.Equal(2.0, lua.CallFunction("M.f")![0]);
        Assert.Null(lua.GetFunction("M.g"));
        lua.DoString("M.g = function() return 3 end");
        Assert.Equal(3.0, lua.CallFunction("M.g")![0]); // a miss is not kept
    }

    [Fact]
    public void Globals_are_read_and_written_by_dotted_path()
    {
        // Neither Cfg nor Cfg.Net exists yet, so the write must create the tables along the path.
        lua.SetGlobal("Cfg.Net.port", 8080);
        lua["Cfg.name"] = "hall";
        Assert.Equal(8080.0, lua.DoString("return Cfg.Net.port")![0]);
        Assert.Equal("hall", lua["Cfg.name"]);
        Assert.Null(lua["Cfg.nothing.here"]);
        Assert.Null(lua["Nope"]);
        // Reads must honour metatables: "hi" is not stored in Cls, so __index supplies "hi!". An
        // error raised inside __index, as in Strict, must arrive as a LuaException.
        lua.DoString("Cls = setmetatable({}, { __index = function(_, k) return k .. '!' end })");
        Assert.Equal("hi!", lua["Cls.hi"]);
        lua.DoString("Strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })");
        Assert.Contains("no field x", Assert.Throws<LuaException>(() => lua["Strict.x"]).LuaMessage);
    }

    [Fact]
    public void Print_goes_to_the_sink_with_tab_separated_arguments()
    {
        var lines = new List<string>();
        lua.PrintSink = lines.Add;
        lua.DoString("print('a', 1, nil, true) print()");
        // Each print call gives one entry without a line break, and print() without arguments
        // gives an empty one.
        Assert.Equal(["a\t1\tnil\ttrue", ""], lines);
    }

    [Fact]
    public void The_state_refuses_use_from_another_thread()
    {
        using var fn = lua.LoadString("return 1");
        Exception? seen = null;
        var t = new Thread(() =>
        {
            // Exceptions are caught inside the thread because an unhandled one would end the test
            // process; seen keeps the first for the assertion after Join.
            try { lua.DoString("x = 1"); } catch (Exception e) { seen = e; }
            try { fn.Call(); } catch (Exception e) { seen ??= e; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(1.0, fn.Call()![0]);
    }

    [Fact]
    public void The_per_frame_call_forms_pass_and_return_values()
    {
        lua.DoString("count = 0 function tick(dt, n) count = count + dt * (n or 1) end function add(a, b) return a + b end");
        using var tick = lua.GetFunction("tick")!;
        // With n left out the factor is 1, so count becomes 0.5; the next call adds 0.25 * 4,
        // giving 1.5.
        tick.Run(0.5);
        tick.Run(0.25, 4);
        Assert.Equal(1.5, lua["count"]);
        Assert.Equal(7.0, lua.GetFunction("add")!.Invoke<double, double, double>(3, 4));
        Assert.Equal(7, lua.GetFunction("add")!.Invoke<int>(3, 4));
        Assert.Equal(0, lua.CheckStack());
    }

    [Fact]
    public void Unbalanced_stacks_are_reported_and_reset()
    {
        var L = lua.Handle;
        // Pushing through the raw API leaves two values behind. The first CheckStack reports them
        // and clears the stack, so the second finds 0.
        Native.LuaApi.lua_pushnil(L);
        Native.LuaApi.lua_pushnil(L);
        Assert.Equal(2, lua.CheckStack());
        Assert.Equal(0, lua.CheckStack());
    }

    [Fact]
    public void Require_asks_the_host_searchers_then_the_folders()
    {
        var asked = new List<string>();
        // Returning null passes the name on to the search folders. For its one module the searcher
        // gives the source and chunk name, and "..." in that source receives the module name,
        // which ends up in who.
        lua.AddModuleSearcher(name =>
        {
            asked.Add(name);
            return name == "Controller.Hall" ? (Encoding.UTF8.GetBytes("return { who = ... }"), "@Controller/Hall.lua") : null;
        });
        var dir = Directory.CreateTempSubdirectory("tabrin-lua-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Common"));
            File.WriteAllText(Path.Combine(dir.FullName, "Common", "Util.lua"), "return 'util'");
            File.WriteAllText(Path.Combine(dir.FullName, "Broken.lua"), "return = 1");
            lua.AddSearchFolder(dir.FullName);

            Assert.Equal("Controller.Hall", ((LuaTable)lua.Require("Controller.Hall")!)["who"]);
            Assert.Equal("util", lua.Require("Common.Util"));
            Assert.Equal("util", lua.Require("Common/Util"));
            var missing = Assert.Throws<LuaException>(() => lua.Require("Nope.Mod"));
            Assert.Contains("no host module 'Nope.Mod'", missing.LuaMessage);
            // The file is found but does not compile, so the error must name it.
            var broken = Assert.Throws<LuaException>(() => lua.Require("Broken"));
            Assert.Contains("Broken.lua", broken.LuaMessage);
            Assert.Contains("Controller.Hall", asked);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Module_names_cannot_reach_outside_the_search_folders()
    {
        var dir = Directory.CreateTempSubdirectory("tabrin-lua-");
        try
        {
            var inner = Directory.CreateDirectory(Path.Combine(dir.FullName, "scripts"));
            // The file sits one level above the only registered folder, so a name that climbed out
            // would load it and no exception would follow.
            File.WriteAllText(Path.Combine(dir.FullName, "secret.lua"), "return 'leaked'");
            lua.AddSearchFolder(inner.FullName);
            // With both paths empty, Lua's standard file searchers have no templates to try.
            lua.DoString("package.path = ''; package.cpath = ''");
            foreach (var name in new[] { "..secret", "../secret", "scripts/../secret", "/etc/passwd", "..\\secret" })
                Assert.Throws<LuaException>(() => lua.Require(name));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void DoBuffer_runs_bytes_under_a_chunk_name()
    {
        var r = lua.DoBuffer(Encoding.UTF8.GetBytes("return '中文', ..."), "=chunk");
        // No arguments are passed, so "..." adds nothing and the array has one element.
        Assert.Equal(["中文"], r!);
        var e = Assert.Throws<LuaException>(() => lua.DoBuffer("error('x')"u8, "@scene.lua"));
        Assert.StartsWith("scene.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void A_disposed_state_rejects_calls_and_references_die_quietly()
    {
        var other = new LuaState();
        var t = other.NewTable();
        other.Dispose();
        Assert.Throws<ObjectDisposedException>(() => other.DoString("return 1"));
        // Disposing the state also ends the references made from it; the repeated Dispose calls
        // below must simply not throw.
        Assert.True(t.IsDisposed);
        t.Dispose();
        other.Dispose();
    }
}
