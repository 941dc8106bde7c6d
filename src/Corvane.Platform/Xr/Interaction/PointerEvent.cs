namespace Corvane.Platform.Xr.Interaction;

/// <summary>One pointer event: which point raised it, what happened, and the point's world pose.</summary>
public readonly record struct PointerEvent(int Identifier, PointerEventType Type, Pose Pose);
