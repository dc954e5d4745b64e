namespace Tabrin.Engine.Objects;

/// <summary>
/// Counts changes that may move, resize, show, hide or re-order anything: transforms, the tree, active
/// and enabled states, components added or destroyed, and the settings of the UI's graphics, layouts,
/// canvases and cameras. A reader that saw the same count before and after its work, and sees it again
/// a frame later, knows nothing it depends on changed (the UI skips its layout and draw-order walk then).
/// Over-counting only costs a rebuild; a setter that forgets to count leaves the UI stale.
/// </summary>
internal static class SceneChanges
{
    private static int _count, _plainMoves;

    public static int Count => _count;

    /// <summary>Moves of plain (non-UI) transforms, counted apart so that a moving world does not unsettle
    /// the UI: the UI checks the few plain transforms it depends on (above canvases, cameras) itself.</summary>
    public static int PlainMoves => _plainMoves;

    public static void Note() => _count++;

    public static void NotePlainMove() => _plainMoves++;

    /// <summary>Sets a field and counts the change when the value differs.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _count++;
    }
}
