/*
 * Pins down how MgrMessage delivers events to C# listeners and Lua functions. RaiseEvent and its
 * Lua forms call listeners at once, while the RaiseAsyncEvent forms queue the event until Drain,
 * which a frame run by Host performs. Listeners are keyed by enumeration and number together, so
 * equal numbers in NormalEventType and AsyncEventType stay apart. The Lua side is observed through
 * recorder functions that LuaRecorder defines in the test's own Lua state and LuaCount reads back.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.Lua;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.Core;

public class MgrMessageTests : ClientTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so recorders of one test are not
    /// visible in another.
    /// </summary>
    private readonly LuaState _lua = new();

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Defines a global list calls_NAME and a function rec_NAME that appends "tag:payload" on each
    /// call, so a table tagged "win" and payload "p" give "win:p". Without a table the tag part
    /// reads "nil". The name becomes part of Lua identifiers, and using it twice in a test would
    /// empty the first list.
    /// </summary>
    private LuaFunction LuaRecorder(string name)
    {
        _lua.DoString($"calls_{name} = {{}} function rec_{name}(t, p) calls_{name}[#calls_{name} + 1] = tostring(t and t.tag) .. ':' .. tostring(p) end");
        return _lua.GetFunction($"rec_{name}")!;
    }

    /// <summary>
    /// Converts instead of casting, so the count does not depend on which numeric type the Lua
    /// bridge boxes.
    /// </summary>
    private double LuaCount(string name) => Convert.ToDouble(_lua.DoString($"return #calls_{name}")![0]);

    [Fact]
    public void QueuedEventReachesNativeListenersInOrderThenTheLuaFunctionOnTheNextFrame()
    {
        var bus = MgrMessage.Instance;
        var order = new List<string>();
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, p => order.Add("a:" + p));
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, p => order.Add("b:" + p));
        bus.AddEventListener(AsyncEventType.E_ConnectSuc, p => order.Add("c:" + p));
        var table = _lua.NewTable();
        table["tag"] = "win";
        // The Lua2 form keys on AsyncEventType, and the table comes back as the function's first
        // argument.
        bus.AddEventListenerLua2((int)AsyncEventType.E_ConnectSuc, table, LuaRecorder("x"));

        bus.RaiseAsyncEvent(AsyncEventType.E_ConnectSuc, "p");
        // One event is queued, whatever the number of listeners waiting for it.
        Assert.Equal(1, bus.QueuedCount);
        Assert.Empty(order);

        Host.RunFrames(1);
        Assert.Equal(new[] { "a:p", "b:p", "c:p" }, order);
        Assert.Equal("win:p", _lua.DoString("return calls_x[1]")![0]);
        Assert.Equal(1, LuaCount("x"));
    }

    [Fact]
    public void KeysOfTheTwoEnumerationsWithOneNumberAreDifferent()
    {
        var bus = MgrMessage.Instance;
        // The Lua listener sits on Normal 6, so the async raise of number 6 below must not find
        // it.
        bus.AddEventListenerLua((int)NormalEventType.E_StartUpdateRes, null, LuaRecorder("n")); // 6
        var seen = 0;
        bus.AddEventListener(NormalEventType.E_HideLoadIng, _ => seen++); // 1, like E_ConnectSuc

        bus.RaiseAsyncEvent(AsyncEventType.E_RecvData, "packet"); // also 6: no listener, dropped
        Assert.Equal(0, bus.QueuedCount);
        // RaiseEvent also takes an async key; it delivers at once but still looks only under that
        // enumeration.
        bus.RaiseEvent(AsyncEventType.E_ConnectSuc, null); // 1, while the listener sits on Normal 1
        Assert.Equal(0, seen);
        Assert.Equal(0, LuaCount("n"));
    }

    [Fact]
    public void EventsWithoutListenersAreDroppedAndARemovedListenerLeavesTheKeyEmpty()
    {
        var bus = MgrMessage.Instance;
        bus.RaiseAsyncEvent(AsyncEventType.E_NetError, null);
        Assert.Equal(0, bus.QueuedCount);

        Action<object?> listener = _ => { };
        bus.AddEventListener(AsyncEventType.E_NetError, listener);
        // Once its last listener is gone the key counts as having none, so the next raise is
        // dropped instead of queued.
        bus.RemoveEventListener(AsyncEventType.E_NetError, listener);
        bus.RaiseAsyncEvent(AsyncEventType.E_NetError, null);
        Assert.Equal(0, bus.QueuedCount);
    }

    [Fact]
    public void RemoveTakesOffTheLastOccurrenceOnly()
    {
        var bus = MgrMessage.Instance;
        var calls = 0;
        Action<object?> listener = _ => calls++;
        bus.AddEventListener(NormalEventType.E_UpdateFail, listener);
        // The same delegate is registered twice and would be called twice; one removal must leave
        // exactly one call.
        bus.AddEventListener(NormalEventType.E_UpdateFail, listener);
        bus.RemoveEventListener(NormalEventType.E_UpdateFail, listener);
        bus.RaiseEvent(NormalEventType.E_UpdateFail, null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ASecondLuaFunctionReplacesTheFirstAndAsyncLuaListenersCanBeRemoved()
    {
        var bus = MgrMessage.Instance;
        bus.AddEventListenerLua2((int)AsyncEventType.E_HTTP_ERROR, null, LuaRecorder("one"));
        bus.AddEventListenerLua2((int)AsyncEventType.E_HTTP_ERROR, null, LuaRecorder("two"));
        // Delivered at once: the counts are checked without running a frame.
        bus.RaiseEventLua2((int)AsyncEventType.E_HTTP_ERROR, 5);
        Assert.Equal(0, LuaCount("one"));
        Assert.Equal(1, LuaCount("two"));

        bus.RemoveEventListenerLua((int)AsyncEventType.E_HTTP_ERROR); // the Normal key: not this one
        bus.RaiseEventLua2((int)AsyncEventType.E_HTTP_ERROR, 5);
        Assert.Equal(2, LuaCount("two"));

        bus.RemoveEventListenerLua2((int)AsyncEventType.E_HTTP_ERROR);
        // The queue stays empty because the removal left this key without any listener, Lua or
        // native.
        bus.RaiseAsyncEventLua((int)AsyncEventType.E_HTTP_ERROR, 5);
        Assert.Equal(0, bus.QueuedCount);
    }

    [Fact]
    public void TheScriptFormsKeyOnTheirOwnEnumerationAndTheNormalLuaListenerCanBeRemoved()
    {
        var bus = MgrMessage.Instance;
        var heard = new List<string>();
        // Number 2 on both keys: E_UpdateFail and E_NetError.
        bus.AddEventListener(NormalEventType.E_UpdateFail, p => heard.Add("normal:" + p));
        bus.AddEventListener(AsyncEventType.E_NetError, p => heard.Add("async:" + p));
        bus.AddEventListenerLua((int)NormalEventType.E_UpdateFail, null, LuaRecorder("normal"));

        // The bare number 2 means E_UpdateFail in this form and E_NetError in the async form
        // below, so each raise adds one entry to heard.
        bus.RaiseEventLua(2, "now");
        Assert.Equal(new[] { "normal:now" }, heard);
        Assert.Equal(1, LuaCount("normal"));

        bus.RaiseAsyncEventLua(2, "later");
        Assert.Equal(1, bus.QueuedCount);
        Host.RunFrames(1);
        Assert.Equal(new[] { "normal:now", "async:later" }, heard);

        bus.RemoveEventListenerLua((int)NormalEventType.E_UpdateFail);
        bus.RaiseEventLua(2, "again");
        Assert.Equal(1, LuaCount("normal"));
    }

    [Fact]
    public void AThousandWorkerEventsArriveInOrderAtTheNextDrain()
    {
        var bus = MgrMessage.Instance;
        var got = new List<int>();
        bus.AddEventListener(AsyncEventType.E_RecvData, p => got.Add((int)p!));

        var worker = new Thread(() => { for (int i = 0; i < 1000; i++) bus.RaiseAsyncEvent(AsyncEventType.E_RecvData, i); });
        worker.Start();
        // Joining first guarantees that all 1000 events are queued before the drain, and the empty
        // list shows that no listener ran on the worker thread.
        worker.Join();
        Assert.Empty(got);

        Host.RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 1000), got);
    }

    [Fact]
    public void EventsQueuedDuringTheDrainWaitForTheNextFrame()
    {
        var bus = MgrMessage.Instance;
        var got = new List<(int Frame, int Value)>();
        var frame = 0;
        // A listener that keeps the queue full (as a flooding peer would) cannot hold one frame.
        bus.AddEventListener(AsyncEventType.E_RecvData, p =>
        {
            got.Add((frame, (int)p!));
            // Adding 10 marks the generation: 0 and 1 are raised by the test, 10 and 11 by the
            // first drain, 20 and 21 by the second.
            bus.RaiseAsyncEvent(AsyncEventType.E_RecvData, (int)p + 10);
        });
        bus.RaiseAsyncEvent(AsyncEventType.E_RecvData, 0);
        bus.RaiseAsyncEvent(AsyncEventType.E_RecvData, 1);

        frame = 1; bus.Drain();
        frame = 2; bus.Drain();
        Assert.Equal(new[] { (1, 0), (1, 1), (2, 10), (2, 11) }, got);
        // 20 and 21 are still waiting, since a drain handles only what was queued when it began.
        Assert.Equal(2, bus.QueuedCount);
    }

    [Fact]
    public void AFaultingListenerDuringTheDrainIsLoggedAndEveryOtherDeliveryGoesOn()
    {
        var bus = MgrMessage.Instance;
        var got = new List<string>();
        // Throws for payload 0 only, so the same listener can prove with payload 1 that it is
        // still registered after its fault.
        bus.AddEventListener(AsyncEventType.E_RecvData, p => { if ((int)p! == 0) throw new InvalidOperationException("boom"); got.Add("first:" + p); });
        bus.AddEventListener(AsyncEventType.E_RecvData, p => got.Add("second:" + p));

        using var log = Log.Capture();
        bus.RaiseAsyncEvent(AsyncEventType.E_RecvData, 0);
        bus.RaiseAsyncEvent(AsyncEventType.E_RecvData, 1);
        Host.RunFrames(1);

        // "first:0" is missing because of the throw; the second listener still gets 0, and event 1
        // reaches both.
        Assert.Equal(new[] { "second:0", "first:1", "second:1" }, got);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void ImmediateRaiseHandsAFaultBackToTheRaiser()
    {
        var bus = MgrMessage.Instance;
        var later = false;
        bus.AddEventListener(NormalEventType.E_ShowLoadIng, _ => throw new InvalidOperationException("raised"));
        bus.AddEventListener(NormalEventType.E_ShowLoadIng, _ => later = true);
        Assert.Throws<InvalidOperationException>(() => bus.RaiseEvent(NormalEventType.E_ShowLoadIng, null));
        // An immediate raise stops at the fault, unlike the drain, so listeners registered later
        // are not called.
        Assert.False(later);
    }

    [Fact]
    public void DestroyingTheBusReleasesItsLuaReferencesAndEmptiesTheQueue()
    {
        var bus = MgrMessage.Instance;
        var func = LuaRecorder("d");
        bus.AddEventListenerLua2((int)AsyncEventType.E_ConnectSuc, _lua.NewTable(), func);
        // Left undelivered on purpose, so that destroying the bus has something to empty.
        bus.RaiseAsyncEvent(AsyncEventType.E_ConnectSuc, null);

        MgrMessage.Destory();

        // The bus takes ownership of a registered Lua function: destroying the bus disposes the
        // very wrapper the test still holds.
        Assert.True(func.IsDisposed);
        Assert.Equal(0, bus.QueuedCount);
    }
}
