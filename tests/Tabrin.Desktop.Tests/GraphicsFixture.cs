/*
 * Turns GPU work from test threads into jobs in a queue, which one background thread runs in order
 * after starting a Game. The constructor returns once that start has succeeded or failed; a
 * failure is stored and surfaces when Device is read. Dispose closes the queue, and the thread
 * then disposes the game and ends.
 */
using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tabrin.Desktop.Tests;

/// <summary>One MonoGame device for all display tests, owned by one thread (a GL context belongs to the
/// thread that made it); tests run their GPU work on it through <see cref="Run{T}"/>.</summary>
public sealed class GraphicsFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private Game? _game;
    private Exception? _startError;

    public GraphicsFixture()
    {
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                _game = new DeviceGame();
                _game.RunOneFrame();
            }
            catch (Exception ex) { _startError = ex; }
            // Reached after a failed start too; otherwise the constructor would wait forever.
            ready.Set();
            foreach (var work in _work.GetConsumingEnumerable()) work();
            _game?.Dispose();
        }) { IsBackground = true, Name = "gl" };
        _thread.Start();
        ready.Wait();
    }

    public GraphicsDevice Device => _game?.GraphicsDevice ?? throw new InvalidOperationException("no graphics device (is a display set? run under xvfb-run)", _startError);

    /// <summary>
    /// Blocks until the job is done. Calling it from inside a job would deadlock, because the only
    /// thread able to run the inner job would be waiting for it.
    /// </summary>
    public T Run<T>(Func<GraphicsDevice, T> work)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            // Catching here keeps a failing job from ending the shared thread.
            try { done.SetResult(work(Device)); }
            catch (Exception ex) { done.SetException(ex); }
        });
        // GetResult rethrows the job's own exception unwrapped, so an assertion failing inside a
        // job is reported as itself.
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Jobs already queued still run before the loop ends.
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }

    private sealed class DeviceGame : Game
    {
        public DeviceGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 320, PreferredBackBufferHeight = 200, PreferredDepthStencilFormat = DepthFormat.None };
        }
    }
}

[CollectionDefinition("graphics")]
public sealed class GraphicsCollection : ICollectionFixture<GraphicsFixture>;
