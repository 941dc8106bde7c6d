using System.CommandLine;
using Corvane.Desktop.Hosting;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;

namespace Corvane.Desktop.Commands;

/// <summary>Options several commands take, built one way so that they read and check the same everywhere.</summary>
internal static class SharedOptions
{
    /// <summary>The physical room the wearers stand in: a shipped room or any room file.</summary>
    public static Option<string> PhysicalRoom()
    {
        var option = new Option<string>("--physical-room")
        {
            Description = "The physical room the wearers stand in: a shipped room by name ("
                + string.Join(", ", RoomLibrary.Names()) + ") or the path of any .json room file. "
                + "Not the session room headsets meet in (--room).",
            HelpName = "NAME|PATH",
            DefaultValueFactory = _ => RoomLibrary.DefaultRoom,
        };
        // The room is read here, so a room that is not there or a file that is broken is refused before anything starts.
        option.Validators.Add(r =>
        {
            var room = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(room))
            {
                r.AddError("--physical-room needs a room name or the path of a .json room file.");
                return;
            }
            try
            {
                RoomLibrary.Load(room);
            }
            catch (RoomFileException error)
            {
                r.AddError($"--physical-room: {error.Message}");
            }
        });
        return option;
    }

    /// <summary>The profile the first headset signs in with.</summary>
    public static Option<string?> Profile()
    {
        var option = new Option<string?>("--profile")
        {
            Description = "Sign the first headset in with the profile NAME (the next ones NAME-2, NAME-3, …); "
                + "a profile in use by another running headset is refused. "
                + "Default: the first profiles headset-1, headset-2, … that no running headset holds.",
            HelpName = "NAME",
        };
        option.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>() ?? "";
            if (!HeadsetProfile.IsValidName(name) || name.Length > ProfileChoice.MaxNameLength)
                r.AddError($"--profile: \"{name}\" is not a profile name: use 1 to {ProfileChoice.MaxNameLength} letters, digits, '-' or '_'.");
        });
        return option;
    }
}
