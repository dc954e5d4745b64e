/*
 * Checks that a ModelBirdBase disposes the Lua table it holds, both when Init replaces it and when
 * its object is destroyed.
 */
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Lua;

namespace Tabrin.Client.Tests.Battle;

public class ModelBirdTableTests : BattleScriptTest
{
    [Fact]
    public void InitReleasesTheHeldTableAndSoDoesTheEnd()
    {
        var model = new GameObject("Boss").AddComponent<ModelBirdBase>();
        var first = (LuaTable)Eval("return {}")![0]!;
        var second = (LuaTable)Eval("return {}")![0]!;
        model.Init(null, first, true);
        model.Init(null, second, false);
        Assert.True(first.IsDisposed);
        Assert.Same(second, model.LuaTable);
        Assert.False(model.IsModel);
        // The immediate form tears the object down within the call, so no frame is needed.
        EngineObject.DestroyImmediate(model.GameObject);
        Assert.True(second.IsDisposed);
    }
}
