using Tabrin.Lua;
using Tabrin.Lua.Tests.Fixtures;

namespace Tabrin.Lua.Tests;

public class BindingTests : IDisposable
{
    private readonly LuaState lua = new();
    private readonly Calculator calc = new();

    public BindingTests()
    {
        lua.RegisterType<Calculator>();
        lua.RegisterType<Circle>();
        lua.RegisterType<Point>();
        lua.RegisterType<Seat>();
        lua.RegisterType<MgrScore>();
        lua["calc"] = calc;
    }

    public void Dispose() => lua.Dispose();

    private object? Eval(string expr) => lua.DoString("return " + expr)?[0];

    [Fact]
    public void Members_are_read_written_and_called_with_colon_or_dot()
    {
        Assert.Equal(5.0, Eval("calc:Add(2, 3)"));
        Assert.Equal(5.0, Eval("calc.Add(calc, 2, 3)"));
        lua.DoString("calc.Counter = 12");
        Assert.Equal(12, calc.Counter);
        Assert.Equal("calc", Eval("calc.Name"));
        Assert.Equal(99.0, Eval("Calculator.Limit"));
        Assert.Null(Eval("calc.NoSuchMember"));
        Assert.Contains("read-only", (string)Eval("select(2, pcall(function() calc.Name = 'x' end))")!);
        Assert.Contains("no writable member", (string)Eval("select(2, pcall(function() calc.Nope = 1 end))")!);
        Assert.Contains("call it with ':'", (string)Eval("select(2, pcall(function() return calc.Add(2, 3) end))")!);
    }

    [Fact]
    public void Constructors_are_the_type_table_call_and_New()
    {
        Calculator.Created = 0;
        Assert.Equal(7, ((Calculator)Eval("Calculator(7)")!).Counter);
        Assert.Equal(0, ((Calculator)Eval("Calculator.New()")!).Counter);
        Assert.Equal(2, Calculator.Created);
        var p = (Point)Eval("Point(3, 4)")!;
        Assert.Equal(5.0, p.Length);
        Assert.Equal(0.0, ((Point)Eval("Point()")!).X);
        Assert.Equal(2.0, Eval("Circle().Radius * 2"));
    }

    [Fact]
    public void The_same_native_object_is_the_same_Lua_value()
    {
        var r = lua.DoString("""
            local a, b = calc:Self(), calc
            local seen = {} seen[a] = true
            return rawequal(a, b), seen[calc:Self()] == true, calc:Fresh() == calc:Fresh(), a == b
            """)!;
        Assert.Equal([true, true, false, true], r);
        Assert.Same(calc, Eval("calc:Self()"));
    }

    [Fact]
    public void Userdata_released_by_Lua_frees_its_handle_and_can_be_rebuilt()
    {
        int before = lua.NativeObjectCount;
        lua.DoString("for i = 1, 100 do local c = calc:Fresh() end");
        lua.CollectGarbage();
        lua.CollectGarbage();
        Assert.Equal(before, lua.NativeObjectCount);
        lua.DoString("keep = calc:Self()");
        Assert.Same(calc, lua["keep"]);
    }

    [Fact]
    public void Value_types_are_boxed_copies_that_compare_by_value()
    {
        var r = lua.DoString("""
            local a, b = Point(1, 2), Point(1, 2)
            local m = calc:Mid(a, Point(3, 6))
            a.X = 10
            return a == b, Point(1, 2) == b, m.X, m.Y, a.X, tostring(b)
            """)!;
        Assert.Equal([false, true, 2.0, 4.0, 10.0, "(1, 2)"], r);
    }

    public static TheoryData<string, string> OverloadCases => new()
    {
        { "calc:Pick(3)", "int" },
        { "calc:Pick(2.5)", "double" },
        { "calc:Pick(2^40)", "double" },
        { "calc:Pick('x')", "string" },
        { "calc:Pick(true)", "bool" },
        { "calc:Pick(Circle())", "circle" },
        { "calc:Pick({})", "table" },
        { "calc:Pick(function() end)", "action" },
        { "calc:Pick(1, 2)", "int,int" },
        { "calc:Pick('a', 2)", "string,object" },
        { "calc:Pick('a', nil)", "string,object" },
        { "calc:Small(200)", "byte" },
        { "calc:Small(300)", "long" },
        { "calc:Small(-1)", "long" },
        { "calc:Optional(1, 2, 3)", "123" },
        { "calc:Optional(1, 2, 0.5)", "120.5" },
    };

    [Theory]
    [MemberData(nameof(OverloadCases))]
    public void Overloads_are_chosen_by_arity_and_Lua_types(string call, string chosen)
        => Assert.Equal(chosen, Eval(call));

