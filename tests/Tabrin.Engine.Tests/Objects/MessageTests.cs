using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests.Objects;

public class MessageTests : EngineTest
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread, int Frame)> Got = new();
        public int Pings;
        public void OnPlatformMessage(string text) => Got.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));
        private void Ping() => Pings++;
        public void Fails(string _) => throw new InvalidOperationException("bad message");
    }

    [Fact]
    public void MessageFromAWorkerThreadArrivesOnTheMainThreadAtTheNextFrame()
    {
        var go = new GameObject("GameSingleton");
        var r = go.AddComponent<Receiver>();
        int main = Environment.CurrentManagedThreadId;
        Host.RunFrames(2);

        var worker = new Thread(() =>
        {
            go.SendMessage("OnPlatformMessage", "from-worker");
            GameObject.SendMessageTo("GameSingleton", "OnPlatformMessage", "by-name");
        });
        worker.Start();
        worker.Join();
        Assert.Empty(r.Got);                       // nothing runs on the worker

        Host.RunFrames(1);
        Assert.Equal(new[] { ("from-worker", main, 3), ("by-name", main, 3) }, r.Got);
    }

    [Fact]
    public void MainThreadMessageIsDeliveredAtOnceToMatchingMethodsOnly()
    {
        var go = new GameObject("G");
        var r = go.AddComponent<Receiver>();
        go.SendMessage("Ping");                    // private, no argument
        go.SendMessage("OnPlatformMessage", "x");
        Assert.Equal(1, r.Pings);
        Assert.Single(r.Got);

        using var log = Log.Capture();
        go.SendMessage("Nobody", "x");
        Assert.True(log.Contains("SendMessage Nobody has no receiver on 'G'"));
        go.SendMessage("Nobody", "x", SendMessageOptions.DontRequireReceiver);
        go.SendMessage("Fails", "x");
        Assert.True(log.Contains("Fails of Receiver on 'G' failed"));

        go.SetActive(false);                       // inactive objects get nothing
        go.SendMessage("Ping", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(1, r.Pings);
    }

    [Fact]
    public void MessageQueuedForADestroyedObjectIsDropped()
    {
        var go = new GameObject("G");
        var r = go.AddComponent<Receiver>();
        var t = new Thread(() => go.SendMessage("OnPlatformMessage", "late"));
        t.Start(); t.Join();
        EngineObject.DestroyImmediate(go);
        Host.RunFrames(1);
        Assert.Empty(r.Got);
    }

    [Fact]
    public void QueueRunsPostedWorkInOrderAndSurvivesAFault()
    {
        var seen = new List<int>();
        using var log = Log.Capture();
        var q = EngineRuntime.MainThreadQueue;
        q.Post(() => seen.Add(1));
        q.Post(() => throw new InvalidOperationException("x"));
        q.Post(() => { seen.Add(2); q.Post(() => seen.Add(3)); });
        Host.RunFrames(1);
        Assert.Equal(new[] { 1, 2 }, seen);        // work posted while draining waits a frame
        Host.RunFrames(1);
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.True(log.Contains("main-thread work item failed"));
    }

    [Fact]
    public void ObjectsCannotBeCreatedOffTheMainThread()
    {
        var go = new GameObject("G");
        Exception? create = null, add = null;
        var t = new Thread(() =>
        {
            try { _ = new GameObject("Worker"); } catch (Exception ex) { create = ex; }
            try { go.AddComponent<Receiver>(); } catch (Exception ex) { add = ex; }
        });
        t.Start(); t.Join();
        Assert.IsType<InvalidOperationException>(create);
        Assert.IsType<InvalidOperationException>(add);
        Assert.Null(go.GetComponent<Receiver>());
    }
}
