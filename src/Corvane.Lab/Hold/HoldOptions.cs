using System.CommandLine;

namespace Corvane.Lab.Hold;

/// <summary>The options of a flow that can hold its headsets in their meeting afterwards.</summary>
public static class HoldOptions
{
    public static Option<double> Hold()
    {
        var option = new Option<double>("--hold")
        {
            Description = "After the flow, keep every headset going for SECONDS of real time and watch it in the room: print when each " +
                "is whole (in the room with every member, aligned, its frame agreeing with each other member's, as each publishes it " +
                "from ground truth), when it stops being whole and when it is back (UTC); fails unless every headset is whole at the end.",
            HelpName = "SECONDS",
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is < 0 or double.NaN or double.PositiveInfinity) r.AddError("--hold must be 0 or more seconds.");
        });
        return option;
    }

    public static Option<int?> RoomMembers()
    {
        var option = new Option<int?>("--room-members")
        {
            Description = "With --hold: the members the room holds in all, headsets of other processes included. Default: this run's headsets.",
            HelpName = "N",
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--room-members must be at least 1.");
        });
        return option;
    }

    /// <summary>Refuses --room-members without the --hold it belongs to.</summary>
    public static void RequireHoldForRoomMembers(Command command, Option<double> hold, Option<int?> roomMembers) =>
        command.Validators.Add(r =>
        {
            if (r.GetResult(roomMembers) is { Implicit: false } && r.GetResult(hold) is null)
                r.AddError("--room-members is the room's size during a --hold; give --hold SECONDS too.");
        });
}
