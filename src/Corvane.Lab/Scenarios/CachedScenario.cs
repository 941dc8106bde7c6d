using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Platform.Anchors;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab cached`: the cached-anchor flow. The host places its anchor, which saves and remembers itself,
/// is shared with the room and aligned to (members present then align to it as well). The host then restarts —
/// a new world on the same profile — rejoins, brings the remembered anchor back with the load call, announces it
/// unbuffered and shares it again; a newcomer enters, is given the anchor by the re-share and aligns.
/// </summary>
public sealed class CachedScenario : ICoLocationScenario
{
    private const string HostProfile = "cached-1";

    public string Name => "cached";
    public string Description => "cached anchor: the host's remembered anchor is shared, brought back after a restart and re-shared to a newcomer";
    public int DefaultHeadsets => 2;
    public int MinimumHeadsets => 2;

    public async Task<CoLocationReport> RunAsync(CoLocationSettings settings)
    {
        await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.CachedCoLocation);

        var host = run.Boot(HostProfile, "host", 0);
        if (!run.CreateRoom(host)) return CoLocationReport.Measure(Name, run);
        var room = host.World.Relay.CurrentRoom!.Name;
        var early = new List<LabHeadset>();
        for (var i = 1; i < settings.Headsets - 1; i++)
        {
            var member = run.Boot($"cached-{i + 1}", "member", i);
            if (run.JoinRoom(member, room)) early.Add(member);
        }

        var cached = run.PlaceAnchor<CachedSharedAnchor>(host);
        var placed = cached?.GetComponent<SpatialAnchor>()?.Uuid;
        run.WaitFor("the host and the members present to align to the cached anchor",
            () => host.AlignedAnchor is not null && early.All(m => m.AlignedAnchor is not null));
        // The anchor aligns to as soon as its share starts; what the restart brings back is what the local save
        // remembered, which may complete later on a busy machine.
        if (cached is not null) run.WaitFor("the host to save its anchor locally and remember it", () => cached.IsSavedLocally);
        run.Settle(1);

        // A headset boots with a new tracking origin wherever it is: the restarted host stands at a new place.
        host = run.Restart(host, settings.Headsets);
        var heardBefore = early.Select(m => HeardOf(m, placed)).ToList();
        if (run.JoinRoom(host, room))
        {
            host.Do(() => host.Loader!.LoadLastUsedCachedAnchor());
            run.WaitFor("the restarted host to bring its anchor back and align to it", () => host.AlignedAnchor is not null);
            run.WaitFor("the restarted host to share its anchor again and publish it",
                () => host.Controller?.colocationCachedAnchor is { IsPublishedToRoom: true });
        }
        var toldAgain = early.Select((m, i) => HeardOf(m, placed) > heardBefore[i]).ToList();

        var sharesBefore = host.CountLog("OnShareComplete Result: Success");
        var newcomer = run.Boot($"cached-{settings.Headsets}", "newcomer", settings.Headsets - 1);
        if (run.JoinRoom(newcomer, room))
            run.WaitFor($"{newcomer.Name} to align to the re-shared anchor", () => newcomer.AlignedAnchor is not null);
        run.Settle(1);

        var report = CoLocationReport.Measure(Name, run);
        if (early.Count > 0)
            report.AddCheck("the members present heard of the remembered anchor again from the restarted host", toldAgain.All(told => told));
        report.AddCheck("a share of the restarted host succeeded after the newcomer entered", host.CountLog("OnShareComplete Result: Success") > sharesBefore);
        report.AddCheck("the newcomer, missing the anchor locally, bound it from the cloud",
            placed is { } bound && newcomer.LocalizedAnchors<CachedSharedAnchor>().Any(a => a.GetComponent<SpatialAnchor>()?.Uuid == bound));
        report.AddCheck("every headset aligned to the anchor the host placed",
            placed is { } placedUuid && run.Headsets.All(h => h.AlignedAnchor?.Uuid == placedUuid));
        return report;
    }

    /// <summary>How many packets naming the anchor reached the member (the system log notes every UUID unpacked).</summary>
    private static int HeardOf(LabHeadset member, Guid? uuid) =>
        uuid is { } known ? member.CountLog($"CheckForAnchorsShared : unpacked uuid: {known:D}") : 0;
}
