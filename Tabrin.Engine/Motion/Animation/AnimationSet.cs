using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;

namespace Tabrin.Engine.Motion;

/// <summary>
/// The states, clips and transitions an <see cref="Animator"/> plays, read from an animation-set file
/// (content/animations/NAME.animset; the format is in content/FORMAT.md). Immutable once built; many
/// animators may share one.
/// </summary>
public sealed class AnimationSet
{
    public const string Extension = ".animset";
    public const string Folder = "animations";

    internal AnimationSet(string name, AnimationState[] states, AnimationClip[] clips, AnimationTransition[] transitions, int defaultState)
    {
        Name = name;
        States = states;
        Clips = clips;
        Transitions = transitions;
        DefaultStateIndex = defaultState;
        var triggers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in transitions) if (t.Trigger is not null) triggers.Add(t.Trigger);
        Triggers = triggers;
    }

    public string Name { get; }
    public IReadOnlyList<AnimationState> States { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }
    public IReadOnlyList<AnimationTransition> Transitions { get; }
    public int DefaultStateIndex { get; }
    public AnimationState DefaultState => States[DefaultStateIndex];

    /// <summary>Every trigger some transition waits for.</summary>
    public IReadOnlySet<string> Triggers { get; }

    public int IndexOfState(string? name)
    {
        if (name is null) return -1;
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    /// <summary>Reads an animation set from text. Throws <see cref="ContentException"/> with every
    /// problem (file, line, problem); a faulty file builds nothing.</summary>
    public static AnimationSet Parse(string text, string sourceName) => AnimationSetParser.Parse(text, sourceName);

    /// <summary>The set of that name from the content folder, read once per engine. Throws
    /// <see cref="ContentException"/> when it is missing or faulty.</summary>
    public static AnimationSet Load(string name)
    {
        var cache = EngineRuntime.State.Motion.AnimationSets;
        if (cache.TryGetValue(name, out var cached)) return cached;
        var file = ContentNames.FileFor(ContentLibrary.ContentRoot, Folder, name, Extension)
            ?? throw new ContentException(name, 0, $"'{name}' is not a valid animation set name");
        if (!File.Exists(file)) throw new ContentException(file, 0, $"animation set '{name}' not found");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ContentException(file, 0, $"cannot read animation set: {ex.Message}"); }
        var set = Parse(text, file);
        cache[name] = set;
        return set;
    }

    /// <summary>As <see cref="Load"/>, logging the problem and returning null.</summary>
    public static AnimationSet? TryLoad(string name)
    {
        try { return Load(name); }
        catch (ContentException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }
}

/// <summary>A state: its name, the clip it plays and that clip's speed.</summary>
public sealed record AnimationState(string Name, AnimationClip Clip, float Speed);

/// <summary>A clip: length in seconds, whether it loops, and its tracks.</summary>
public sealed record AnimationClip(string Name, float Length, bool Loop, IReadOnlyList<AnimationTrack> Tracks);

/// <summary>One animated property of the object at <see cref="Path"/> below the animator ("" for its own
/// object): a curve, or stepped frames (time, value) for properties that cannot blend (pictures, flags).</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, AnimatedProperty property, Curve? curve, float[]? frameTimes, object?[]? frameValues)
    {
        Path = path;
        Property = property;
        Curve = curve;
        FrameTimes = frameTimes ?? Array.Empty<float>();
        FrameValues = frameValues ?? Array.Empty<object?>();
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Curve? Curve { get; }
    internal float[] FrameTimes { get; }
    internal object?[] FrameValues { get; }

    /// <summary>The frame showing at that time: the last at or before it, else the first.</summary>
    internal int FrameAt(float time)
    {
        var times = FrameTimes;
        int i = 0;
        while (i + 1 < times.Length && times[i + 1] <= time) i++;
        return i;
    }
}

/// <summary>A change of state: on a trigger, or when a non-looping clip reaches its end; from one state or
/// (From null) from any.</summary>
public sealed record AnimationTransition(string? From, string To, string? Trigger, bool AtEnd, int Line);
