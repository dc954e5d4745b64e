using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tabrin.Lua;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Bench;

public class LuaAdder
{
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// Lua to native: an instance method with two numbers through the reflection binding against a raw C
/// callback doing the same work, and against NLua (its own Lua 5.4) binding the same object. Each
/// invocation runs a Lua loop of <see cref="Calls"/> calls.
/// </summary>
public class LuaToNativeBenchmarks
{
    private const int Calls = 1000;
    private static readonly LuaAdder Target = new();
    private LuaState lua = null!;
    private LuaFunction bound = null!, raw = null!;
    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaLoop = null!;

    [GlobalSetup]
    public unsafe void Setup()
    {
        lua = new LuaState();
        lua["adder"] = Target;
        var L = lua.Handle;
        lua_pushcfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd);
        lua_setglobal(L, "raw_add");
        bound = lua.LoadString($"local adder, s = adder, 0 for i = 1, {Calls} do s = adder:Add(i, 2) end return s");
        raw = lua.LoadString($"local raw_add, s = raw_add, 0 for i = 1, {Calls} do s = raw_add(i, 2) end return s");
        NLuaLoader.Ensure();
        nlua = new NLua.Lua();
        nlua["adder"] = Target;
        nluaLoop = nlua.LoadString($"local adder, s = adder, 0 for i = 1, {Calls} do s = adder:Add(i, 2) end return s", "loop");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, Target.Add(lua_tonumber(L, 1), lua_tonumber(L, 2)));
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawCallback() => raw.Run();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaBinding() => nluaLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ReflectionBinding() => bound.Run();
}

/// <summary>
/// Native to Lua: a module function with two arguments and one result, through the by-name call path
/// (cached lookup, argument and result arrays) and the typed form, against a raw registry-reference call
/// and NLua calling the same function.
/// </summary>
public class NativeToLuaBenchmarks
{
    private LuaState lua = null!;
    private LuaFunction add = null!;
    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaAdd = null!;
    private int rawRef;
    private IntPtr L;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.DoString("Calc = {} function Calc.Add(a, b) return a + b end");
        add = lua.GetFunction("Calc.Add")!;
        L = lua.Handle;
        lua_getglobal(L, "Calc");
        lua_getfield(L, -1, "Add");
        rawRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, 0);
        NLuaLoader.Ensure();
        nlua = new NLua.Lua();
        nlua.DoString("Calc = {} function Calc.Add(a, b) return a + b end");
        nluaAdd = nlua.GetFunction("Calc.Add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        nlua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double RawReference()
    {
        lua_rawgeti(L, RegistryIndex, rawRef);
        lua_pushnumber(L, 3);
        lua_pushnumber(L, 4);
        lua_pcall(L, 2, 1, 0);
        var r = lua_tonumber(L, -1);
        lua_settop(L, 0);
        return r;
    }

    [Benchmark]
    public object? CallFunctionByName() => lua.CallFunction("Calc", "Add", 3, 4)![0];

    [Benchmark]
    public double TypedInvoke() => add.Invoke<double, double, double>(3, 4);

    [Benchmark]
    public object? NLuaCall() => nluaAdd.Call(3, 4)[0];
}

/// <summary>Reading every field of a 20-field script table by name from native code, against NLua.</summary>
public class LuaTableReadBenchmarks
{
    private const int Fields = 20;
    private static readonly string[] Names = Enumerable.Range(0, Fields).Select(i => "f" + i).ToArray();
    private static readonly string Source = "T = {" + string.Join(", ", Names.Select((n, i) => $"{n} = {i}")) + "}";
    private LuaState lua = null!;
    private LuaTable table = null!;
    private NLua.Lua nlua = null!;
    private NLua.LuaTable nluaTable = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.DoString(Source);
        table = lua.GetTable("T")!;
        NLuaLoader.Ensure();
        nlua = new NLua.Lua();
        nlua.DoString(Source);
        nluaTable = nlua.GetTable("T");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        nlua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double Binding()
    {
        double sum = 0;
        foreach (var n in Names) sum += Convert.ToDouble(table[n]);
        return sum;
    }

    [Benchmark]
    public double NLuaTable()
    {
        double sum = 0;
        foreach (var n in Names) sum += Convert.ToDouble(nluaTable[n]);
        return sum;
    }
}
