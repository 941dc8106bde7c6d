using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A shader name and named float, vector and colour properties. Renderers draw with it; the logic sets
/// properties by name ("_Alpha", "_Color", …). <see cref="HasProperty"/> tells whether a property was given.
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Vector4> _vectors;
    private readonly Dictionary<string, float> _floats;

    public Material(string shaderName)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ShaderName = shaderName;
        Name = shaderName;
        _vectors = new(StringComparer.Ordinal);
        _floats = new(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        _vectors = new(source._vectors, StringComparer.Ordinal);
        _floats = new(source._floats, StringComparer.Ordinal);
    }

    public string ShaderName { get; set; }
    public string Name { get; set; }

    /// <summary>Counts every change, so renderers can tell when to upload properties again.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color"); white when not set.</summary>
    public Color Color
    {
        get => HasVector(ColorProperty) ? GetColor(ColorProperty) : Color.White;
        set => SetColor(ColorProperty, value);
    }

    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> VectorNames => _vectors.Keys;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var value) ? value : 0f;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var value) ? value : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    private bool HasVector(string name) => _vectors.ContainsKey(name);

    public override string ToString() => $"{Name} ({ShaderName})";
}
