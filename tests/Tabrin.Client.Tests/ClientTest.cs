using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Tests.Shared;

// The engine is process-wide: the cases of this assembly run one at a time, each from a fresh engine and a
// fresh client state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tabrin.Client.Tests;

public abstract class ClientTest : IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly bool _oldConsole;

    protected ClientTest()
    {
        _oldConsole = Log.ToConsole;
        Log.ToConsole = false;
        EngineRuntime.Reset();
        TestServices.Fresh();
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Log.ToConsole = _oldConsole;
    }
}
