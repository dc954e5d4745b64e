namespace Tabrin.Client;

/// <summary>
/// Bodies of received packets that every handler only borrowed (read while it ran, kept neither the body
/// nor the packet), for later packets of the same length: a body array is exactly its packet's length,
/// which the handlers rely on. The slicing thread rents, the main thread gives back after dispatch.
/// </summary>
internal sealed class BodyPool
{
    public const int MaxLength = 4096;
    private const int MaxPerLength = 16;
    private const int MaxBytes = 1 << 20;

    private readonly Dictionary<int, Stack<byte[]>> _free = new();
    private int _bytes;

    /// <summary>A body array of exactly <paramref name="length"/> bytes (contents undefined).</summary>
    public byte[] Rent(int length)
    {
        if (length <= MaxLength)
        {
            lock (_free)
            {
                if (_free.TryGetValue(length, out var stack) && stack.TryPop(out var body))
                {
                    _bytes -= length;
                    return body;
                }
            }
        }
        return new byte[length];
    }

    /// <summary>Gives back a body nobody holds any more.</summary>
    public void Return(byte[] body)
    {
        var length = body.Length;
        if (length == 0 || length > MaxLength) return;
        lock (_free)
        {
            if (_bytes + length > MaxBytes) return;
            if (!_free.TryGetValue(length, out var stack)) _free[length] = stack = new Stack<byte[]>();
            if (stack.Count >= MaxPerLength) return;
            stack.Push(body);
            _bytes += length;
        }
    }

    /// <summary>Bodies waiting for reuse (tests and diagnostics).</summary>
    public int Count
    {
        get
        {
            lock (_free) return _free.Values.Sum(s => s.Count);
        }
    }
}
