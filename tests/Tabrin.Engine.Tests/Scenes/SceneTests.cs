/*
 * Drives the scene manager through a headless host, frame by frame, and checks when a load or
 * unload takes effect, in which order callbacks run and what remains of the old scene. Tests
 * register a scene under a name, as a build callback or as scene text, or write a scene file below
 * a content root. They then request a load and call Host.RunFrames to let it happen. Recorders
 * write their callbacks to a journal, whose text gives the exact order. The frame counts between
 * request and assertion are part of what is tested.
 */
using System.Collections;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Scenes;

namespace Tabrin.Engine.Tests.Scenes;

/// <summary>
/// A recorder that scene text can create by its type name, with one setting to fill in and a hook
/// into its destruction.
/// </summary>
public sealed class SceneProbe : Recorder
{
    /// <summary>
    /// Filled from a "note = ..." line under the component in scene text, so a test can tell that
    /// settings were applied.
    /// </summary>
    public string Note = "";
    /// <summary>
    /// Lets a test run code in the middle of a scene switch, while the old scene is being torn
    /// down.
    /// </summary>
    public Action? Destroyed;

    protected override void OnDestroy()
    {
        // The base call comes first, so the recorder's own teardown is done before the test's
        // callback runs.
        base.OnDestroy();
        Destroyed?.Invoke();
    }
}

public class SceneTests : EngineTest
{
    /// <summary>
    /// Name of the active scene before any load has gone through; seeing it later proves that a
    /// held or failed load did not switch.
    /// </summary>
    private const string SceneRuntimeInitial = "untitled";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with an empty
    /// journal.
    /// </summary>
    private readonly Journal _j = new();

    /// <summary>
    /// Scene text refers to components by name, so the type must be registered before the first
    /// text that uses it is read. A static constructor runs once, ahead of the first test instance.
    /// </summary>
    static SceneTests() => ComponentTypes.Register<SceneProbe>();

    // One fixed step per frame keeps the expected call lists exact.
    public SceneTests() => Tabrin.Engine.Loop.Time.FixedDeltaTime = (float)Hosting.HeadlessHost.DefaultFrameSeconds;

    [Fact]
    public void SingleLoadReplacesSceneObjectsAtTheEndOfTheFrameAndKeepsPersistentOnes()
    {
        SceneManager.RegisterScene("next", scene => Recorder.AddTo(new GameObject("New"), "New", _j));
        var keep = new GameObject("Keep");
        var k = Recorder.AddTo(keep, "Keep", _j);
        EngineObject.DontDestroyOnLoad(keep);
        // The routine belongs to the persistent object and must outlive the switch.
        var routine = k.StartCoroutine(Forever());
        var old = new GameObject("Old");
        Recorder.AddTo(old, "Old", _j);
        // Gets Awake, OnEnable and Start of both objects out of the way, so that after Clear the
        // journal holds only the frame under test.
        Host.RunFrames(1);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, mode) => loaded.Add($"{s.Name}:{mode}");
        _j.Clear();

