namespace Corvane.App.Passthrough;

/// <summary>How opaque each co-located user's cut-out is; the control panel cycles the first three.</summary>
public enum CoLocAvatarVisualization
{
    AlwaysPassthrough = 0,
    DistancePassthrough = 1,
    MomentumPassthrough = 2,
    None = 3,
}
