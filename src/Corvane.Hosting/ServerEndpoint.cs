using Corvane.Hosting;

namespace Corvane.Hosting;

/// <summary>A server address given as HOST:PORT.</summary>
public sealed record ServerEndpoint(string Host, int Port)
{
    public static bool TryParse(string text, out ServerEndpoint? endpoint, out string error)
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
    public ServiceEndpoints WithCloudAt(int cloudPort) => new(Host, Port, new UriBuilder(Uri.UriSchemeHttp, Host, cloudPort).Uri);

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
