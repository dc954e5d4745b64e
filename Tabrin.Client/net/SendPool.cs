namespace Tabrin.Client;

/// <summary>
/// Buffers for packets the packet layer writes itself (a request record's packet): rented on the main thread,
/// given back by the transport once the socket has taken the bytes or the packet was dropped. A buffer in
/// the pool is nobody's; a rented one is its packet's alone until given back, exactly once. Packets a caller
/// passes as its own array are never rented and never given back.
/// </summary>
internal static class SendPool
{
    private const int MinSize = 64;
    private const int MaxSize = 64 * 1024;
    private const int MaxPerSize = 32;

    // One stack per power of two from MinSize to MaxSize.
    private static readonly Stack<byte[]>[] s_free = CreateBuckets();

    private static Stack<byte[]>[] CreateBuckets()
    {
        var buckets = new Stack<byte[]>[BucketOf(MaxSize) + 1];
        for (var i = 0; i < buckets.Length; i++) buckets[i] = new Stack<byte[]>(MaxPerSize);
        return buckets;
    }

    private static int BucketOf(int size) => size <= MinSize ? 0 : 32 - int.LeadingZeroCount(size - 1) - 6;

    /// <summary>A buffer of at least <paramref name="size"/> bytes; beyond the largest size class a plain
    /// array of that size, which <see cref="Return"/> then ignores.</summary>
    public static byte[] Rent(int size)
    {
        if (size > MaxSize) return new byte[size];
        var bucket = BucketOf(size);
        var free = s_free[bucket];
        lock (free)
        {
            if (free.TryPop(out var buffer)) return buffer;
        }
        return new byte[MinSize << bucket];
    }

    /// <summary>Gives a rented buffer back; the caller must hold no reference to it afterwards.</summary>
    public static void Return(byte[] buffer)
    {
        var size = buffer.Length;
        if (size < MinSize || size > MaxSize || (size & (size - 1)) != 0) return;
        var free = s_free[BucketOf(size)];
        lock (free)
        {
            if (free.Count < MaxPerSize) free.Push(buffer);
        }
    }
}

/// <summary>A packet on its way out: the first <see cref="Length"/> bytes of <see cref="Bytes"/>, which belong
/// to <see cref="SendPool"/> when <see cref="Pooled"/> (and are given back by <see cref="Release"/>).</summary>
internal readonly record struct OutPacket(byte[] Bytes, int Length, bool Pooled)
{
    public static OutPacket Whole(byte[] packet) => new(packet, packet.Length, false);

    public ReadOnlyMemory<byte> Memory => Bytes.AsMemory(0, Length);

    /// <summary>Gives a pooled buffer back once nothing reads it any more; a caller's array stays the caller's.</summary>
    public void Release()
    {
        if (Pooled) SendPool.Return(Bytes);
    }
}
