using Tabrin.Engine.Content;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Motion;
using Tabrin.Engine.Routines;
using Tabrin.Engine.Scenes;

namespace Tabrin.Engine.Hosting;

/// <summary>Everything one engine instance owns. Objects remember the state they were made in, so
/// objects left over from before <see cref="EngineRuntime.Reset"/> cannot disturb the new one.</summary>
internal sealed class EngineState
{
    public EngineState()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new EngineTime();
        Queue = new MainThreadQueue();
        Routines = new RoutineScheduler(this);
        Loop = new FrameLoop(this);
        Scenes = new SceneRuntime(this);
        Content = new ContentRuntime();
        Motion = new MotionRuntime();
    }

    public volatile int MainThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public EngineTime Time { get; }
    public MainThreadQueue Queue { get; }
    public RoutineScheduler Routines { get; }
    public FrameLoop Loop { get; }
    public SceneRuntime Scenes { get; }
    public ContentRuntime Content { get; }
    public System.Random Random { get; set; } = new();
    public MotionRuntime Motion { get; }
}
