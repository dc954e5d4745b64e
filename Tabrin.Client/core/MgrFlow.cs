using System.Collections;
using System.Globalization;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The traffic meter: bytes sent and received by the game socket, in total and per second. The socket's
/// threads add to the counters while the main thread's routine and overlay read and reset them, so every
/// 64-bit addition and every move-and-reset is one atomic operation.
/// </summary>
public class MgrFlow : ISingletonComponent<MgrFlow>, IOnGui
{
    private long _allUpFlow;
    private long _allDownFlow;
    private long _upFlowSecond;
    private long _downFlowSecond;
    private long _lastSecondUpFlow;
    private long _lastSecondDownFlow;

    /// <summary>The once-per-second routine while the meter runs.</summary>
    public Routine? Playing;

    /// <summary>Whether the socket counts traffic; read on the socket's threads. The switch is the game-data
    /// store's <see cref="MgrGameData.IsFlowOpen"/>, read here without creating the store.</summary>
    public static bool IsFlowOpen
    {
        get => MgrGameData.FlowOpen;
        set => MgrGameData.FlowOpen = value;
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

    // ---------------------------------------------------------------- overlay

    /// <summary>Seconds of real time between frame-rate samples.</summary>
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public int _iFontSize = 30;

    private readonly GUIStyle _fpsStyle = new() { TextColor = Color.Red, WordWrap = false };
    private readonly GUIStyle _flowStyle = new() { FontSize = 30, TextColor = Color.Red, WordWrap = false };

    protected override void Start()
    {
        f_LastInterval = (float)Time.RealtimeSinceStartup;
        i_Frames = 0;
    }

    protected override void Update()
    {
        i_Frames++;
        float now = (float)Time.RealtimeSinceStartup;
        float elapsed = now - f_LastInterval;
        if (elapsed > f_UpdateInterval)
        {
            f_Fps = i_Frames / elapsed;
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    protected override void OnEnable() => GUI.Register(this);
    protected override void OnDisable() => GUI.Unregister(this);

    /// <summary>The overlay lines while the meter is on: frame rate top right, traffic top left.</summary>
    public void OnGUI()
    {
        if (!IsFlowOpen || GUIEvent.Current?.Type != GUIEventType.Repaint) return;
        _fpsStyle.FontSize = _iFontSize;
        GUI.Label(new RectF(Screen.Width - 150, 0, 200, 600), "FPS:" + f_Fps.ToString("F2", CultureInfo.InvariantCulture), _fpsStyle);
        // The traffic lines run wider than their 200-pixel boxes; the overlay clips to the box, so they get the
        // screen's width instead of being cut after a few characters.
        float width = Math.Max(200, Screen.Width);
        GUI.Label(new RectF(0, 0, width, 600), UpFlowText(), _flowStyle);
        GUI.Label(new RectF(0, 50, width, 600), DownFlowText(), _flowStyle);
    }

    public string UpFlowText() => "上行流量：" + ToSpeed(AllUpFlow) + "     上行速度：" + ToSpeed(LastSecondUpFlow) + "/s";

    public string DownFlowText() => "下行流量：" + ToSpeed(AllDownFlow) + "     下行速度：" + ToSpeed(LastSecondDownFlow) + "/s";
}
