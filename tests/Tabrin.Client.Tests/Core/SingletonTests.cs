/*
 * Covers the two kinds of singleton the client uses: plain objects from ISingleton and components
 * from ISingletonComponent. Component managers share one object named "GameSingleton", reachable
 * as Siginteon.sing, which the first Instance read on the main thread builds with the bus as its
 * first component. Component order is update order here, so the tests fix the order of the listed
 * managers and check that a packet passes from bus to network manager within one frame. Destroying
 * any one component manager takes the carrier and the others with it.
 */
using System.Collections;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client.Tests.Core;

public class SingletonTests : ClientTest
{
    private sealed class PlainManager : ISingleton<PlainManager> { }

    private sealed class DisposableManager : ISingleton<DisposableManager>, IDisposable
    {
        /// <summary>
        /// Static, because the count has to be read after the instance itself has been dropped.
        /// </summary>
        public static int Disposed;
        public void Dispose() => Disposed++;
    }

    private sealed class FirstManager : ISingletonComponent<FirstManager>
    {
        public string? CarrierNameAtAwake;
        /// <summary>
        /// Awake runs while the component is being attached, so this records whether the carrier
        /// already had its name by then.
        /// </summary>
        protected override void Awake() => CarrierNameAtAwake = GameObject.Name;
    }

    private sealed class SecondManager : ISingletonComponent<SecondManager> { }

    [Fact]
    public void PlainSingletonIsCreatedOnceAndDestoryDisposesOnlyWhenItCan()
    {
        var first = PlainManager.Instance;
        Assert.Same(first, PlainManager.Instance);
        PlainManager.Destory();
        Assert.NotSame(first, PlainManager.Instance);

        // A static count outlives the instance, so it starts from zero here.
        DisposableManager.Disposed = 0;
        _ = DisposableManager.Instance;
        DisposableManager.Destory();
        // The second call finds no instance and must not create one just to dispose it, so the
        // count stays at 1.
        DisposableManager.Destory();
        Assert.Equal(1, DisposableManager.Disposed);
    }

    [Fact]
    public void ComponentManagersShareOneCarrierBuiltWithTheBus()
    {
        var first = FirstManager.Instance;
        var second = SecondManager.Instance;

        Assert.Same(first.GameObject, second.GameObject);
        Assert.Equal("GameSingleton", first.GameObject.Name);
        // The bus is the carrier's first component, so a later manager finds the carrier named already.
        Assert.Equal("GameSingleton", first.CarrierNameAtAwake);
        Assert.Single(FindAllNamed("GameSingleton"));
        Assert.Same(first, FirstManager.Instance);
        Assert.Same(Siginteon.sing, first.GameObject);
    }

    /// <summary>
    /// The bus comes first in every case. Reading a listed manager also brings in those listed
    /// before it: MgrServerInfo alone yields the bus, MgrCoroutine, MgrNetWork and then itself. An
    /// unlisted manager has no fixed place and sits where its read put it, after the bus.
    /// </summary>
    public static TheoryData<string, string[], string[]> CarrierOrders => new()
    {
        // case, managers read in this order, components on the carrier
        { "the bus alone", ["MgrMessage"], ["MgrMessage"] },
        { "the network manager first", ["MgrNetWork"], ["MgrMessage", "MgrCoroutine", "MgrNetWork"] },
        { "the routine host, then the bus", ["MgrCoroutine", "MgrMessage"], ["MgrMessage", "MgrCoroutine"] },
        { "an unlisted manager first", ["FirstManager", "MgrNetWork"], ["MgrMessage", "FirstManager", "MgrCoroutine", "MgrNetWork"] },
        { "the connection keeper after the network manager", ["MgrServerInfo"], ["MgrMessage", "MgrCoroutine", "MgrNetWork", "MgrServerInfo"] },
        { "an unlisted manager between", ["MgrMessage", "SecondManager", "MgrCoroutine"], ["MgrMessage", "SecondManager", "MgrCoroutine"] },
    };

    [Theory]
    [MemberData(nameof(CarrierOrders))]
    public void ListedManagersSitOnTheCarrierInTheFixedOrderWhicheverIsReadFirst(string name, string[] reads, string[] components)
    {
        foreach (var read in reads) Read(read);
        var carrier = Assert.IsType<GameObject>(Siginteon.sing);
        // Compares the whole sequence, so an extra, missing or misplaced component fails; the case
        // name serves as the failure message.
        Assert.True(components.SequenceEqual(carrier.GetComponents<Behaviour>().Select(c => c.GetType().Name)), name);
    }

