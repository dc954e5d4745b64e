using Tabrin.Lua;

namespace Tabrin.Lua.Tests;

/// <summary>Results of script functions converted the way native callers read them.</summary>
public class ConversionTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>First result of a Lua expression, exactly as the binding returns it.</summary>
    private object? Result(string expr) => lua.DoString("return " + expr)?[0];

    public static TheoryData<string, int> Int32Cases => new()
    {
        { "nil", 0 },
        { "2.5", 2 },
        { "3.5", 4 },
        { "-2.5", -2 },
        { "2.4999", 2 },
        { "7", 7 },
        { "'12'", 12 },
        { "' -3 '", -3 },
        { "true", 1 },
        { "false", 0 },
        { "2147483647", int.MaxValue },
        { "-2147483648", int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Int32Cases))]
    public void Results_convert_to_int32(string expr, int expected)
        => Assert.Equal(expected, LuaConvert.ToInt32(Result(expr)));

    [Theory]
    [InlineData("2^31")]
    [InlineData("2147483647.5")]
    [InlineData("-2^31 - 1")]
    [InlineData("0/0")]
    [InlineData("1/0")]
    [InlineData("'1.5'")]
    [InlineData("'abc'")]
    [InlineData("'99999999999'")]
    [InlineData("{}")]
    [InlineData("print")]
    public void Values_that_are_no_int32_are_faults(string expr)
        => Assert.Throws<LuaConversionException>(() => LuaConvert.ToInt32(Result(expr)));

    public static TheoryData<string, float> SingleCases => new()
    {
        { "nil", 0f },
        { "0.1", 0.1f },
        { "'2.75'", 2.75f },
        { "true", 1f },
        { "1e300", float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(SingleCases))]
    public void Results_convert_to_float_by_narrowing(string expr, float expected)
        => Assert.Equal(expected, LuaConvert.ToSingle(Result(expr)));

    [Fact]
    public void ChangeType_covers_typed_reads()
    {
        Assert.Null(LuaConvert.ChangeType(Result("nil"), typeof(string)));
        Assert.Equal(0, LuaConvert.ChangeType(Result("nil"), typeof(int)));
        Assert.Equal((byte)200, LuaConvert.ChangeType(Result("200"), typeof(byte)));
        Assert.Throws<LuaConversionException>(() => LuaConvert.ChangeType(Result("300"), typeof(byte)));
        Assert.Equal(DayOfWeek.Friday, LuaConvert.ChangeType(Result("5"), typeof(DayOfWeek)));
        Assert.Equal(3L, LuaConvert.ChangeType(Result("3"), typeof(long?)));
        Assert.Throws<LuaConversionException>(() => LuaConvert.ChangeType(Result("'x'"), typeof(bool)));
        Assert.Throws<LuaConversionException>(() => LuaConvert.ChangeType(Result("5"), typeof(string)));
        Assert.IsType<LuaTable>(LuaConvert.ChangeType(Result("{}"), typeof(LuaReference)));
    }

    [Fact]
    public void Lua_values_arrive_with_their_own_types()
    {
        var r = lua.DoString("return 1, 'a', true, nil, {}, print, coroutine.create(print), 2^53")!;
        Assert.IsType<double>(r[0]);
        Assert.IsType<string>(r[1]);
        Assert.IsType<bool>(r[2]);
        Assert.Null(r[3]);
        Assert.IsType<LuaTable>(r[4]);
        Assert.IsType<LuaFunction>(r[5]);
        Assert.IsType<LuaReference>(r[6]);
        Assert.Equal(9007199254740992.0, r[7]);
    }

    [Fact]
    public void Native_values_reach_Lua_as_numbers_strings_and_booleans()
    {
        lua.DoString("function types(...) local t = {} for i = 1, select('#', ...) do t[i] = type((select(i, ...))) end return table.concat(t, ',') end");
        var r = lua.CallFunction("types", 1, 2L, 3.5f, (byte)4, 5u, DayOfWeek.Monday, 'c', "s", true, null, new byte[] { 65, 0, 66 }, 6m)!;
        Assert.Equal("number,number,number,number,number,number,string,string,boolean,nil,string,number", r[0]);
        lua.DoString("function len(s) return #s end");
        Assert.Equal(3.0, lua.CallFunction("len", new byte[] { 65, 0, 66 })![0]);
    }
}
