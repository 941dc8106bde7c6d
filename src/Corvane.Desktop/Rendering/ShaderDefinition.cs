using System.Numerics;

namespace Corvane.Desktop.Rendering;

internal enum RenderQueue
{
    Opaque,
    Transparent,
}

internal enum ShaderBlend
{
    /// <summary>Ordinary alpha blending: colour × alpha over what is behind.</summary>
    Alpha,

    /// <summary>The shader writes colour already multiplied by its alpha, and alpha says how much of what is behind is hidden.</summary>
    Premultiplied,
}

/// <summary>A material property the shader reads, with the value it has when a material does not set it.</summary>
internal sealed record ShaderProperty(string Name, bool IsVector, Vector4 Default)
{
    public static ShaderProperty Float(string name, float value) => new(name, false, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, true, value);
}

/// <summary>
/// What a material's shader name stands for: the fragment stage, when it is drawn, how it blends and which
/// material properties it reads.
/// </summary>
internal sealed record ShaderDefinition(string Name, string FragmentFile, RenderQueue Queue, IReadOnlyList<ShaderProperty> Properties)
{
    public ShaderBlend Blend { get; init; } = ShaderBlend.Alpha;

    /// <summary>Drawn from both sides (surfaces seen from inside, flat panels).</summary>
    public bool DoubleSided { get; init; }

    /// <summary>An opaque shader whose material colour has alpha below one is drawn as transparent.</summary>
    public bool TransparentWithAlpha { get; init; }

    /// <summary>Samples the view's passthrough camera feed (bound as texture0) in screen space.</summary>
    public bool ShowsPassthrough { get; init; }

    /// <summary>A vertex stage of its own; none uses the shared one.</summary>
    public string? VertexFile { get; init; }
}
