/*
 * Checks the running Lua host end to end: native modules, script lookup in packages and the data
 * folder, events from a worker thread, frame callbacks, release of Lua references, and shutdown by
 * quitting or by destroying the carrier. The tests take the host from Host_, drive it with small
 * Lua snippets through State.DoString, and compare the values that come back. Time moves only when
 * a test steps the loop, so an assertion placed before RunFrames sees the state before that
 * frame's work. The shutdown tests keep their own reference to the state, because they must look
 * at it after the host has let it go.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.LuaHost;

public class LuaHostTests : LuaHostTest
{
    /// <summary>
    /// The script returns one value per library, so a single array comparison covers them. Lua
    /// numbers come back as doubles: 0xF0 and 0x3C share the bits 0x30, which arrives as 48.0. The
    /// safe variant has to answer nil for broken JSON rather than raise, or DoString would fail
    /// here.
    /// </summary>
    [Fact]
    public void EveryCModuleWorksAfterStart()
    {
        var state = Host_.State!;
        var r = state.DoString(@"
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local text = cjson.encode({ name = '渔夫', n = 3 })
            local back = cjson.decode(text)
            local lpeg = require 'lpeg'
            local digits = lpeg.match(lpeg.C(lpeg.R('09')^1), '2026abc')
            local bit = require 'bit'
            local socket = require 'socket.core'
            local pb = require 'pb'
            return back.name, digits, bit.band(0xF0, 0x3C), type(socket.gettime()), safe.decode('{bad') == nil, type(pb)")!;
        Assert.Equal(new object?[] { "渔夫", "2026", 48.0, "number", true, "table" }, r);
        // The comparison is order-sensitive, and the expected order differs from the order of the
        // require calls above, so it does not follow the script.
        Assert.Equal(new[] { "pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" }, state.OpenedModules);
    }

    /// <summary>
    /// The folders are lower-cased and joined to "lua" with underscores, and the last segment keeps
    /// its case as the file name. Slash and dot separate alike: Controller/ShopController and
    /// Controller.ShopController both give lua_controller and ShopController. A bare name such as
    /// Main falls into the package "lua".
    /// </summary>
    [Theory]
    [InlineData("Main", "lua", "Main")]
    [InlineData("Controller/ShopController", "lua_controller", "ShopController")]
    [InlineData("Controller.ShopController", "lua_controller", "ShopController")]
    [InlineData("3rd/cjson/util", "lua_3rd_cjson", "util")]
    public void ModulesMapOntoPackages(string module, string package, string file)
    {
        Assert.Equal(package, LuaScriptLoader.PackageOf(module, out var f));
        Assert.Equal(file, f);
    }

    [Fact]
    public void ModulesLoadFromRegisteredPackagesAndTheDataFolder()
    {
        // Three sources each hold one module with its own marker, so the returned strings tell
        // which source answered. Loose is written to the data folder and to no package.
        WritePackage("lua/lua", ("Main.lua", "return { where = 'boot' }"));
        WritePackage("lua/lua_controller", ("ShopController.lua", "return { where = 'controller' }"));
        File.WriteAllText(Path.Combine(DataDir, "lua", "Loose.lua"), "return { where = 'folder' }");
        var m = Host_;
        m.InitLuaPath();
        m.InitLuaBundle(false); // lua/lua present, the other boot packages absent: skipped silently
        m.AddBundle("lua/lua_controller" + Tabrin.Engine.Bundles.AssetBundle.Extension);

        var r = m.State!.DoString("return require('Main').where, require('Controller/ShopController').where, require('Loose').where")!;
        Assert.Equal(new object?[] { "boot", "controller", "folder" }, r);
        Assert.ThrowsAny<Exception>(() => m.Require("NoSuchModule"));

        // Module names that would read outside the search folder find nothing.
        File.WriteAllText(Path.Combine(DataDir, "Outside.lua"), "return { where = 'outside' }");
        Assert.Null(m.loader!.Find("../Outside"));
        Assert.Null(m.loader.Find(Path.Combine(DataDir, "Outside")));
    }

    /// <summary>
    /// The script registers under the number 1 and the test raises E_ConnectSuc, so the two must
    /// stay matched. The table given at registration comes back as the first callback argument,
    /// which is how "net" and "up" join into "net:up".
    /// </summary>
    [Fact]
    public void AScriptFromAPackageListensOnTheBusAndHearsAWorkerEventNextFrame()
    {
        WritePackage("lua/lua", ("Listener.lua", @"
            Heard = {}
            local bus = MgrMessage.Instance
            bus:AddEventListenerLua2(1, { tag = 'net' }, function(t, p) Heard[#Heard + 1] = t.tag .. ':' .. tostring(p) end)
            return true"));
        var m = Host_;
        m.InitLuaBundle(false);
        m.Require("Listener");
        var bus = MgrMessage.Instance;

        var worker = new Thread(() => bus.RaiseAsyncEvent(MgrMessage.AsyncEventType.E_ConnectSuc, "up"));
        worker.Start();
        // Joining first makes sure the event has been raised, so the zero below means it is
        // waiting for a frame and not that the worker was late.
        worker.Join();
        Assert.Equal(0.0, m.State!.DoString("return #Heard")![0]);

        Host.RunFrames(1);
        Assert.Equal("net:up", m.State.DoString("return Heard[1]")![0]);
    }

    [Fact]
    public void TheDriverRaisesTheScriptsFrameEvents()
    {
        var m = Host_;
        // The callbacks count their calls and keep the last time values, so they can be read back
        // after the frames have run.
        m.State!.DoString("Counts = { u = 0, l = 0, f = 0 } LuaLoop = { Update = function(dt, udt) Counts.u = Counts.u + 1 Counts.dt = dt Counts.udt = udt end, LateUpdate = function() Counts.l = Counts.l + 1 end, FixedUpdate = function(fdt) Counts.f = Counts.f + 1 Counts.fdt = fdt end }");
        m.StartLooper();
        Host.RunFrames(3);
        Assert.Equal(3, m.GetInt("Counts", "u"));
        Assert.Equal(3, m.GetInt("Counts", "l"));
        // Fixed steps follow accumulated time, not frames, so their count is only required to be
        // above zero.
        Assert.True(m.GetInt("Counts", "f") > 0, "FixedUpdate not raised");
        var counts = m.State!.GetTable("Counts")!;
        Assert.Equal((double)Tabrin.Engine.Loop.Time.DeltaTime, counts.Get<double>("dt"), 6);
        Assert.Equal((double)Tabrin.Engine.Loop.Time.UnscaledDeltaTime, counts.Get<double>("udt"), 6);
        Assert.Equal((double)Tabrin.Engine.Loop.Time.FixedDeltaTime, counts.Get<double>("fdt"), 6);
    }

    [Fact]
    public void ReleasedReferencesAreFreedByTheHostsFrame()
    {
        var m = Host_;
        var state = m.State!;
        // The table is created inside a local function so that the test method holds no reference
        // to it; a local here could keep it alive through the collection.
        WeakReference Drop()
        {
            var t = state.NewTable();
            return new WeakReference(t);
        }
        var weak = Drop();
        GC.Collect();
        // The finalizer has to run before the frame, since the host can only release references
        // already reported as dropped.
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Host.RunFrames(1);
        Assert.Equal(0, state.CollectReleased()); // the host's frame already released it
    }

    [Fact]
    public void QuitCallsMyLuaOnDestroyAndDisposesTheState()
    {
        var m = Host_;
        var state = m.State!;
        var called = false;
        // The flag is set through a C# delegate called from Lua, so it also proves that the state
        // could still run code when OnDestroy was called.
        state.SetGlobal("Probe", new Action(() => called = true));
        state.DoString("MyLua = { OnDestroy = function() Probe() end }");
        m.StartLooper();
        // Fetched before the quit, because the liveness check at the end needs a reference to the
        // driver from before the shutdown.
        var driver = m.GameObject.GetComponent<LuaLooper>();

        EngineRuntime_RequestQuit();
        Host.Loop.Step(1 / 60.0); // the host stops stepping once quit is asked: this is the last frame

        Assert.True(m.IsDestroyLuaState(), "state not shut down");
        Assert.True(called, "MyLua.OnDestroy not called");
        Assert.True(m.IsDestroyLuaState());
        Assert.True(state.IsDisposed);
        Assert.False(EngineObject.IsAlive(driver));
    }

    [Fact]
    public void DestroyingTheCarrierShutsTheHostDownFirst()
    {
        var m = Host_;
        var state = m.State!;
        // Reading Instance makes sure the manager exists on the carrier before it is destroyed.
        _ = MgrCoroutine.Instance;
        MgrCoroutine.Destory(); // any manager's Destory takes the whole carrier
        Assert.True(state.IsDisposed);
        // Asking for the instance again yields a working host with a new state, so a shutdown does
        // not block a later start.
        var again = LuaManager.Instance;
        Assert.NotSame(state, again.State);
        Assert.False(again.IsDestroyLuaState());
    }

    [Fact]
    public void ASecondSetUpIsALoggedNoOp()
    {
        var m = Host_;
        var state = m.State;
        // Capturing starts just before the second set-up, so the message found below belongs to
        // that call.
        using var log = Log.Capture();
        m.CheckExtractResource();
        Assert.Same(state, m.State);
        Assert.True(log.Contains("already set up"));
    }

    private static void EngineRuntime_RequestQuit() => Tabrin.Engine.Hosting.EngineRuntime.Loop.RequestQuit();
}
