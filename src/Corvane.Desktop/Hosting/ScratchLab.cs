namespace Corvane.Desktop.Hosting;

/// <summary>
/// A self-contained run of the application for the lab and the tests: embedded servers and a fleet of
/// headsets whose profiles and databases live in a scratch folder, removed when the run ends, so every
/// run starts from fresh headsets and an empty anchor cloud.
/// </summary>
internal sealed class ScratchLab : IAsyncDisposable
{
    private ScratchLab(string folder, EmbeddedServices services)
    {
        Folder = folder;
        Services = services;
        Fleet = new HeadsetFleet(services.Endpoints);
    }

    public string Folder { get; }
    public EmbeddedServices Services { get; }
    public HeadsetFleet Fleet { get; }

    /// <summary>Where the headsets' profiles live; a headset restarted with the same profile name finds its data again.</summary>
    public string ProfileRoot => Path.Combine(Folder, "profiles");

    public static async Task<ScratchLab> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvane-lab-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            return new ScratchLab(folder, await EmbeddedServices.StartAsync(Path.Combine(folder, "cloud")));
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Boots a headset with its profile in this lab's folder.</summary>
    public HeadsetWorld AddHeadset(HeadsetWorldOptions options) =>
        Fleet.Add(options with { ProfileRoot = ProfileRoot });

    public async ValueTask DisposeAsync()
    {
        Fleet.Dispose();
        await Services.DisposeAsync();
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
