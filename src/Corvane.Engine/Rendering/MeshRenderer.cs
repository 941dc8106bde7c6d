namespace Corvane.Engine;

/// <summary>
/// Draws the object's mesh with a material. <see cref="SharedMaterial"/> may be shared by many renderers;
/// the first read of <see cref="Material"/> gives this renderer its own copy, which from then on is also its
/// shared material, so property changes touch only this object.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public const string DefaultShader = "Default";

    private Material? _shared;
    private bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material instance, made on first access from the shared material.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared is null ? new Material(DefaultShader) : new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set
        {
            _shared = value ?? throw new ArgumentNullException(nameof(value));
            _ownsMaterial = true;
        }
    }

    /// <summary>Whether this renderer has its own material instance.</summary>
    public bool HasMaterialInstance => _ownsMaterial;
}
