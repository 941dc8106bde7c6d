using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>The widget a ray rests on, and where.</summary>
public sealed record UiHit(Widget Widget, Canvas Canvas, Vector3 WorldPosition, Vector2 CanvasPosition, float Distance);
