using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

public static partial class Global
{
    private static RectTransform? _canvasRect
    {
        get => ClientState.Current.CanvasRect;
        set => ClientState.Current.CanvasRect = value;
    }

    /// <summary>The rectangle size of the scene object "Canvas", read each time so it follows the window;
    /// the screen in reference units while there is no such canvas.</summary>
    public static Vector2 CanvasSize
    {
        get
        {
            if (!EngineObject.IsAlive(_canvasRect)) _canvasRect = GameObject.Find("Canvas")?.Transform as RectTransform;
            if (_canvasRect == null) return MgrData.Instance.CanvasSize;
            var rect = _canvasRect.Rect;
            return new Vector2(rect.Width, rect.Height);
        }
    }

    /// <summary>A position on the 1920x1080 reference screen scaled to the current canvas.</summary>
    public static Vector2 FormattingVector(Vector3 position) => FormattingVector(new Vector2(position.X, position.Y));

    public static Vector2 FormattingVector(Vector2 position)
    {
        var size = CanvasSize;
        return new Vector2(position.X / MgrData.ReferenceWidth * size.X, position.Y / MgrData.ReferenceHeight * size.Y);
    }
}
