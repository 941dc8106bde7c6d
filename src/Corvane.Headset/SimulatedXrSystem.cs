/*
 * Reports a fixed headset name and the runtime version given, which may be null.
 */
using Corvane.Platform.Xr;

namespace Corvane.Headset;

internal sealed class SimulatedXrSystem(string? runtimeVersion) : IXrSystem
{
    public string? RuntimeVersion { get; } = runtimeVersion;

    public string HeadsetName => "Corvane simulated headset";
}
