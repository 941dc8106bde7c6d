using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>An axis-aligned rectangle in a canvas's plane by centre and size, in canvas units, Y up.</summary>
public readonly record struct UiRect(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size * 0.5f;
    public Vector2 Max => Center + Size * 0.5f;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public UiRect Intersect(UiRect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(Vector2.Min(Max, other.Max), min);
        return new UiRect((min + max) * 0.5f, max - min);
    }
}
