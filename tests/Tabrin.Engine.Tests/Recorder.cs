using Tabrin.Engine.Loop;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Tests;

/// <summary>A shared, ordered list of what happened, written by test components.</summary>
public sealed class Journal
{
    public readonly List<string> Entries = new();
    public void Add(string entry) => Entries.Add(entry);
    public void Clear() => Entries.Clear();
    public string Text => string.Join(" ", Entries);
    public static readonly Journal Shared = new();
}

/// <summary>Writes "Label.Method" for every life-cycle call.</summary>
public class Recorder : Behaviour
{
    // Awake runs inside AddComponent, so the label must be known before the component exists.
    [ThreadStatic] private static string? _nextLabel;
    [ThreadStatic] private static Journal? _nextJournal;

    [NotSetting] public string Label;
    [NotSetting] public Journal Journal;

    public Recorder()
    {
        Label = _nextLabel ?? "R";
        Journal = _nextJournal ?? Journal.Shared;
    }

    public static T AddTo<T>(GameObject go, string label, Journal journal) where T : Recorder
    {
        _nextLabel = label;
        _nextJournal = journal;
        try { return go.AddComponent<T>(); }
        finally { _nextLabel = null; _nextJournal = null; }
    }

    public static Recorder AddTo(GameObject go, string label, Journal journal) => AddTo<Recorder>(go, label, journal);

    private void Add(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected override void OnApplicationQuit() => Add("Quit");
}

/// <summary>A renderer that only writes "draw" and "overlay" to a journal.</summary>
public sealed class JournalRenderer(Journal journal) : IFrameRenderer
{
    public void DrawFrame() => journal.Add("draw");
    public void DrawOverlay() => journal.Add("overlay");
}
