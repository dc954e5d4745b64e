/*
 * Holds the plain measures of UI layout: an immutable rectangle that stores a corner and a size
 * and derives its edges from them, and a mutable padding whose setters go through
 * SceneChanges.Set. Rect has y pointing up, while the RectF boxes used for drawing have y pointing
 * down, so the two must not be mixed without a flip.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>An axis-aligned rectangle in UI space: x right, y up, (X, Y) its bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Zero = new(0, 0, 0, 0);

    /// <summary>
    /// Edges (10, 20, 110, 50) give width 100 and height 30. Swapped edges are not reordered: the
    /// size turns negative and Contains then matches no point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    public static Rect MinMax(Vector2 min, Vector2 max) => MinMax(min.X, min.Y, max.X, max.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Edges included, so a point on the border of a button still hits it.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap: 0..10 and 10..20 share x
    /// 10, which Contains accepts for both.
    /// </summary>
    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The point at normalized coordinates (0,0 bottom-left .. 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public override string ToString() => FormattableString.Invariant($"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})");
}

/// <summary>Padding inside a layout group, in UI units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    private int _left;
    /// <summary>
    /// The setter hands over the field by reference, so the write itself happens inside
    /// SceneChanges.Set; assigning the field directly would bypass it.
    /// </summary>
    public int Left { get => _left; set => SceneChanges.Set(ref _left, value); }
    private int _right;
    public int Right { get => _right; set => SceneChanges.Set(ref _right, value); }
    private int _top;
    public int Top { get => _top; set => SceneChanges.Set(ref _top, value); }
    private int _bottom;
    public int Bottom { get => _bottom; set => SceneChanges.Set(ref _bottom, value); }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"(left:{Left}, right:{Right}, top:{Top}, bottom:{Bottom})";
}
