using System.CommandLine;
using System.Globalization;
using Corvane.Hosting;
using Corvane.Lab.Hold;
using Corvane.Lab.Options;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// A co-location flow as a lab run (`corvane lab auto|manual|cached|grab`): it drives the flow headless through the
/// scripted input and prints the report; the exit code is 0 when every headset ended aligned and in agreement with
/// the first, 1 otherwise. The flows share these options.
/// </summary>
public sealed class CoLocationLab : LabRun
{
    private readonly ICoLocationScenario _scenario;
    private readonly Option<int> _headsets;
    private readonly Option<double> _noise;
    private readonly Option<double> _faults;
    private readonly Option<double?> _toleranceMm;
    private readonly Option<double> _toleranceDegrees;
    private readonly Option<double> _timeout;
    private readonly Option<string> _physicalRoom;
    private readonly Option<bool> _live;
    private readonly Option<ServerEndpoint?> _server;
    private readonly Option<int> _cloudPort;
    private readonly Option<string?> _room;
    private readonly Option<double>? _hold;
    private readonly Option<DateTimeOffset?>? _holdUntil;
    private readonly Option<int?>? _roomMembers;

    public CoLocationLab(ICoLocationScenario scenario)
    {
        _scenario = scenario;
        _headsets = Add(LabOptions.Headsets(scenario.MinimumHeadsets, scenario.DefaultHeadsets));
        _noise = Add(LabOptions.AnchorNoise());
        _faults = Add(LabOptions.Faults());
        AddSeed(LabOptions.Seed("the headsets' tracking origins and of the simulated failures and noise"));
        _toleranceMm = Add(LabOptions.ToleranceMm(
            "Largest disagreement of a world frame with the first headset's, in millimetres. Default: 1 plus twice the anchor noise."));
        _toleranceDegrees = Add(new Option<double>("--tolerance-deg")
        {
            Description = "Largest disagreement in heading, in degrees.",
            HelpName = "DEG",
            DefaultValueFactory = _ => CoLocationSettings.DefaultToleranceDegrees,
        });
        _toleranceDegrees.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<double>();
            if (value < 0 || !double.IsFinite(value)) r.AddError("--tolerance-deg must be 0 or more degrees.");
        });
        _timeout = Add(LabOptions.StepTimeout());
        _physicalRoom = Add(SharedOptions.PhysicalRoom());
        _live = Add(new Option<bool>("--live")
        {
            Description = "Run as the window does: every frame on the real clock with uneven gaps (4 to 30 ms, now and then a stall), " +
                "tracking origins at random, and wearers who drift, turn and wave their hands (the right one tilted) throughout the flow.",
        });
        _server = Add(SharedOptions.Server(
            "to run the flow there, where windows and other labs may be in the room too. Default: servers in this process."));
        _cloudPort = Add(SharedOptions.CloudPort());
        _room = Add(SharedOptions.SessionRoom("a room named after the first headset's nickname"));
        if (scenario.Holds)
        {
            _hold = Add(HoldOptions.Hold());
            _holdUntil = Add(HoldOptions.HoldUntil());
            _roomMembers = Add(HoldOptions.RoomMembers());
        }
    }

    public override string Name => _scenario.Name;

    public override string Description => Capitalised(_scenario.Description) +
        ". Reports per headset the anchor it aligned to, whether its session started, how far its world frame disagrees " +
        "with the first headset's and what failed, then the flow's own findings and checks; exits with 1 when a step of the flow " +
        "gives up, a headset ends unaligned, out of tolerance or without the session the flow promises, or a check of the flow does not hold.";

    public override async Task<ILabVerdict> RunAsync(ParseResult result, int seed)
    {
        var settings = new CoLocationSettings(
            result.GetValue(_headsets),
            result.GetValue(_noise),
            result.GetValue(_faults),
            seed,
            result.GetValue(_toleranceMm),
            result.GetValue(_toleranceDegrees),
            result.GetValue(_timeout),
            result.GetValue(_live))
        {
            Room = result.GetValue(_physicalRoom)!,
            Server = result.GetValue(_server)?.WithCloudAt(result.GetValue(_cloudPort)),
            SessionRoom = result.GetValue(_room),
            Stop = Stopping,
            HoldSeconds = _hold is null ? 0 : result.GetValue(_hold),
            HoldUntil = _holdUntil is null ? null : result.GetValue(_holdUntil),
            RoomMembers = _roomMembers is null ? null : result.GetValue(_roomMembers),
            Progress = Console.Out,
        };
        return await _scenario.RunAsync(settings);
    }

    protected override void AddChecks(Command command)
    {
        SharedOptions.RequireServerForCloudPort(command, _server, _cloudPort);
        if (_hold is not null && _holdUntil is not null && _roomMembers is not null) HoldOptions.AddChecks(command, _hold, _holdUntil, _roomMembers);
    }

    private static string Capitalised(string text) =>
        text.Length == 0 ? text : char.ToUpper(text[0], CultureInfo.InvariantCulture) + text[1..];
}
