namespace Corvane.App.Passthrough;

/// <summary>The material properties the passthrough materials offer, by their fixed names.</summary>
public static class PassthroughProperties
{
    public const string Alpha = "_Alpha";
    public const string Darken = "_Darken";
    public const string MaskDirection = "_MaskDirection";
    public const string MaskActivationRadians = "_MaskActivationRadians";
    public const string MaskFeatherRadians = "_MaskFeatherRadians";
}
