using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;

// The engine's runtime state (clock, scenes, object tree) is process-wide, so the cases of this assembly
// run one at a time. Each engine test derives from EngineTest, which starts from a fresh engine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tabrin.Engine.Tests;

public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly bool _oldConsole;

    protected EngineTest()
    {
        _oldConsole = Log.ToConsole;
        Log.ToConsole = false;
        EngineRuntime.Reset();
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Log.ToConsole = _oldConsole;
    }
}