    private static void Read(string manager)
    {
        // The cast on the first arm gives the switch a common type for managers that are otherwise
        // unrelated classes.
        _ = manager switch
        {
            "MgrMessage" => (Behaviour)MgrMessage.Instance,
            "MgrCoroutine" => MgrCoroutine.Instance,
            "MgrNetWork" => MgrNetWork.Instance,
            "MgrServerInfo" => MgrServerInfo.Instance,
            "FirstManager" => FirstManager.Instance,
            "SecondManager" => SecondManager.Instance,
            _ => throw new ArgumentException(manager),
        };
    }

    /// <summary>A transport whose packets the test hands to the bus as the socket's thread does.</summary>
    private sealed class ProbeClient(IAsyncEventBus bus) : NetClient(bus)
    {
        /// <summary>
        /// Stamps the packet with the connection of this client's own message layer, which is why
        /// it is built inside the subclass.
        /// </summary>
        public stRecv Packet(uint cmd) => new(new stNetHeader(cmd, 0), null) { connection = _msg.Connection };
    }

    [Fact]
    public void APacketQueuedBeforeAFrameIsHandledInThatFrame()
    {
        // The network manager read first: the bus still comes before it, so within one frame the bus drains
        // its queue before the network manager dispatches what the drain delivered.
        var net = MgrNetWork.Instance;
        var probe = new ProbeClient(MgrMessage.Instance);
        net.net = probe;
        // Stays -1 if the handler never runs, which no frame number would match.
        int handledAt = -1;
        probe.RegisterRecvHandle((_, _) => handledAt = Time.FrameCount);
        Host.RunFrames(1);

        // Raised from another thread, so the packet can only be queued here and has to wait for
        // the main thread's drain.
        var worker = new Thread(() => ((IAsyncEventBus)MgrMessage.Instance).RaiseAsyncEvent(Message.E_RecvData, probe.Packet(0x2008001)));
        worker.Start();
        worker.Join();
        int frame = Time.FrameCount;
        Host.RunFrames(1);

        // Only one frame has run since the packet was queued. Were the network manager updated
        // before the bus, it would find nothing to dispatch in that frame and handledAt would
        // still be -1.
        Assert.Equal(frame + 1, handledAt);
    }

    [Fact]
    public void DestoryTakesEveryManagerWithTheCarrierAndTheNextReadBuildsANewOne()
    {
        var first = FirstManager.Instance;
        var second = SecondManager.Instance;
        var carrier = first.GameObject;

        // Called on the second manager only, yet the checks below find the first one dead as well,
        // because both lived on the same object.
        SecondManager.Destory();

        Assert.False(EngineObject.IsAlive(carrier));
        Assert.False(EngineObject.IsAlive(first));
        var again = FirstManager.Instance;
        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(carrier, again.GameObject);
        Assert.Equal("GameSingleton", again.GameObject.Name);
        // The rebuilt carrier does not revive the old manager; a reference held across Destory
        // stays dead.
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void GetInstanceRefCreatesNothing()
    {
        Assert.Null(FirstManager.GetInstanceRef());
        Assert.Null(GameObject.Find("GameSingleton"));
        // All three ways of looking stay empty: the reference, a search by name and the carrier
        // field.
        Assert.Null(Siginteon.sing);
    }

    [Fact]
    public void InstanceReadOffTheMainThreadCreatesNothing()
    {
        FirstManager? seen = null;
        // The read returns null instead of throwing, so code on a worker thread must be ready for
        // a missing manager.
        var worker = new Thread(() => seen = FirstManager.Instance);
        worker.Start();
        worker.Join();
        Assert.Null(seen);
        Assert.Null(Siginteon.sing);
    }

    [Fact]
    public void ManagersAndTheirRoutinesSurviveASceneSwitch()
    {
        var ticks = 0;
        IEnumerator Counting()
        {
            while (true) { ticks++; yield return null; }
        }
        var host = MgrCoroutine.Instance;
        // The first step runs inside StartCoroutine, so ticks is 1 before any frame has run.
        host.StartCoroutine(Counting());
        Host.RunFrames(3);

        // The cast picks the overload that takes an action; the new scene creates only its own
        // object, so the managers must have come through from before.
        SceneManager.RegisterScene("other", (Action<Scene>)(_ => new GameObject("Thing")));
        SceneManager.LoadScene("other");
        Host.RunFrames(3);

        Assert.Equal("other", SceneManager.ActiveScene.Name);
        Assert.True(EngineObject.IsAlive(host));
        Assert.Same(host, MgrCoroutine.Instance);
        Assert.Equal(7, ticks); // once at the start, then once a frame through both scenes
    }

    /// <summary>
    /// Goes through transforms, which each GameObject has, and includes inactive ones so that a
    /// hidden second carrier would be counted too.
    /// </summary>
    private static IEnumerable<GameObject> FindAllNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g.Name == name);
}
