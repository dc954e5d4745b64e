namespace Tabrin.Engine.UI;

/// <summary>The size of the screen the UI draws on, in pixels: the window host's logical canvas
/// (1920x1080 unless the host says otherwise). Screen points have their origin at the bottom left, y up.</summary>
public static class Screen
{
    private static int _width = 1920, _height = 1080;
    private static int _version;

    public static int Width => _width;
    public static int Height => _height;

    /// <summary>Dots per inch, for constant-physical-size scaling.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Bumped on every size change, so canvases know to re-fit.</summary>
    public static int Version => _version;

    /// <summary>Called by the host when its drawing canvas changes size (and by tests).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        _version++;
        UISystem.Current.OnScreenChanged();
    }
}
