using System.Collections;
using System.Globalization;
using Tabrin.Engine.Routines;

namespace Tabrin.Client;

/// <summary>
/// The traffic meter: bytes sent and received by the game socket, in total and per second. The socket's
/// threads add to the counters while the main thread's routine and overlay read and reset them, so every
/// 64-bit addition and every move-and-reset is one atomic operation.
/// </summary>
public class MgrFlow : ISingletonComponent<MgrFlow>
{
    private long _allUpFlow;
    private long _allDownFlow;
    private long _upFlowSecond;
    private long _downFlowSecond;
    private long _lastSecondUpFlow;
    private long _lastSecondDownFlow;

    /// <summary>The once-per-second routine while the meter runs.</summary>
    public Routine? Playing;

    private static volatile bool s_isFlowOpen;

    static MgrFlow() => SingletonRegistry.Register(() => s_isFlowOpen = false);

    /// <summary>
    /// Whether the socket counts traffic; read on the socket's threads. The game-data store's flag of the same
    /// name is meant to be this switch; until that store exists the switch lives here.
    /// </summary>
    public static bool IsFlowOpen
    {
        get => s_isFlowOpen;
        set => s_isFlowOpen = value;
    }

    public long AllUpFlow => Interlocked.Read(ref _allUpFlow);
    public long AllDownFlow => Interlocked.Read(ref _allDownFlow);
    public long UpFlowSecond => Interlocked.Read(ref _upFlowSecond);
    public long DownFlowSecond => Interlocked.Read(ref _downFlowSecond);
    public long LastSecondUpFlow => Interlocked.Read(ref _lastSecondUpFlow);
    public long LastSecondDownFlow => Interlocked.Read(ref _lastSecondDownFlow);

    /// <summary>Bytes of one packet sent (any thread).</summary>
    public void SetUpFlow(int length)
    {
        Interlocked.Add(ref _allUpFlow, length);
        Interlocked.Add(ref _upFlowSecond, length);
    }

    /// <summary>Bytes of one block received (any thread).</summary>
    public void SetDownFlow(int length)
    {
        Interlocked.Add(ref _allDownFlow, length);
        Interlocked.Add(ref _downFlowSecond, length);
    }

    /// <summary>Starts counting from zero and the per-second routine on the routine host.</summary>
    public void StartTime()
    {
        StopRoutine();
        Playing = MgrCoroutine.Instance.StartCoroutine(EverySecond());
        IsFlowOpen = true;
        Interlocked.Exchange(ref _allUpFlow, 0);
        Interlocked.Exchange(ref _allDownFlow, 0);
        Interlocked.Exchange(ref _upFlowSecond, 0);
        Interlocked.Exchange(ref _downFlowSecond, 0);
        Interlocked.Exchange(ref _lastSecondUpFlow, 0);
        Interlocked.Exchange(ref _lastSecondDownFlow, 0);
    }

    /// <summary>Stops counting; the counters keep their values.</summary>
    public void StopTime()
    {
        StopRoutine();
        IsFlowOpen = false;
    }

    private void StopRoutine()
    {
        var playing = Playing;
        Playing = null;
        if (playing != null && playing.IsRunning) playing.Stop();
    }

    private IEnumerator EverySecond()
    {
        while (true)
        {
            Interlocked.Exchange(ref _lastSecondUpFlow, Interlocked.Exchange(ref _upFlowSecond, 0));
            Interlocked.Exchange(ref _lastSecondDownFlow, Interlocked.Exchange(ref _downFlowSecond, 0));
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>A byte count as display text: "B" under 1024, then "Kb" and "M" with two decimals.</summary>
    public static string ToSpeed(long speed)
    {
        if (speed < 1024) return speed.ToString(CultureInfo.InvariantCulture) + "B";
        var kb = speed / 1024.0;
        if (kb < 1024) return kb.ToString("0.00", CultureInfo.InvariantCulture) + "Kb";
        return (speed / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture) + "M";
    }

    // ---- Overlay: frame-rate sampling and the three red labels drawn while IsFlowOpen (not built yet). ----
}
