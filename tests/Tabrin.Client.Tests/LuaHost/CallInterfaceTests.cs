/*
 * Pins down how LuaManager's call and read helpers turn Lua results into .NET values, and when a
 * missing function, result or value gives a default or a LuaException. Manager() runs Script in
 * the host's state, which creates the global tables T and obj; cases reach T by name and obj
 * through a table reference. The two routes differ: CallMethodInt throws for a missing function
 * looked up by name, but returns 0 without logging when it is looked up in a table reference.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;

namespace Tabrin.Client.Tests.LuaHost;

public class CallInterfaceTests : LuaHostTest
{
    private const string Script = @"
        T = {}
        function T.nothing() end
        function T.nilv() return nil end
        function T.half() return 2.5 end
        function T.half2() return 3.5 end
        function T.text() return '42' end
        function T.word() return 'abc' end
        function T.yes() return true end
        function T.huge() return 3e10 end
        function T.str() return 'hi' end
        function T.num() return 7 end
        function T.two() T.count = (T.count or 0) + 1 return 3, 4 end
        function T.fails() error('scripted failure') end
        T.flag = true
        T.name = 'tabrin'
        T.level = 7.5
        obj = { f = function(a, b) return a + b end, pair = function() return 3, 4 end }";

    /// <summary>
    /// Running Script again replaces T and obj with new tables, so T.count starts out absent after
    /// each call.
    /// </summary>
    private LuaManager Manager()
    {
        var m = Host_;
        m.State!.DoString(Script);
        return m;
    }

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4, where plain rounding up
    /// would give 3 and 4. A numeric string is parsed, true counts as 1 and a returned nil as 0.
    /// </summary>
    public static TheoryData<string, object> IntCases => new()
    {
        { "half", 2 }, { "half2", 4 }, { "text", 42 }, { "yes", 1 }, { "nilv", 0 }, { "num", 7 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void CallMethodIntConvertsTheFirstResult(string func, object expected) =>
        Assert.Equal(expected, Manager().CallMethodInt("T", func));

    /// <summary>
    /// Returning nothing is not the same as returning nil: "nothing" faults here, while "nilv"
    /// converts to 0. The value 3e10 exceeds the int maximum of 2147483647 and faults instead of
    /// wrapping.
    /// </summary>
    [Theory]
    [InlineData("nothing")]  // returns nothing
    [InlineData("word")]     // not a number
    [InlineData("huge")]     // outside int32
    [InlineData("missing")]  // no such function
    public void CallMethodIntFaults(string func) =>
        Assert.ThrowsAny<LuaException>(() => Manager().CallMethodInt("T", func));

    [Fact]
    public void MissingFunctionsGiveTheDocumentedDefaults()
    {
        var m = Manager();
        using var log = Log.Capture();
        Assert.Null(m.CallMethod("NoSuchModule", "f"));
        Assert.True(log.Contains("NoSuchModule.f"));
        Assert.Null(m.CallFunction("T.missing"));
        // The float form gives 0 for a missing function, a nil and an absent result alike, whereas
        // the int form accepts only the nil.
        Assert.Equal(0f, m.CallMethodFloat("T", "missing"));
        Assert.Equal(0f, m.CallMethodFloat("T", "nilv"));
        Assert.Equal(0f, m.CallMethodFloat("T", "nothing"));
        Assert.Null(m.CallMethod("T", "nothing"));
        Assert.Throws<LuaException>(() => m.CallMethod1<string>("T", "missing"));
    }

    [Fact]
    public void CallMethod1TypesTheFirstResult()
    {
        var m = Manager();
        Assert.Null(m.CallMethod1<string>("T", "nilv"));
        Assert.Equal("hi", m.CallMethod1<string>("T", "str"));
        Assert.True(m.CallMethod1<bool>("T", "yes"));
        // No conversion here: the number 7 is refused as a string, although CallMethodInt accepts
        // the string '42' as a number. Nil fits string as null but has no bool value, so it
        // faults.
        Assert.ThrowsAny<LuaException>(() => m.CallMethod1<string>("T", "num"));
        Assert.ThrowsAny<LuaException>(() => m.CallMethod1<bool>("T", "nilv"));
    }

    [Fact]
    public void TableFormsDefaultSilentlyAndCallOnce()
    {
        var m = Manager();
        var obj = m.State!.GetTable("obj")!;
        using var log = Log.Capture();
        Assert.Null(m.CallMethod(obj, "none"));
        Assert.Equal(0, m.CallMethodInt(obj, "none"));
        Assert.Equal(Vector2.Zero, m.CallMethodInt2(obj, "none"));
        Assert.Equal(0f, m.CallMethodFloat(obj, "none"));
        Assert.Null(m.CallMethod1<string>(obj, "none"));
        Assert.Empty(log.Entries);

        Assert.Equal(5, m.CallMethodInt(obj, "f", 2, 3));
        Assert.Equal(new Vector2(3, 4), m.CallMethodInt2(obj, "pair"));

        // The function counts its own calls, so a count of 1 shows that both vector components
        // come from a single call and not from one call each.
        m.State.DoString("obj.counted = function() T.count = (T.count or 0) + 1 return 3, 4 end");
        Assert.Equal(new Vector2(3, 4), m.CallMethodInt2(obj, "counted"));
        Assert.Equal(1, m.GetInt("T", "count"));
    }

    [Fact]
    public void TableFormsLeaveNoReferenceBehindPerCall()
    {
        var m = Manager();
        var obj = m.State!.GetTable("obj")!;
        const string count = "local n = 0 for _, v in pairs(debug.getregistry()) do if type(v) == 'function' then n = n + 1 end end return n";
        // One call before the baseline, so that anything the first call sets up once is already
        // counted. The loop then makes 20 times 5 calls; one function reference left behind per
        // call would raise the count by 100.
        m.CallMethodInt(obj, "f", 0, 0);
        var before = m.State.DoString(count)![0];
        for (int i = 0; i < 20; i++)
        {
            m.CallMethodInt(obj, "f", i, 1);
            m.CallMethodFloat(obj, "f", i, 1);
            m.CallMethodInt2(obj, "pair");
            m.CallMethod1<double>(obj, "f", i, 1);
            m.CallMethod(obj, "f", i, 1);
        }
        Assert.Equal(before, m.State.DoString(count)![0]);
    }

    [Fact]
    public void NestedTypesAreReachedThroughTheirDeclaringType()
    {
        var state = Manager().State!;
        object? Run(string expr) => state.DoString("return " + expr)![0];
        // Lua numbers come back as doubles, hence 2.0 for an enum value.
        Assert.Equal(2.0, Run("MgrMessage.NormalEventType.E_UpdateFail"));
        Assert.Equal(2.0, Run("MgrMessage.AsyncEventType.E_NetError"));
        Assert.Equal(3.0, Run("Slider.Direction.TopToBottom"));
        Assert.Equal(true, Run("Scrollbar.Direction ~= nil and Scrollbar.Direction ~= Slider.Direction"));
        // rawget bypasses metamethods, so this sees only a real global entry: the nested type must
        // not be registered under its bare name.
        Assert.Equal("nil", Run("type(rawget(_G, 'Direction'))"));
    }

    [Fact]
    public void ReadsOfScriptValues()
    {
        var m = Manager();
        Assert.Equal("tabrin", m.GetString("T", "name"));
        Assert.Null(m.GetString("T", "absent"));
        Assert.ThrowsAny<LuaException>(() => m.GetString("T", "flag"));
        Assert.Equal(0, m.GetInt("T", "absent"));
        Assert.Equal(8, m.GetInt("T", "level")); // 7.5 to even
        Assert.True(m.GetBool("T", "flag"));
        // Absent values differ by reader: null for a string, 0 for an int, but a fault for a bool.
        Assert.ThrowsAny<LuaException>(() => m.GetBool("T", "absent"));
        Assert.Equal("tabrin", m.GetObj<string>("T", "name"));
        Assert.Null(m.GetObj<string>("T", "absent"));

        using var log = Log.Capture();
        Assert.ThrowsAny<LuaException>(() => m.GetObj<int>("T", "level"));
        Assert.True(log.Contains("数字不要用GetObj函数,请使用GetInt"));
    }

    [Fact]
    public void ALuaErrorReachesTheNativeCallerWithItsText()
    {
        var ex = Assert.ThrowsAny<LuaException>(() => Manager().CallMethod("T", "fails"));
        // Contains rather than equality, because Lua's error puts the script position in front of
        // the message.
        Assert.Contains("scripted failure", ex.Message);
    }
}
