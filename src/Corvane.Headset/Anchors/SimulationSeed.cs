using Corvane.Headset.Profiles;

namespace Corvane.Headset.Anchors;

/// <summary>The seed a headset's simulated failures and noise use when none is set: one per platform user,
/// so that two headsets do not draw the same numbers.</summary>
internal static class SimulationSeed
{
    public static int For(HeadsetProfile profile) => unchecked((int)profile.UserId ^ (int)(profile.UserId >> 32));
}