    [Fact]
    public void A_call_no_overload_takes_is_a_clear_Lua_error()
    {
        var msg = (string)Eval("select(2, pcall(function() return calc:Pick({}, {}) end))")!;
        Assert.Contains("no overload of Calculator.Pick takes (table, table)", msg);
        Assert.Equal("string", Eval("calc:Pick(nil)")); // nil fits the first reference overload
        var range = (string)Eval("select(2, pcall(function() return calc:SeatValue(2^40) end))")!;
        Assert.Contains("Calculator.SeatValue: argument 1: number 1099511627776 is out of range for Seat", range);
        var type = (string)Eval("select(2, pcall(function() return calc:Add(1, 'x') end))")!;
        Assert.Contains("Calculator.Add: argument 2: number expected, got string", type);
        Assert.Contains("argument 2: number expected, got nil", (string)Eval("select(2, pcall(function() return calc:Add(1) end))")!);
    }

    [Fact]
    public void Params_optional_ref_and_out_parameters()
    {
        Assert.Equal(0.0, Eval("calc:Sum()"));
        Assert.Equal(6.0, Eval("calc:Sum(1, 2, 3)"));
        Assert.Equal(9.0, Eval("calc:Sum({4, 5})"));
        Assert.Equal("1-nil-x", Eval("calc:Join('-', 1, nil, 'x')"));
        Assert.Equal("15z", Eval("calc:Optional(1)"));
        Assert.Equal("12y", Eval("calc:Optional(1, 2, 'y')"));
        Assert.Equal([true, 42.0], lua.DoString("return calc:TryParse('42')")!);
        Assert.Equal([false, 0.0], lua.DoString("return calc:TryParse('x')")!);
        Assert.Equal([2.0, 1.0], lua.DoString("return calc:Swap(1, 2)")!);
    }

    [Fact]
    public void Tables_become_arrays_and_lists_nil_becomes_null()
    {
        Assert.Equal(6.5, Eval("calc:Total({1, 2, 3.5})"));
        Assert.Equal(2.0, Eval("calc:Count({'a', 'b'})"));
        Assert.Null(Eval("calc:Maybe(nil)"));
        Assert.Equal(4.0, Eval("calc:Maybe(4)"));
        Assert.Contains("element 2", (string)Eval("select(2, pcall(function() return calc:Total({1, 'x'}) end))")!);
    }

    [Fact]
    public void Enums_are_numbers_with_name_tables()
    {
        Assert.Equal(40.0, Eval("Seat.Far"));
        Assert.Equal(2.0, Eval("calc:NextSeat(Seat.Left)"));
        Assert.Equal(0.0, Eval("calc:NextSeat(40)"));
        Assert.Equal(1.0, Eval("calc:SeatValue('Left')"));
        Assert.Equal(Seat.Right, lua.DoString("return 2")![0] is double d ? (Seat)(int)d : Seat.None);
    }

    [Fact]
    public void Lua_functions_become_native_delegates_of_the_needed_type()
    {
        lua.DoString("got = nil");
        Assert.Equal(1.0, Eval("calc:RunAction(function(n) got = n + 1 end)"));
        Assert.Equal(42.0, lua["got"]);
        Assert.Equal(40.0, Eval("calc:RunFunc(function(s) return #s end)"));
        Assert.Equal("ann:3", Eval("calc:RunFormatter(function(n, s) return n .. ':' .. s end)"));
        lua.DoString("calc.Stored = function(s) got = 'stored ' .. s end");
        calc.Fire("x");
        Assert.Equal("stored x", lua["got"]);
        var typed = lua.ToDelegate<Func<int, int>>(lua.GetFunction("math.abs")!);
        Assert.Equal(5, typed(-5));
    }

    [Fact]
    public void A_Lua_error_inside_a_callback_reaches_the_native_caller_then_the_script()
    {
        var r = lua.DoString("return pcall(function() calc:RunFunc(function(s) error('in callback') end) end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("in callback", (string)r[1]!);
    }

    [Fact]
    public void Native_delegates_are_callable_from_Lua()
    {
        Assert.Equal(12.0, Eval("calc:Multiplier()(3, 4)"));
        Func<string, string> upper = s => s.ToUpperInvariant();
        lua["upper"] = upper;
        Assert.Equal("ABC", Eval("upper('abc')"));
        Assert.Equal("ABC", Eval("upper:Invoke('abc')"));
    }

    [Fact]
    public void A_throwing_native_member_is_a_catchable_Lua_error()
    {
        var r = lua.DoString("""
            local ok, err = pcall(function() calc:Throw("seat taken") end)
            local ok2, err2 = pcall(function() return calc.Bad end)
            return ok, err, ok2, err2, calc:Add(1, 1)
            """)!;
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidOperationException: seat taken", (string)r[1]!);
        Assert.StartsWith("[string", (string)r[1]!); // raised at the script's call site
        Assert.Equal(false, r[2]);
        Assert.Contains("bad getter", (string)r[3]!);
        Assert.Equal(2.0, r[4]);
    }

    [Fact]
    public void An_uncaught_native_exception_reaches_the_native_caller_as_inner_exception()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("calc:Throw('deep')"));
        Assert.Contains("deep", e.LuaMessage);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Static_members_of_a_generic_base_are_reachable()
    {
        MgrScore.Destory();
        Assert.Null(Eval("MgrScore.GetInstanceRef()"));
        lua.DoString("MgrScore.Instance:Add(5) MgrScore.Instance:Add(2)");
        Assert.Equal(7, MgrScore.Instance.Total);
        Assert.Equal(true, Eval("MgrScore.GetInstanceRef() == MgrScore.Instance"));
        lua.DoString("MgrScore.Destory()");
        Assert.Null(MgrScore.GetInstanceRef());
    }

