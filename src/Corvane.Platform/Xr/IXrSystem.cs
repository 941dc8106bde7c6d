namespace Corvane.Platform.Xr;

/// <summary>Facts about the XR runtime the application runs on.</summary>
public interface IXrSystem
{
    /// <summary>The runtime's version text, or null when the runtime does not report one.</summary>
    string? RuntimeVersion { get; }

    /// <summary>The headset's product name, as the runtime reports it.</summary>
    string HeadsetName { get; }
}
