using System.Numerics;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Ui;

/// <summary>The tween kit as the scripts use it, on the real Lua host.</summary>
public class TweenScriptTests : LuaHostTest
{
    [Fact]
    public void AScriptStartsATweenWithAMethodAndHearsItFinishOnce()
    {
        Host.FrameSeconds = 0.25;
        var go = new GameObject("tip");
        var lua = Host_.State!;
        lua.SetGlobal("tip", go);
        lua.DoString("""
            finished = 0
            local tw = TweenPosition.Begin(tip, 0.5, Vector3.New(0, 100, 0), 0, UITweener.Method.EaseOut)
            tw.OnFinishEvent = function(t) finished = finished + 1 lastTween = t end
            method = tw.method
            """);
        Host.RunSeconds(2);
        Assert.Equal(1.0, lua.GetGlobal("finished"));
        Assert.Same(go.GetComponent<TweenPosition>(), lua.GetGlobal("lastTween"));
        Assert.Equal((double)(int)UITweener.Method.EaseOut, Convert.ToDouble(lua.GetGlobal("method")));
        Assert.Equal(new Vector3(0, 100, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void AFourthArgumentThatIsANumberIsADelay()
    {
        // Enumerations reach the scripts as numbers, so Begin(go, d, pos, n) cannot tell a method from a
        // delay: the binding picks the floating-point form.
        var go = new GameObject("tip");
        Host_.State!.SetGlobal("tip", go);
        Host_.State.DoString("TweenPosition.Begin(tip, 1, Vector3.New(1, 2, 3), UITweener.Method.EaseOut)");
        var tween = go.GetComponent<TweenPosition>()!;
        Assert.Equal(2f, tween.delay);
        Assert.Equal(UITweener.Method.Linear, tween.method);
    }
}
