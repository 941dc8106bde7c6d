namespace Corvane.App.Scenes;

/// <summary>The renderer's passthrough shaders the co-located passthrough's templates use, by name.</summary>
public static class PassthroughMaterials
{
    /// <summary>The quad-mode window: the viewer's camera feed in screen space, "_Alpha" (above 1 allowed), fading toward the rim.</summary>
    public const string AvatarCutout = "Corvane/AvatarCutout";

    /// <summary>A soft round window with "_Alpha".</summary>
    public const string SoftDot = "Corvane/SoftPassthroughDot";

    /// <summary>An opening around "_MaskDirection" in the camera's axes, "_MaskActivationRadians" wide, "_MaskFeatherRadians" soft.</summary>
    public const string DirectionalMask = "Corvane/DirectionalPassthrough";
}
