using Corvane.AnchorCloud.Server;
using Corvane.Identity;
using Corvane.Relay;
using Corvane.Relay.Server;
using Microsoft.Extensions.Logging;

namespace Corvane.Hosting;

/// <summary>
/// The relay and the anchor cloud running inside this process on loopback, for headsets in the same
/// process. A separate `corvane server` takes their place when headsets of several processes meet.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly RelayServer _relay;
    private readonly AnchorCloudServer _cloud;

    private EmbeddedServices(RelayServer relay, AnchorCloudServer cloud)
    {
        _relay = relay;
        _cloud = cloud;
        Endpoints = new ServiceEndpoints("127.0.0.1", relay.Port, cloud.BaseAddress);
    }

    public ServiceEndpoints Endpoints { get; }

    /// <summary>
    /// Starts both servers on loopback, keeping the anchor cloud's database in <paramref name="dataFolder"/>.
    /// Port 0 (the default) takes a free port, so several processes can each embed their own. Both verify
    /// the credentials of <paramref name="platform"/>, by default this machine's platform.
    /// </summary>
    public static async Task<EmbeddedServices> StartAsync(string dataFolder, int relayPort = 0, int cloudPort = 0, bool quiet = true,
        CredentialIssuer? platform = null)
    {
        var identity = (platform ?? PlatformIdentity.Local).Verifier();
        var relay = RelayServer.Start(relayPort, new RelayServerSettings { Identity = identity }, new ConsoleRelayLog { ShowInfo = !quiet });
        try
        {
            var cloud = await AnchorCloudServer.StartAsync(new AnchorCloudServerOptions
            {
                DatabasePath = Path.Combine(dataFolder, "anchors.db"),
                Identity = identity,
                Port = cloudPort,
                LogLevel = quiet ? LogLevel.Warning : LogLevel.Information,
            });
            return new EmbeddedServices(relay, cloud);
        }
        catch
        {
            relay.Dispose();
            throw;
        }
    }

    /// <summary>The embedded servers' data folder on this machine: under the user's local application data.</summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "corvane", "embedded");

    public async ValueTask DisposeAsync()
    {
        _relay.Dispose();
        await _cloud.DisposeAsync();
    }
}
