using System.Numerics;
using Raylib_cs;
using EngineMaterial = Corvane.Engine.Material;

namespace Corvane.Desktop.Rendering;

/// <summary>One compiled shader with its raylib material, and how to hand it a material's properties.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly (ShaderProperty Property, int Location)[] _properties;
    private readonly int _timeLocation;
    private readonly int _viewSizeLocation;
    private Material _material;

    public ShaderProgram(ShaderDefinition definition, string vertexSource)
    {
        Definition = definition;
        Shader = Raylib.LoadShaderFromMemory(vertexSource, ShaderSources.Load(definition.FragmentFile));
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException($"The shader \"{definition.Name}\" ({definition.FragmentFile}) did not compile; the log above says why.");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
        _properties = definition.Properties.Select(p => (p, Raylib.GetShaderLocation(Shader, p.Name))).Where(p => p.Item2 >= 0).ToArray();
        _timeLocation = Raylib.GetShaderLocation(Shader, "_Time");
        _viewSizeLocation = Raylib.GetShaderLocation(Shader, "_ViewSize");
    }

    public ShaderDefinition Definition { get; }
    public Shader Shader { get; }
    public Material Material => _material;

    /// <summary>Whether a material drawn with this shader goes with the transparent objects.</summary>
    public bool IsTransparent(EngineMaterial? material) =>
        Definition.Queue == RenderQueue.Transparent || (Definition.TransparentWithAlpha && material is not null && material.Color.A < 0.999f);

    /// <summary>Sets the material's properties (or the shader's defaults) and the per-view values.</summary>
    public void Apply(EngineMaterial? material, in ViewUniforms view)
    {
        foreach (var (property, location) in _properties)
        {
            if (property.IsVector)
            {
                var value = material is not null && material.VectorNames.Contains(property.Name) ? material.GetVector(property.Name) : property.Default;
                Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
            }
            else
            {
                var value = material is not null && material.FloatNames.Contains(property.Name) ? material.GetFloat(property.Name) : property.Default.X;
                Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
            }
        }
        if (_timeLocation >= 0) Raylib.SetShaderValue(Shader, _timeLocation, view.Time, ShaderUniformDataType.Float);
        if (_viewSizeLocation >= 0) Raylib.SetShaderValue(Shader, _viewSizeLocation, view.Size, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the texture the shader samples as texture0.</summary>
    public void SetTexture(Texture2D texture) => Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, texture);

    public void Dispose()
    {
        // The material's maps belong to the material; the shader is unloaded on its own so the default texture stays.
        Raylib.UnloadShader(Shader);
    }
}

/// <summary>Values every shader of one view may read: the time (for grain) and the view's size in pixels.</summary>
internal readonly record struct ViewUniforms(float Time, Vector2 Size);
