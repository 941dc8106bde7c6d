using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Where a pointer ray meets a widget: the world point, the point in the canvas, the point relative to the
/// widget's centre in the widget's own units (Y up), and for drags the movement since the last one.
/// </summary>
public readonly record struct PointerEvent(Vector3 WorldPosition, Vector2 CanvasPosition, Vector2 LocalPosition, Vector2 Delta);
