using Corvane.App.Anchors;
using Corvane.App.Scenes;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab manual`: the manual flow, driven from the anchor's panel. The host places an anchor, saves it
/// and shares it; every other headset loads it from the cloud (its copy has no share button) and everybody
/// presses align. Share is pressed once: what fails on the way is tried again by the application.
/// </summary>
public sealed class ManualScenario : ICoLocationScenario
{
    public string Name => "manual";
    public string Description => "manual flow: place, save and share from the panel; the others load the anchor and everybody presses align";
    public int DefaultHeadsets => 2;
    public int MinimumHeadsets => 2;

    public async Task<CoLocationReport> RunAsync(CoLocationSettings settings)
    {
        await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.ManualCoLocation);

        var host = run.Boot("manual-1", "host", 0);
        var members = new List<LabHeadset>();
        if (!run.CreateRoom(host)) return CoLocationReport.Measure(Name, run);
        var room = host.World.Relay.CurrentRoom!.Name;
        for (var i = 1; i < settings.Headsets; i++)
        {
            var member = run.Boot($"manual-{i + 1}", "member", i);
            if (run.JoinRoom(member, room)) members.Add(member);
        }

        var anchor = run.PlaceAnchor<SharedAnchor>(host);
        if (anchor is not null)
        {
            Press(run, host, anchor, "SaveButton", "OnSaveLocalButtonPressed: saving anchor");
            run.WaitFor($"{host.Name} to save its anchor locally", () => anchor.saveIcon?.Color == anchor.greenColor);
            ShareWithEveryone(run, host, anchor, members);

            Press(run, host, anchor, "AlignButton", "OnAlignButtonPressed: aligning to anchor");
            foreach (var member in members)
                if (member.LocalizedAnchors<SharedAnchor>() is [var copy, ..])
                    Press(run, member, copy, "AlignButton", "OnAlignButtonPressed: aligning to anchor");
            run.WaitFor("every headset to align", () => run.Headsets.All(h => h.AlignedAnchor is not null));
        }
        run.Settle(1);
        var report = CoLocationReport.Measure(Name, run);
        foreach (var member in members)
            if (member.LocalizedAnchors<SharedAnchor>() is [var copy, ..])
                report.AddCheck($"{member.Name}'s copy of the anchor shows no share button", copy.shareButton?.ActiveSelf == false);
        return report;
    }

    /// <summary>One press of share: a failed cloud save, share or load is tried again by the application itself.</summary>
    private static void ShareWithEveryone(CoLocationRun run, LabHeadset host, SharedAnchor anchor, List<LabHeadset> members)
    {
        Press(run, host, anchor, "ShareButton", "OnShareButtonPressed");
        run.WaitFor("every member to load the shared anchor", () => members.All(m => m.LocalizedAnchors<SharedAnchor>().Count > 0));
    }

    /// <summary>Presses a button of an anchor's panel and waits until the press has been handled.</summary>
    private static void Press(CoLocationRun run, LabHeadset headset, SharedAnchor anchor, string buttonName, string handledMessage)
    {
        var handled = headset.CountLog(handledMessage);
        PanelPress.Queue(headset, PanelPress.ButtonOf(anchor, buttonName));
        run.WaitFor($"{headset.Name} to press {buttonName}", () => headset.CountLog(handledMessage) > handled);
    }
}
