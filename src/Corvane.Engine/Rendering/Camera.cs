namespace Corvane.Engine;

/// <summary>A viewpoint for the renderer: looks along its transform's forward.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 90f;
    public float NearClip { get; set; } = 0.03f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = Color.Black;

    /// <summary>Main cameras are what <see cref="World.MainCamera"/> offers (the first enabled one).</summary>
    public bool IsMain { get; set; } = true;

    internal override void Registered() => World.Loop.RegisterCamera(this);
}
