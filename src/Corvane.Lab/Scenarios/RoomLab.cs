using System.CommandLine;
using Corvane.Headset.Physical;
using Corvane.Lab.Options;
using Corvane.Lab.Runs;

namespace Corvane.Lab.Scenarios;

/// <summary>`corvane lab room`: the room-model flow of <see cref="RoomScenario"/> with its options.</summary>
public sealed class RoomLab : LabRun
{
    private readonly Option<int> _headsets;
    private readonly Option<string> _room;
    private readonly Option<double> _noise;
    private readonly Option<double?> _tolerance;
    private readonly Option<double> _timeout;
    private readonly Option<bool> _all;

    public RoomLab()
    {
        _headsets = Add(LabOptions.Headsets(1, RoomScenario.DefaultHeadsets, "the first is the master"));
        _room = Add(SharedOptions.PhysicalRoom());
        _noise = Add(LabOptions.AnchorNoise());
        AddSeed(LabOptions.Seed("the headsets' tracking origins and of the noise"));
        _tolerance = Add(LabOptions.ToleranceMm(
            $"Largest distance of an entity's generated object from the space it fills, in millimetres (corner to nearest corner, both ways). Default: {RoomLabSettings.ExactToleranceMm} plus twice the anchor noise."));
        _timeout = Add(LabOptions.StepTimeout());
        _all = Add(new Option<bool>("--all")
        {
            Description = "Run the flow in every shipped room (" + string.Join(", ", RoomLibrary.Names()) + "), one after another, " +
                "and print one line per room naming its worst entity, then the full report of each room that failed.",
        });
    }

    public override string Name => "room";

    public override string Description =>
        "The room model: the master captures and publishes \"roomData\", later members load it on joining, a realignment " +
        "captures again. Reports per headset the slabs and boxes it generated, how far their corners lie from the physical " +
        "room, whether they stayed hidden until its alignment and whether its model equals the master's; exits with 1 " +
        "when a step gives up or a headset's room is off, incomplete, shown too early or different. Every entity is measured " +
        "against the physical room: its generated object within the tolerance (5 mm) and 0.1° of the space it fills.";

    public override async Task<ILabVerdict> RunAsync(ParseResult result, int seed)
    {
        var settings = new RoomLabSettings(result.GetValue(_headsets), result.GetValue(_room)!, result.GetValue(_noise),
            seed, result.GetValue(_tolerance), result.GetValue(_timeout))
        { Stop = Stopping };
        if (!result.GetValue(_all)) return await RoomScenario.RunAsync(settings);
        var rooms = new List<RoomReport>();
        foreach (var room in RoomLibrary.Names())
            rooms.Add(await RoomScenario.RunAsync(settings with { Room = room }));
        return new AllRoomsReport(rooms);
    }

    protected override void AddChecks(Command command) =>
        command.Validators.Add(r =>
        {
            if (r.GetValue(_all) && r.GetResult(_room) is { Implicit: false })
                r.AddError("--all runs every shipped room; leave out --physical-room.");
        });
}
