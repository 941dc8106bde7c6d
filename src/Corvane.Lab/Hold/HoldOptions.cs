using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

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
                "from ground truth), when it stops being whole and when it is back (UTC); fails unless every headset is whole a second before " +
                "the end (the last second is left to the other processes of the meeting, which may end a moment earlier). Default: no hold.",
            HelpName = "SECONDS",
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is < 0 or double.NaN or double.PositiveInfinity) r.AddError("--hold must be 0 or more seconds.");
        });
        return option;
    }

    /// <summary>The hold's end as a wall-clock instant, so that the processes of one meeting end together.</summary>
    public static Option<DateTimeOffset?> HoldUntil() => new("--hold-until")
    {
        Description = "As --hold, until the instant TIME (ISO 8601, UTC unless it says otherwise, e.g. 2027-01-05T02:04:30Z): " +
            "processes of one meeting given the same TIME end it together. Default: no hold.",
        HelpName = "TIME",
        CustomParser = ParseInstant,
    };

    public static Option<int?> RoomMembers()
    {
        var option = new Option<int?>("--room-members")
        {
            Description = "With --hold or --hold-until: the members the room holds in all, headsets of other processes included. Default: this run's headsets.",
            HelpName = "N",
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--room-members must be at least 1.");
        });
        return option;
    }

    /// <summary>Refuses --room-members without a hold, and a hold given both ways.</summary>
    public static void AddChecks(Command command, Option<double> hold, Option<DateTimeOffset?> holdUntil, Option<int?> roomMembers) =>
        command.Validators.Add(r =>
        {
            bool seconds = r.GetResult(hold) is not null, until = r.GetResult(holdUntil) is not null;
            if (seconds && until) r.AddError("--hold and --hold-until both say how long to hold; give one of them.");
            if (r.GetResult(roomMembers) is { Implicit: false } && !seconds && !until)
                r.AddError("--room-members is the room's size during a hold; give --hold SECONDS or --hold-until TIME too.");
        });

    private static DateTimeOffset? ParseInstant(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant)) return instant;
        result.AddError($"--hold-until: \"{text}\" is not a time; write it as 2027-01-05T02:04:30Z.");
        return null;
    }
}
