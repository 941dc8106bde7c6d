namespace Corvane.Hosting;

/// <summary>
/// A self-contained run of the application for the lab and the tests: embedded servers (or a separate
/// `corvane server`, to meet headsets of other processes) and a fleet of headsets whose profiles and
/// databases live in a scratch folder, removed when the run ends, so every run starts from fresh headsets.
/// </summary>
public sealed class ScratchLab : IAsyncDisposable
{
    private readonly EmbeddedServices? _embedded;
    private readonly List<RelayConnectionWatch> _connections = [];

    private ScratchLab(string folder, EmbeddedServices? embedded, ServiceEndpoints endpoints, CancellationToken stop)
    {
        Folder = folder;
        _embedded = embedded;
        Endpoints = endpoints;
        Fleet = new HeadsetFleet(endpoints) { Stopping = stop };
    }

    public string Folder { get; }

    /// <summary>The relay and anchor cloud the headsets use.</summary>
    public ServiceEndpoints Endpoints { get; }

    public HeadsetFleet Fleet { get; }

    /// <summary>Where the headsets' profiles live; a headset restarted with the same profile name finds its data again.</summary>
    public string ProfileRoot => Path.Combine(Folder, "profiles");

    /// <summary>
    /// A lab with servers of its own, or, given <paramref name="server"/>, one whose headsets meet those of other
    /// processes at that separate server (their profiles are still fresh, so they are users of their own). Once
    /// <paramref name="stop"/> is cancelled the fleet's next step throws <see cref="OperationCanceledException"/>.
    /// </summary>
    public static async Task<ScratchLab> StartAsync(ServiceEndpoints? server = null, CancellationToken stop = default)
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvane-lab-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            if (server is not null) return new ScratchLab(folder, null, server, stop);
            var embedded = await EmbeddedServices.StartAsync(Path.Combine(folder, "cloud"));
            return new ScratchLab(folder, embedded, embedded.Endpoints, stop);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Boots a headset with its profile in this lab's folder.</summary>
    public HeadsetWorld AddHeadset(HeadsetSetup setup)
    {
        var headset = Fleet.Add(setup with { ProfileRoot = ProfileRoot });
        _connections.Add(new RelayConnectionWatch(headset.Relay, headset.Name, $"{Endpoints.RelayHost}:{Endpoints.RelayPort}", TextWriter.Null));
        return headset;
    }

    /// <summary>
    /// Why a headset could not reach the relay on its first attempt, e.g. "lab-1 cannot reach the relay at …"; none while
    /// every headset got through or is still on its first try. A flow that sees one gives up at once: the retries go to
    /// the same address.
    /// </summary>
    public string? RelayNeverReached =>
        _connections.FirstOrDefault(c => !c.EverConnected && c.Problem is not null) is { } failed ? $"{failed.Headset} {failed.Problem}" : null;

    public async ValueTask DisposeAsync()
    {
        Fleet.Dispose();
        if (_embedded is not null) await _embedded.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open elsewhere; the temporary folder is the system's to clean.
        }
    }
}