    [Fact]
    public void Hidden_members_are_invisible_to_scripts()
    {
        Assert.Null(Eval("calc.Secret"));
        Assert.Null(Eval("calc.SecretField"));
        Assert.Null(Eval("calc.SecretProperty"));
        Assert.Equal("v", Eval("calc.Visible"));
        Assert.Equal(false, Eval("pcall(function() calc.SecretField = 1 end)"));
    }

    [Fact]
    public void Lists_dictionaries_and_indexers_by_key()
    {
        Assert.Equal(20.0, Eval("calc.Numbers[1]"));
        Assert.Equal(3.0, Eval("#calc.Numbers"));
        lua.DoString("calc.Numbers[0] = 11 calc.Scores.bob = 4 calc.Tags.mood = 'calm'");
        Assert.Equal(11, calc.Numbers[0]);
        Assert.Equal(4, calc.Scores["bob"]);
        Assert.Equal("calm", calc.Tags["mood"]);
        Assert.Equal("none", Eval("calc.Tags.other"));
        Assert.Equal(3.0, Eval("calc.Scores.ann"));
        Assert.Contains("out of range", (string)Eval("select(2, pcall(function() return calc.Numbers[3] end))")!);
    }

    [Fact]
    public void Inherited_and_overridden_members_resolve_on_the_runtime_type()
    {
        Shape s = new Circle { Radius = 2 };
        lua["s"] = s;
        Assert.Equal("circle", Eval("s.Kind"));
        Assert.Equal(2.0, Eval("s.Radius"));
        Assert.Equal("shape", Eval("calc:Pick(s) == 'circle' and 'shape' or 'x'") is "shape" ? "shape" : "x");
    }

    [Fact]
    public void Static_classes_expose_their_fields_as_switches()
    {
        lua.RegisterType(typeof(Switches));
        lua.DoString("Switches.UIBroadcastUpdate = true");
        Assert.True(Switches.UIBroadcastUpdate);
        Assert.Equal(false, Eval("Switches.IsBroadcastChip"));
        Assert.Contains("Boolean", (string)Eval("select(2, pcall(function() Switches.IsBroadcastChip = 1 end))")!);
        Switches.UIBroadcastUpdate = false;
    }

    [Fact]
    public void Types_can_be_registered_under_dotted_names_and_by_assembly()
    {
        lua.RegisterType(typeof(Calculator), "Game.Tools.Calculator");
        Assert.Equal(3.0, Eval("Game.Tools.Calculator(3).Counter"));
        using var other = new LuaState();
        int n = other.RegisterAssembly(typeof(Calculator).Assembly, t => t.Namespace == typeof(Calculator).Namespace && t.Name.StartsWith('S'));
        Assert.True(n >= 3); // Singleton`1 is generic and skipped; Seat, Shape, Switches...
        Assert.Equal("table", other.DoString("return type(Seat)")![0]);
        Assert.Equal("nil", other.DoString("return type(Calculator)")![0]);
    }

    [Fact]
    public void Nested_types_are_fields_of_their_declaring_type_and_same_names_stay_apart()
    {
        using var other = new LuaState();
        other.RegisterAssembly(typeof(Gauge).Assembly, t => t == typeof(Gauge) || t == typeof(Dial));
        object? Run(string expr) => other.DoString("return " + expr)![0];
        Assert.Equal(7.0, Run("Gauge.Direction.Up"));
        Assert.Equal(3.0, Run("Dial.Direction.Clockwise"));
        Assert.Equal(99.0, Run("Gauge.Limits.Max"));
        Assert.Equal("nil", Run("type(Direction)")); // not a global of its own
        Assert.Equal("nil", Run("type(rawget(Dial, 'Secret'))"));
    }

    [Theory]
    [InlineData("hub:On(1, function() end)", "function", false)]
    [InlineData("hub:On(1, function() end, { tag = 1 })", "function", true)]
    [InlineData("hub:On(1, function() end, nil, true)", "function", false)]
    public void A_Lua_function_picks_the_LuaFunction_overload_over_a_delegate(string call, string which, bool withTable)
    {
        lua.RegisterType<Hub>();
        var hub = new Hub();
        lua["hub"] = hub;
        lua.DoString(call);
        Assert.Equal(which, hub.Which);
        Assert.Equal(withTable, hub.Table is LuaTable);
    }

    [Fact]
    public void Native_calls_work_inside_coroutines()
    {
        lua.RegisterType<Fresh>();
        var r = lua.DoString("""
            local co = coroutine.wrap(function()
              local f = Fresh() -- first instance: its metatable is built while the coroutine runs
              local extra = calc:Total({ 1, 2 })
              coroutine.yield(f.Value + extra)
              f.Value = 10
              return f.Value, calc:Pick(Circle())
            end)
            local first = co()
            return first, co()
            """)!;
        Assert.Equal([6.0, 10.0, "circle"], r);
    }
}
