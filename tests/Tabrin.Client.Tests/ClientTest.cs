using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;

// Managers and the engine are process-wide: the cases of this assembly run one at a time, each from a
// fresh engine with every singleton slot emptied.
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
        SingletonRegistry.ResetAll();
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        SingletonRegistry.ResetAll();
        EngineRuntime.Reset();
        Log.ToConsole = _oldConsole;
    }
}
