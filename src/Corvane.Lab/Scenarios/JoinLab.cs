using System.CommandLine;
using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Lab.Options;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Scenarios;

/// <summary>`corvane lab join`: the join flow of <see cref="JoinScenario"/> with its options.</summary>
public sealed class JoinLab : LabRun
{
    private readonly Option<int> _headsets;
    private readonly Option<int> _scene;
    private readonly Option<string> _physicalRoom;
    private readonly Option<ServerEndpoint?> _server;
    private readonly Option<int> _cloudPort;
    private readonly Option<string?> _room;

    public JoinLab()
    {
        _headsets = Add(new Option<int>("--headsets")
        {
            Description = $"Number of headsets, 1 to {JoinScenario.MaxHeadsets}; the {JoinScenario.MaxHeadsets}th finds the room full.",
            HelpName = "N",
            DefaultValueFactory = _ => JoinScenario.DefaultHeadsets,
        });
        _headsets.Validators.Add(r =>
        {
            int value = r.GetValueOrDefault<int>();
            if (value < 1 || value > JoinScenario.MaxHeadsets) r.AddError($"--headsets must be between 1 and {JoinScenario.MaxHeadsets}.");
        });
        _scene = Add(new Option<int>("--scene")
        {
            Description = $"The co-location scene every headset starts in: {CorvaneScenes.ManualCoLocation} manual, " +
                $"{CorvaneScenes.AutomaticCoLocation} automatic, {CorvaneScenes.CachedCoLocation} cached anchor.",
            HelpName = "N",
            DefaultValueFactory = _ => CorvaneScenes.ManualCoLocation,
        });
        _scene.Validators.Add(r =>
        {
            int value = r.GetValueOrDefault<int>();
            if (value < CorvaneScenes.ManualCoLocation || value > CorvaneScenes.CachedCoLocation)
                r.AddError($"--scene must be a co-location scene, {CorvaneScenes.ManualCoLocation} to {CorvaneScenes.CachedCoLocation}.");
        });
        AddSeed(new Option<int>("--seed")
        {
            Description = "Seed of the tracking origins and the worlds' random generators; headset i uses S + i.",
            HelpName = "S",
            DefaultValueFactory = _ => 1,
        });
        _physicalRoom = Add(SharedOptions.PhysicalRoom());
        _server = Add(SharedOptions.Server(
            "to meet the headsets of other processes there (windows, other labs) as users of their own. Default: servers in this process."));
        _cloudPort = Add(SharedOptions.CloudPort());
        _room = Add(SharedOptions.SessionRoom("a room named after the first headset's nickname"));
    }

    public override string Name => "join";

    public override string Description =>
        "Headsets connect, meet in a room named after the first one's nickname (or --room), one drops and comes back; " +
        "reports every headset's room, master flag, \"userids\", user list and client state. " +
        "Exits with 1 when the outcome differs from the expected one. With --server the room may hold members of other " +
        "processes: the lab's own must then be in \"userids\" and the user list beside theirs.";

    public override async Task<ILabVerdict> RunAsync(ParseResult result, int seed)
    {
        var settings = new JoinSettings(result.GetValue(_headsets), result.GetValue(_scene), seed, result.GetValue(_physicalRoom)!)
        {
            Server = result.GetValue(_server)?.WithCloudAt(result.GetValue(_cloudPort)),
            Room = result.GetValue(_room),
            Stop = Stopping,
        };
        return await JoinScenario.RunAsync(settings);
    }

    protected override void AddChecks(Command command) => SharedOptions.RequireServerForCloudPort(command, _server, _cloudPort);
}
