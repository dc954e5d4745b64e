using Tabrin.Engine.Loop;

namespace Tabrin.Engine.Hosting;

/// <summary>
/// The process's current engine: clock, frame loop, scenes, routines, main-thread queue. Game code reaches
/// it through the static facades (Time, SceneManager, GameObject.Find...). <see cref="Reset"/> replaces it
/// with a fresh one, and makes the calling thread the main thread; tests call it before each case and run
/// engine tests one at a time (they share this state).
/// </summary>
public static class EngineRuntime
{
    private static volatile EngineState _state = new();

    internal static EngineState State => _state;

    /// <summary>Drops every object, scene, routine and queued work item and starts a fresh engine.</summary>
    public static void Reset() => _state = new EngineState();

    /// <summary>Makes the calling thread the main thread (a host calls this before its first frame).</summary>
    public static void ClaimMainThread() => _state.MainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => _state.IsMainThread;

    public static FrameLoop Loop => _state.Loop;
    public static EngineTime Time => _state.Time;
    public static MainThreadQueue MainThreadQueue => _state.Queue;

    /// <summary>Routines parked at some wait (diagnostics and tests).</summary>
    public static int WaitingRoutineCount => _state.Routines.WaitingCount;
}
