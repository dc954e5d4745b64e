/*
 * Checks the list of script functions and values in ScriptContract from two sides: against the Lua
 * state of a started client, and against the typed C# helpers that wrap the calls. The tests that
 * need a Lua state first start from the first scene and wait until the boot scripts have been
 * called, as the modules are looked up in that state. The reflection test reads only types and
 * needs no start.
 */
using Tabrin.Client;
using Tabrin.Lua;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>After a real start from the first scene, the scripts define everything native code calls.</summary>
public class ScriptContractTests : IDisposable
{
    private readonly StartupFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_function_and_value_of_the_contract_is_defined_by_the_started_scripts()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        var state = _f.Lua.State!;

        // The missing names are collected rather than asserted one by one, so a failure shows the
        // whole list.
        var notFunctions = ScriptContract.Functions.Where(f => state.GetFunction(f.FullName) == null).Select(f => f.FullName);
        Assert.Empty(notFunctions);

        // A value may hold nil (no configuration package yet), but its module must be there.
        var missingModules = ScriptContract.Values.Where(v => state.GetGlobal(v.Module) is not LuaTable).Select(v => v.FullName);
        Assert.Empty(missingModules);
        Assert.True(ScriptContract.BootUpdate.IsFinished(_f.Lua));
    }

    [Fact]
    public void Every_typed_helper_calls_a_function_of_the_list()
    {
        // Each public nested type with a constant Module gives one pair per public static method:
        // the constant's value and the C# method name. A helper must therefore be named exactly
        // like its script function. Methods returning bool are left out, so a new helper of that
        // kind is not checked here.
        var helpers = typeof(ScriptContract).GetNestedTypes()
            .Where(t => t.GetField("Module")?.IsLiteral == true)
            .SelectMany(t => t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly)
                .Where(m => m.ReturnType != typeof(bool)) // IsFinished reads a value
                .Select(m => new ScriptFunction((string)t.GetField("Module")!.GetRawConstantValue()!, m.Name)))
            .Append(new ScriptFunction("", ScriptContract.ScreenChangeDirectionName))
            .Distinct();
        // This works in one direction only: a listed function without a helper passes.
        Assert.Empty(helpers.Except(ScriptContract.Functions));
    }

    [Fact]
    public void The_typed_helpers_reach_the_stand_ins()
    {
        _f.StartFromFirstScene();
        Assert.True(_f.RunUntil(() => _f.BootScriptsCalled));
        var host = _f.Lua;

        // Nothing is set for this command yet, so the helper gives null; after SetUrl the same
        // call returns the new address.
        Assert.Null(ScriptContract.MgrGameDataLua.GetUrl(host, CmdDefine.MSG_LOGIN_GUEST));
        host.State!.DoString($"MgrGameDataLua.SetUrl({CmdDefine.MSG_LOGIN_GUEST}, 'v9/guest')");
        Assert.Equal("v9/guest", ScriptContract.MgrGameDataLua.GetUrl(host, CmdDefine.MSG_LOGIN_GUEST));

        Tools.ScreenDirection = 3;
        // The assignment alone must carry the value into the Lua global, which is read back as a
        // double.
        Assert.Equal(3.0, host.State.GetGlobal("ScreenDirection"));

        // The listener is registered under event number 0, so the count reaches 1 only if
        // E_ConnectStart arrives in the script as 0.
        host.State.DoString("heard = 0 MgrMessageLua.AddListener(0, function() heard = heard + 1 end)");
        ScriptContract.MgrMessageLua.RaiseEvent(host, MgrMessage.AsyncEventType.E_ConnectStart);
        Assert.Equal(1.0, host.State.GetGlobal("heard"));

        Assert.Equal(-1, ScriptContract.MgrChannelConfig.get_info_with_keyName(host, "SDKSwitch"));
        Assert.Equal("VerDesc.txt", ScriptContract.BootUpdate.SetVersionTextName(host));
    }
}