        SceneManager.LoadScene("next");
        Assert.True(EngineObject.IsAlive(old));                 // nothing happens inside the call
        Host.RunFrames(1);
        // The old scene still gets its whole frame. Only after the last LateUpdate is it torn down
        // and the new one built, and New has no Start yet.
        Assert.Equal("Keep.FixedUpdate Old.FixedUpdate Keep.Update Old.Update Keep.LateUpdate Old.LateUpdate "
                   + "Old.OnDisable Old.OnDestroy New.Awake New.OnEnable", _j.Text);
        Assert.False(EngineObject.IsAlive(old));
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(routine.IsRunning);
        Assert.Equal("next", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "next:Single" }, loaded);
        // DontDestroyOnLoad moved the object into the persistent scene, which a Single load does
        // not replace.
        Assert.Same(SceneManager.PersistentScene, keep.Scene);

        _j.Clear();
        Host.RunFrames(1);
        // Start of the new object runs at the head of the next frame, before the first FixedUpdate
        // of either object.
        Assert.Equal("New.Start Keep.FixedUpdate New.FixedUpdate Keep.Update New.Update Keep.LateUpdate New.LateUpdate", _j.Text);
    }

    /// <summary>
    /// Never ends by itself, so IsRunning can turn false only if something stops the routine.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        // Indentation carries the structure: a component sits two spaces below its object and a
        // setting two further in.
        SceneManager.RegisterScene("hall", "object HallRoot\n  component SceneProbe\n    note = hall\n");
        var op = SceneManager.LoadSceneAsync("hall");
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        Host.RunFrames(1);
        Assert.Equal(0.9f, op.Progress);
        // Ten more frames show that the hold has no time limit and that nothing of the scene leaks
        // out meanwhile.
        Host.RunFrames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("HallRoot"));
        Assert.Equal(SceneRuntimeInitial, SceneManager.ActiveScene.Name);

        // Permission alone changes nothing at once; the next frame activates the scene and takes
        // progress from 0.9 to 1.
        op.AllowSceneActivation = true;
        Host.RunFrames(1);
        Assert.Equal(1f, op.Progress);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("hall", SceneManager.ActiveScene.Name);
        Assert.Equal("hall", GameObject.Find("HallRoot")!.GetComponent<SceneProbe>()!.Note);
    }

    [Fact]
    public void ARoutineWaitingOnALoadResumesWhenItIsDoneAndLaterLoadsQueueBehindAHeldOne()
    {
        SceneManager.RegisterScene("a", "object A\n");
        SceneManager.RegisterScene("b", "object B\n");
        var host = new GameObject("Loader");
        // Load "a" replaces the current scene. Without this the loader would be destroyed with it,
        // and its routine would never reach "done".
        EngineObject.DontDestroyOnLoad(host);
        var probe = host.AddComponent<SceneProbe>();
        SceneLoadOperation? first = null;
        IEnumerator Load()
        {
            first = SceneManager.LoadSceneAsync("a");
            first.AllowSceneActivation = false;
            // Progress stops at 0.9 while activation is held, so waiting for 1 here would never
            // end.
            yield return new WaitUntil(() => first.Progress >= 0.9f);
            _j.Add("ready");
            // The pause must outlast the first four frames, where only "ready" is expected, and
            // end within the following ten.
            yield return new WaitForSeconds(0.1f);
            first.AllowSceneActivation = true;
            yield return first;
            _j.Add($"done:{SceneManager.ActiveScene.Name}");
        }
        probe.StartCoroutine(Load());
        Host.RunFrames(1);
        // Requested a frame later, so "a" is already ahead in the queue. Additive mode lets "b"
        // join "a" instead of replacing it.
        var second = SceneManager.LoadSceneAsync("b", LoadSceneMode.Additive);
        Host.RunFrames(3);
        Assert.Equal("ready", _j.Text);
        Assert.False(second.IsDone);                       // waits behind the held load
        Host.RunFrames(10);
        Assert.Equal("ready done:a", _j.Text);
        Assert.True(second.IsDone);
        // The list follows load order, and the additive load leaves the active scene as it was.
        Assert.Equal(new[] { "a", "b" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("a", SceneManager.ActiveScene.Name);

        var unload = SceneManager.UnloadSceneAsync("b");
        Host.RunFrames(1);
        Assert.True(unload.IsDone);
        Assert.Null(GameObject.Find("B"));
        Assert.NotNull(GameObject.Find("A"));
    }

    [Fact]
    public void ALoadAtOnceGoesAheadOfAHeldLoadAndAnAbandonedHeldLoadNeverActivates()
    {
        SceneManager.RegisterScene("target", "object Target\n");
        SceneManager.RegisterScene("other", "object Other\n");
        var held = SceneManager.LoadSceneAsync("target");
        held.AllowSceneActivation = false;
        Host.RunFrames(1);
        // Queued second, it serves to show whether the held load still blocks the queue.
        var behind = SceneManager.LoadSceneAsync("other", LoadSceneMode.Additive);

        SceneManager.LoadScene("other");
        Host.RunFrames(1);
        Assert.NotNull(GameObject.Find("Other"));            // the load at once did not wait
        Assert.Equal("other", SceneManager.ActiveScene.Name);
        Assert.False(behind.IsDone);                         // a background load still waits behind the held one

        held.Abandon();
        // Permission given after Abandon must not bring the load back to life.
        held.AllowSceneActivation = true;
        Host.RunFrames(3);
        Assert.True(held.IsAbandoned);
        Assert.Equal("abandoned", held.Error);
        Assert.Null(GameObject.Find("Target"));
        Assert.True(behind.IsDone);                          // nothing holds the queue any more
        // The name appears twice because the immediate load and the additive one each made their
        // own scene from the same text.
        Assert.Equal(new[] { "other", "other" }, SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void ALoadAbandonedByTheTeardownOfAnEarlierLoadInTheSameSwitchNeverActivates()
    {
        SceneManager.RegisterScene("target", "object Target\n");
        SceneManager.RegisterScene("next", "object Next\n");
        // The owner lives in the initial scene, so the first load destroys it and fires Destroyed.
        var owner = new GameObject("Owner").AddComponent<SceneProbe>();
        Host.RunFrames(1);

        SceneManager.LoadScene("next");                      // replaces the owner's scene first
        var op = SceneManager.LoadSceneAsync("target");       // then would replace "next"
        // Runs from OnDestroy during the first switch, when the second load is already requested
        // but not yet activated. The cancellation must still count when its turn comes.
        owner.Destroyed = () => op.Abandon();
        Host.RunFrames(2);
        Assert.NotNull(GameObject.Find("Next"));
        Assert.Null(GameObject.Find("Target"));
        Assert.True(op.IsAbandoned);
    }

    [Fact]
    public void UnknownOrUnsafeNamesAreLoggedAndChangeNothing()
    {
        var stay = new GameObject("Stay");
        using var log = Log.Capture();
        SceneManager.LoadScene("nowhere");
        // A refused name gives an operation that finishes with an Error, so a caller waiting on it
        // is not left hanging.
        var bad = SceneManager.LoadSceneAsync("../../etc/passwd");
        Host.RunFrames(2);
        Assert.True(bad.IsDone);
        Assert.Contains("not a valid scene name", bad.Error);
        Assert.True(log.Contains("scene 'nowhere' not found"));
        Assert.True(EngineObject.IsAlive(stay));
        Assert.Equal(SceneRuntimeInitial, SceneManager.ActiveScene.Name);
        Assert.False(SceneManager.SceneExists("../x"));
    }

    [Fact]
    public void ABadSceneFileIsReportedWithFileAndLineAndTheCurrentSceneStays()
    {
        var dir = Directory.CreateTempSubdirectory("tabrin-scenes-");
        try
        {
            // Scene files are found as scenes/<name>.scene below the content root.
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            var file = Path.Combine(dir.FullName, "scenes", "broken.scene");
            // The unknown setting is on the sixth line, hence ":6:" below. Canvas comes before it
            // and is valid, so its absence later shows that a bad file leaves no half-built scene.
            File.WriteAllText(file, "object Canvas\n  component SceneProbe\n    note = ok\n  object Hint\n    component SceneProbe\n      nope = 1\n");
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "fine.scene"), "object Fine\n");
            ContentLibrary.ContentRoot = dir.FullName;
            var stay = new GameObject("Stay");

            using var log = Log.Capture();
            var op = SceneManager.LoadSceneAsync("broken");
            Host.RunFrames(1);
            Assert.True(op.IsDone);
            Assert.Contains($"{file}:6: SceneProbe has no setting 'nope'", op.Error);
            Assert.True(log.Contains($"{file}:6:"));
            Assert.Null(GameObject.Find("Canvas"));
            Assert.True(EngineObject.IsAlive(stay));

            SceneManager.LoadScene("fine");
            Host.RunFrames(1);
            // A scene read from disk keeps the full path of its file as SourcePath.
            Assert.Equal(file.Replace("broken", "fine"), SceneManager.ActiveScene.SourcePath);
            Assert.NotNull(GameObject.Find("Fine"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
