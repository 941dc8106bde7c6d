using Corvane.Hosting;

namespace Corvane.Hosting;

/// <summary>A server address given as HOST:PORT.</summary>
public sealed record ServerEndpoint(string Host, int Port)
{
    /// <summary>Every node given, "HOST:PORT" separated by commas, when several nodes of a relay cluster were; else empty.</summary>
    public string Nodes { get; init; } = "";

    /// <summary>
    /// Reads HOST:PORT, or several nodes of a relay cluster as HOST:PORT,HOST:PORT,…: the first names the anchor
    /// cloud's host, and headsets spread over all of them.
    /// </summary>
    public static bool TryParse(string text, out ServerEndpoint? endpoint, out string error)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length == 1) return TryParseOne(text, out endpoint, out error);
        endpoint = null;
        var nodes = new List<ServerEndpoint>();
        foreach (var part in parts)
        {
            if (!TryParseOne(part, out var node, out error)) return false;
            nodes.Add(node!);
        }
        endpoint = nodes[0] with { Nodes = string.Join(",", nodes) };
        error = "";
        return true;
    }

    private static bool TryParseOne(string text, out ServerEndpoint? endpoint, out string error)
    {
        endpoint = null;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"'{text}' is not HOST:PORT.";
            return false;
        }
        var host = text[..colon].Trim('[', ']');
        if (!int.TryParse(text[(colon + 1)..], out var port) || port is < 1 or > 65535)
        {
            error = $"'{text[(colon + 1)..]}' is not a port number (1 to 65535).";
            return false;
        }
        endpoint = new ServerEndpoint(host, port);
        error = "";
        return true;
    }

    /// <summary>This server's relay, with its anchor cloud on the same host at <paramref name="cloudPort"/>.</summary>
    public ServiceEndpoints WithCloudAt(int cloudPort) => new(Host, Port, new UriBuilder(Uri.UriSchemeHttp, Host, cloudPort).Uri) { RelayNodes = Nodes };

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
