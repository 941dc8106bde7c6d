using Corvane.AnchorCloud.Server;
using Microsoft.Extensions.Logging;

namespace Corvane.Desktop.Hosting;

/// <summary>
/// The relay and the anchor cloud running inside this process on loopback, for headsets in the same
/// process. A separate `corvane server` takes their place when headsets of several processes meet.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly AnchorCloudServer _cloud;

    private EmbeddedServices(AnchorCloudServer cloud)
    {
        _cloud = cloud;
        Endpoints = new ServiceEndpoints("127.0.0.1", 0, cloud.BaseAddress);
    }

    public ServiceEndpoints Endpoints { get; }

    /// <summary>Starts both servers on free loopback ports, keeping the anchor cloud's database in <paramref name="dataFolder"/>.</summary>
    public static async Task<EmbeddedServices> StartAsync(string dataFolder)
    {
        var cloud = await AnchorCloudServer.StartAsync(new AnchorCloudServerOptions
        {
            DatabasePath = Path.Combine(dataFolder, "anchors.db"),
            Port = 0,
            LogLevel = LogLevel.Warning,
        });
        return new EmbeddedServices(cloud);
    }

    /// <summary>The embedded servers' data folder on this machine: under the user's local application data.</summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "corvane", "embedded");

    public async ValueTask DisposeAsync() => await _cloud.DisposeAsync();
}
