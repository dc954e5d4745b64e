/*
 * Checks how LuaBehaviour picks a Lua module, creates its object, forwards the component's moments
 * and calls into it. Scripts registers the modules, SetParameter leaves values for the next
 * component, and AddComponent on an active object loads the module and runs Init and Awake at
 * once. The two sample modules write each call to a journal with rec, and the tests compare that
 * journal in order. In shared mode the module table takes the calls; in independent mode a table
 * made by New does.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Lua;

namespace Tabrin.Client.Tests.Components;

public class LuaBehaviourTests : LuaComponentTest
{
    // Shared module: the module table gets the calls, the component first.
    private const string ShopController = @"
        ShopController = {}
        function ShopController.Init(a, b, go, tr) rec('Init', a == b, go.Name, tr == go.Transform, a.LuaName) end
        function ShopController.Awake(c) rec('Awake', c.LuaPath) end
        function ShopController.Start(c) rec('Start') end
        function ShopController.OnEnable(c) rec('OnEnable') end
        function ShopController.OnDisable(c) rec('OnDisable') end
        function ShopController.OnDestroy(c) rec('OnDestroy', c.LuaName) end
        function ShopController.showPnl(c, n) rec('showPnl', c.LuaName, n) return n * 10 end
        return ShopController";

    // Independent module: "New" makes one object per component, which gets the calls.
    private const string Bag = @"
        Bag = {}
        Bag.__index = Bag
        local made = 0
        function Bag.New() made = made + 1 rec('New') return setmetatable({ kind = 'bag' .. made }, Bag) end
        function Bag:Init(c, go, tr) rec('Init', self.kind, c.LuaName, go.Name) end
        function Bag:Awake(c) rec('Awake', self.kind, c == nil) end -- c: only the object itself comes
        function Bag:Start() rec('Start', self.kind) end
        function Bag:OnEnable() rec('OnEnable', self.kind) end
        function Bag:OnDisable() rec('OnDisable', self.kind) end
        function Bag:OnApplicationPause(p) rec('Pause', self.kind, p) end
        function Bag:OnDestroy() rec('OnDestroy', self.kind) end
        function Bag:showPnl(n) rec('showPnl', self.kind, n) return n + 1 end
        function Bag:fails() error('bag broke') end
        return Bag";

    /// <summary>
    /// Clone suffixes are dropped, however many there are in these cases, before the path is built:
    /// Shop(Clone)(Clone) becomes Shop, then Controller/ShopController. LuaName is the part after
    /// the slash.
    /// </summary>
    [Theory]
    [InlineData("Shop(Clone)")]
    [InlineData("Shop(Clone)(Clone)")]
    [InlineData("Shop")]
    public void WithoutAPathTheModuleIsNamedAfterTheObject(string objectName)
    {
        // The module has to be registered before AddComponent, which already loads it.
        Scripts(("Controller/ShopController", ShopController));
        var lb = new GameObject(objectName).AddComponent<LuaBehaviour>();

        Assert.Equal("Controller/ShopController", lb.LuaPath);
        Assert.Equal("ShopController", lb.LuaName);
        Assert.True(lb.isInitSucceed);
        // The first true says that shared Init gets the same component twice, once as the receiver
        // and once as an argument. The object's name still has its suffixes here, as only the
        // lookup strips them. Start is missing because no frame has run.
        Assert.Equal(new[] { $"Init true {objectName} true ShopController", "Awake Controller/ShopController" }, Journal());
    }

    [Fact]
    public void ACloneOfATemplateLoadsTheControllerOfTheTemplatesName()
    {
        Scripts(("Controller/ShopController", ShopController));
        var template = new GameObject("Shop");
        template.SetActive(false); // an inactive original never starts its own component
        template.AddComponent<LuaBehaviour>();

        var copy = EngineObject.Instantiate(template);
        // The copy of an inactive template starts out inactive too, so its module is loaded only
        // here, when its name is already Shop(Clone).
        copy.SetActive(true);

        Assert.Equal("Controller/ShopController", copy.GetComponent<LuaBehaviour>()!.LuaPath);
        // The copy's Init being the first entry also shows that the template itself wrote nothing.
        Assert.Equal("Init true Shop(Clone) true ShopController", Journal()[0]);
    }

    [Fact]
    public void SetParameterAppliesToTheNextComponentOnly()
    {
        Scripts(("View/Bag", Bag), ("Controller/ShopController", ShopController));
        // The values after the path are Independent, CanOnEnable and the two flags for OnDisable
        // and OnApplicationPause. They are held for one component and then used up.
        Host_.State!.DoString("LuaBehaviour.SetParameter('View/Bag', true, true, false, false)");
        var go = new GameObject("Anything");
        var bag = go.AddComponent<LuaBehaviour>();

        Assert.Equal(("View/Bag", "Bag"), (bag.LuaPath, bag.LuaName));
        Assert.True(bag.Independent && bag.CanOnEnable);
        Assert.False(bag.CanOnDisable || bag.CanOnApplicationPause);
        // Pausing and disabling both happen here but must leave no entry, since their flags are
        // off. OnEnable appears twice: once when the component is added and once when the object
        // is switched on again.
        EngineRuntime.Loop.SetPaused(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "New", "Init bag1 Bag Anything", "Awake bag1 true", "OnEnable bag1", "OnEnable bag1" }, Journal());

        // With nothing pending, the path comes from the object's name again and the flags are back
        // to false.
        var next = new GameObject("Shop").AddComponent<LuaBehaviour>();
        Assert.Equal(("Controller/ShopController", false, false), (next.LuaPath, next.Independent, next.CanOnEnable));
    }

    [Fact]
    public void ForwardedMomentsFollowTheFlags()
    {
        Scripts(("View/Bag", Bag));
        LuaBehaviour.SetParameter("View/Bag", true, true, true, true);
        var go = new GameObject("Bag");
        go.AddComponent<LuaBehaviour>();
        // Start waits for the first frame, so this frame must run before the pause to give the
        // order expected below.
        Host.RunFrames(1);
        EngineRuntime.Loop.SetPaused(true);
        go.SetActive(false);
        // The object is already inactive, so its destruction adds OnDestroy but no second
        // OnDisable.
        EngineObject.DestroyImmediate(go);

        Assert.Equal(new[]
        {
            "New", "Init bag1 Bag Bag", "Awake bag1 true", "OnEnable bag1", "Start bag1", "Pause bag1 true", "OnDisable bag1", "OnDestroy bag1",
        }, Journal());
    }

    [Fact]
    public void APathWithoutASlashIsAlsoTheModuleName()
    {
        // Lone has neither Init nor New. The component still reaches Awake, so a shared module may
        // leave Init out.
        Scripts(("Lone", "Lone = {} function Lone.Awake(c) rec('lone awake', c.LuaName) end return Lone"));
        LuaBehaviour.SetParameter("Lone", false, false, false, false);
        var lb = new GameObject("X").AddComponent<LuaBehaviour>();
        Assert.Equal("Lone", lb.LuaName);
        Assert.Equal(new[] { "lone awake Lone" }, Journal());
    }

    /// <summary>
    /// New must return a table. Nil, a string and a function are each refused, and the component
    /// then stays without a Lua object.
    /// </summary>
    [Theory]
    [InlineData("function Nothing.New() rec('New') return nil end")]
    [InlineData("function Nothing.New() rec('New') return 'text' end")]
    [InlineData("function Nothing.New() rec('New') return function() end end")]
    public void NewNotGivingATableLeavesTheComponentInert(string newFunction)
    {
        // The script returns no value and only sets the global Nothing, yet New is called, so the
        // module table is found under its global name.
        Scripts(("View/Nothing", "Nothing = {} " + newFunction + " function Nothing.Init() rec('Init') end function Nothing.Awake() rec('Awake') end"));
        LuaBehaviour.SetParameter("View/Nothing", true, false, false, false);
        // The capture has to start before AddComponent, because the error is logged while the
        // component is being added.
        using var log = Log.Capture();
        var lb = new GameObject("N").AddComponent<LuaBehaviour>();

        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("实例化lua失败", log.AllText);
        Assert.Equal(new[] { "New" }, Journal());
        Assert.False(lb.isInitSucceed);
        Assert.Null(lb.self);
        // Init exists in the module, but a component whose setup failed must not call it: the
        // result is null and the journal still holds only New.
        Assert.Null(lb.CallMethod("Init"));
        Host.RunFrames(1); // Start goes nowhere
        Assert.Equal(new[] { "New" }, Journal());
    }

    [Fact]
    public void AMissingModuleIsLoggedAndTheNextComponentGetsNoneOfItsParameters()
    {
        Scripts(("Controller/ShopController", ShopController));
        // All the flags are set to true so that a value left over after the failed load would show
        // up on the next component.
        LuaBehaviour.SetParameter("View/Missing", true, true, true, true);
        using var log = Log.Capture();
        var broken = new GameObject("Broken").AddComponent<LuaBehaviour>();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("View/Missing"));
        Assert.False(broken.isInitSucceed);

        // A failed load uses up the pending values as well. Otherwise this component would look
        // for View/Missing instead of its own controller.
        var next = new GameObject("Shop").AddComponent<LuaBehaviour>();
        Assert.Equal("Controller/ShopController", next.LuaPath);
        Assert.False(next.Independent || next.CanOnEnable || next.CanOnDisable || next.CanOnApplicationPause);
        Assert.True(next.isInitSucceed);
    }

    [Fact]
    public void AComponentWithItsOwnPathStillTakesThePendingValues()
    {
        Scripts(("Controller/ShopController", ShopController), ("View/Bag", Bag));
        LuaBehaviour.SetParameter("View/Bag", true, false, false, false);
        var go = new GameObject("Placed");
        // Keeping the object inactive holds back the loading, which leaves time to set LuaPath by
        // hand.
        go.SetActive(false);
        var placed = go.AddComponent<LuaBehaviour>();
        placed.LuaPath = "Controller/ShopController"; // as a scene would set it before the component starts
        go.SetActive(true);
        // The component with its own path keeps that path but still uses up the pending View/Bag.
        // If it did not, this one would load Bag.
        var next = new GameObject("Shop").AddComponent<LuaBehaviour>();

        Assert.Equal("Controller/ShopController", placed.LuaPath);
        Assert.Equal("Controller/ShopController", next.LuaPath);
        Assert.False(next.Independent);
    }

    [Fact]
    public void CallMethodInIndependentModePutsTheLuaObjectFirst()
    {
        Scripts(("View/Bag", Bag));
        LuaBehaviour.SetParameter("View/Bag", true, false, false, false);
        var lb = new GameObject("B").AddComponent<LuaBehaviour>();
        // Drops the entries of New, Init and Awake, so that only the calls made below are
        // compared.
        ClearJournal();
        var marker = new GameObject("x");
        // The first slot is a placeholder that the Lua object replaces: the module receives bag1
        // and 1, not the marker. The swap must be made in a copy, as the caller may use its array
        // again.
        var args = new object?[] { marker, 1 };

        var r = lb.CallMethod("showPnl", args);

        // showPnl returns 1 + 1, and Lua numbers arrive as doubles, hence 2.0.
        Assert.Equal(new object?[] { 2.0 }, r);
        Assert.Equal(new[] { "showPnl bag1 1" }, Journal());
        Assert.Same(marker, args[0]); // the caller's array is left as it was
        Assert.Null(lb.CallMethod("noSuchFunction", 1));
        // Without arguments the Lua object is still put first and n is nil. The journal entry is
        // written before n + 1 fails, and that error is only logged.
        Assert.Equal("showPnl bag1 nil", CallAndJournal(lb, "showPnl"));
    }

    /// <summary>
    /// Returns the single entry that the call wrote, or an empty string if there was none; more
    /// than one entry throws. The log is captured because the call may fail inside Lua.
    /// </summary>
    private string CallAndJournal(LuaBehaviour lb, string func)
    {
        ClearJournal();
        using (Log.Capture()) lb.CallMethod(func);
        return Journal().SingleOrDefault() ?? "";
    }

    [Fact]
    public void CallMethodInSharedModeKeepsTheComponentFirst()
    {
        Scripts(("Controller/ShopController", ShopController));
        var lb = new GameObject("Shop").AddComponent<LuaBehaviour>();
        ClearJournal();
        // In shared mode nothing is replaced, so the caller passes the component itself as the
        // first argument. The result is 3 * 10.
        Assert.Equal(new object?[] { 30.0 }, lb.CallMethod("showPnl", lb, 3));
        Assert.Equal(new[] { "showPnl ShopController 3" }, Journal());
    }

    [Fact]
    public void LuaErrorsAreLoggedAndNeverReachTheCaller()
    {
        // Replace acts on both places where "return" occurs. The copy inside showPnl would run
        // only when that function is called; the one before the last line defines fails at load
        // time.
        Scripts(("View/Bag", Bag), ("Controller/ShopController", ShopController.Replace("return", "function ShopController.fails() error('shop broke') end return")));
        LuaBehaviour.SetParameter("View/Bag", true, false, false, false);
        var bag = new GameObject("B").AddComponent<LuaBehaviour>();
        var shop = new GameObject("Shop").AddComponent<LuaBehaviour>();
        using var log = Log.Capture();

        Assert.Null(bag.CallMethod("fails"));
        Assert.Null(shop.CallMethod("fails"));

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        // One entry for each failed call: an error must be neither swallowed nor logged twice.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("lua调用失败:", errors[0]);
        Assert.Contains("bag broke", errors[0]);
        Assert.Contains("shop broke", errors[1]);
    }

    [Fact]
    public void AnEmptyModuleNameIsReportedWithThePath()
    {
        var go = new GameObject("Z");
        // On an inactive object the module is not loaded, so LuaName is still empty although
        // LuaPath is set. CallMethod then has no module to call and reports the path instead.
        go.SetActive(false);
        var lb = go.AddComponent<LuaBehaviour>();
        lb.LuaPath = "View/Whatever";
        using var log = Log.Capture();
        Assert.Null(lb.CallMethod("Show"));
        Assert.Contains("怎么会空呢????,LuaPath：View/Whatever", log.AllText);
    }

    [Fact]
    public void DestructionReleasesTheLuaObjectAndSkipsOnDestroyOnceTheStateIsGone()
    {
        Scripts(("View/Bag", Bag));
        LuaBehaviour.SetParameter("View/Bag", true, false, false, false);
        var first = new GameObject("B1").AddComponent<LuaBehaviour>();
        // Set again because the first component has used up the values.
        LuaBehaviour.SetParameter("View/Bag", true, false, false, false);
        var second = new GameObject("B2").AddComponent<LuaBehaviour>();
        // Kept in a local, since first.self is null after the destruction and the release could no
        // longer be checked through it.
        var own = first.self!;

        EngineObject.DestroyImmediate(first.GameObject);
        Assert.True(own.IsDisposed);
        Assert.Null(first.self);
        Assert.Contains("OnDestroy bag1", Journal());

        EngineRuntime.Loop.RequestQuit();
        EngineRuntime.Loop.Step(Host.FrameSeconds); // the host shuts the state down at quit
        Assert.True(Host_.IsDestroyLuaState());
        // The capture starts after the shutdown, so only what the destruction of the second
        // component logs is judged.
        using var log = Log.Capture();
        // This component still has a Lua object from the closed state. Its destruction must not
        // call OnDestroy in Lua or log even a warning.
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void GetAndDestroyFindTheComponentByModuleName()
    {
        Scripts(("Controller/ShopController", ShopController), ("View/Bag", Bag));
        var go = new GameObject("Shop");
        var shop = go.AddComponent<LuaBehaviour>();
        LuaBehaviour.SetParameter("View/Bag", true, false, false, false);
        var bag = go.AddComponent<LuaBehaviour>();

        // Both components sit on one object and are told apart by LuaName alone. The match is
        // case-sensitive, so "bag" finds nothing, and a null object gives null.
        Assert.Same(bag, LuaBehaviour.GetLuaBehaviour(go, "Bag"));
        Assert.Same(shop, LuaBehaviour.GetLuaBehaviour(go, "ShopController"));
        Assert.Null(LuaBehaviour.GetLuaBehaviour(go, "bag"));
        Assert.Null(LuaBehaviour.GetLuaBehaviour(null, "Bag"));

        LuaBehaviour.DestroyLuaBehaviour(go, "Bag");
        // Runs a frame before looking, so that a destruction put off to the end of the frame has
        // taken effect. Only the named component may go; its neighbour stays.
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(bag));
        Assert.True(EngineObject.IsAlive(shop));
    }

    [Fact]
    public void ACopyTakesThePathAndFlagsButNotTheLuaObject()
    {
        Scripts(("View/Bag", Bag));
        LuaBehaviour.SetParameter("View/Bag", true, true, false, false);
        var original = new GameObject("B").AddComponent<LuaBehaviour>();
        // Instantiating a component copies its whole object. The path and flags come from the
        // original, so the name B(Clone) plays no part and no new SetParameter is needed.
        var copy = EngineObject.Instantiate(original);

        Assert.Equal(("View/Bag", true, true), (copy.LuaPath, copy.Independent, copy.CanOnEnable));
        Assert.NotNull(copy.self);
        // The copy must call New for itself, which makes bag2. If it shared bag1, destroying one
        // component would release the table under the other.
        Assert.False(copy.self!.RawEquals(original.self!));
        Assert.Contains("Init bag2 Bag B(Clone)", Journal());
    }

    [Fact]
    public void ScriptsCallNativeCallbacksThroughTheActionHelpers()
    {
        var got = new List<string>();
        var state = Host_.State!;
        state.SetGlobal("probe", new Probe(got));
        state.DoString(@"
            LuaBehaviour.CallAction(probe.Plain)
            LuaBehaviour.CallStringAction(probe.Text, 'hi')
            LuaBehaviour.CallFloatAction(probe.Number, 1.5)
            LuaBehaviour.CallOjbectAction(probe.Thing, probe)
            LuaBehaviour.CallAction(nil)");
        // There are four entries for five calls: the last one passes nil, which must be accepted
        // without an error and without an effect.
        Assert.Equal(new[] { "plain", "text hi", "number 1.5", "thing Probe" }, got);
    }

    public sealed class Probe
    {
        public Probe(List<string> got)
        {
            Plain = () => got.Add("plain");
            Text = s => got.Add("text " + s);
            // The invariant culture keeps the text at 1.5 on machines that write a decimal comma.
            Number = f => got.Add("number " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thing = o => got.Add("thing " + o?.GetType().Name);
        }

        public Action Plain { get; }
        public Action<string> Text { get; }
        public Action<float> Number { get; }
        public Action<object?> Thing { get; }
    }
}
