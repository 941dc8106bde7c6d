namespace Corvane.Hosting;

/// <summary>Where a headset finds the relay (UDP) and the anchor cloud (HTTP).</summary>
public sealed record ServiceEndpoints(string RelayHost, int RelayPort, Uri CloudAddress)
{
    /// <summary>Every node of a relay cluster, "HOST:PORT" separated by commas, for the headsets to spread over; empty for the one relay.</summary>
    public string RelayNodes { get; init; } = "";
}
