using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Bundles;

/// <summary>An asynchronous bundle load. Results are set before <see cref="IsDone"/> turns true, so a
/// routine that saw IsDone reads them safely on the main thread.</summary>
public sealed class AssetBundleCreateRequest : IAsyncCompletion
{
    private volatile bool _done;

    private AssetBundleCreateRequest() { }

    public bool IsDone => _done;
    public float Progress => _done ? 1f : 0f;

    /// <summary>The bundle, or null until done or when the load failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? Error { get; private set; }

    internal static AssetBundleCreateRequest Start(string source, Func<(bool Ok, AssetBundle? Bundle, string? Error)> load)
    {
        var request = new AssetBundleCreateRequest();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            (bool ok, AssetBundle? bundle, string? error) result;
            try
            {
                result = load();
            }
            catch (Exception e)
            {
                result = (false, null, $"unexpected failure: {e.Message}");
            }
            if (!result.ok) Log.Error($"asset bundle {source} not loaded: {result.error}");
            request.AssetBundle = result.bundle;
            request.Error = result.ok ? null : result.error;
            request._done = true;
        });
        return request;
    }
}
