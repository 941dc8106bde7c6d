namespace Corvane.Hosting;

/// <summary>Where a headset finds the relay (UDP) and the anchor cloud (HTTP).</summary>
public sealed record ServiceEndpoints(string RelayHost, int RelayPort, Uri CloudAddress);
