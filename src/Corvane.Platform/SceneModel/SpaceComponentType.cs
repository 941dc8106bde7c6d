namespace Corvane.Platform.SceneModel;

/// <summary>Components a scene-model space can carry, by the runtime's numbering.</summary>
public enum SpaceComponentType : int
{
    Locatable = 0,
    Bounded2D = 3,
    Bounded3D = 4,
    SemanticLabels = 5,
    RoomLayout = 6,
    SpaceContainer = 7,
}
