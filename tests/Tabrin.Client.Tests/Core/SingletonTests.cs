using System.Collections;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Scenes;

namespace Tabrin.Client.Tests.Core;

public class SingletonTests : ClientTest
{
    private sealed class PlainManager : ISingleton<PlainManager> { }

    private sealed class DisposableManager : ISingleton<DisposableManager>, IDisposable
    {
        public static int Disposed;
        public void Dispose() => Disposed++;
    }

    private sealed class FirstManager : ISingletonComponent<FirstManager>
    {
        public string? CarrierNameAtAwake;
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

        DisposableManager.Disposed = 0;
        _ = DisposableManager.Instance;
        DisposableManager.Destory();
        DisposableManager.Destory();
        Assert.Equal(1, DisposableManager.Disposed);
    }

    [Fact]
    public void ComponentManagersShareOneCarrierNamedAfterTheFirstAwake()
    {
        var first = FirstManager.Instance;
        var second = SecondManager.Instance;

        Assert.Same(first.GameObject, second.GameObject);
        Assert.Equal("GameSingleton", first.GameObject.Name);
        Assert.NotEqual("GameSingleton", first.CarrierNameAtAwake);
        Assert.Single(FindAllNamed("GameSingleton"));
        Assert.Same(first, FirstManager.Instance);
    }

    [Fact]
    public void DestoryTakesEveryManagerWithTheCarrierAndTheNextReadBuildsANewOne()
    {
        var first = FirstManager.Instance;
        var second = SecondManager.Instance;
        var carrier = first.GameObject;

        SecondManager.Destory();

        Assert.False(EngineObject.IsAlive(carrier));
        Assert.False(EngineObject.IsAlive(first));
        var again = FirstManager.Instance;
        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(carrier, again.GameObject);
        Assert.Equal("GameSingleton", again.GameObject.Name);
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void GetInstanceRefCreatesNothing()
    {
        Assert.Null(FirstManager.GetInstanceRef());
        Assert.Null(GameObject.Find("GameSingleton"));
        Assert.Null(Siginteon.sing);
    }

    [Fact]
    public void InstanceReadOffTheMainThreadCreatesNothing()
    {
        FirstManager? seen = null;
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
        host.StartCoroutine(Counting());
        Host.RunFrames(3);

        SceneManager.RegisterScene("other", (Action<Scene>)(_ => new GameObject("Thing")));
        SceneManager.LoadScene("other");
        Host.RunFrames(3);

        Assert.Equal("other", SceneManager.ActiveScene.Name);
        Assert.True(EngineObject.IsAlive(host));
        Assert.Same(host, MgrCoroutine.Instance);
        Assert.Equal(7, ticks); // once at the start, then once a frame through both scenes
    }

    private static IEnumerable<GameObject> FindAllNamed(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g.Name == name);
}
