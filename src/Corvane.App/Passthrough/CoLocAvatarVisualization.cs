namespace Corvane.App.Passthrough;

/// <summary>How opaque each co-located user's cut-out is; the control panel shows the name after "Render: ".</summary>
public enum CoLocAvatarVisualization
{
    /// <summary>A constant 0.75.</summary>
    AlwaysPassthrough = 0,

    /// <summary>1 up to the near distance, falling linearly to 0 at the far distance.</summary>
    DistancePassthrough = 1,

    /// <summary>Grows with both users' momentum, falls with the square of their horizontal distance.</summary>
    MomentumPassthrough = 2,

    /// <summary>Cut-outs hidden.</summary>
    None = 3,
}
