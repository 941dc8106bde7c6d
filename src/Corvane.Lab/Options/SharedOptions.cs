using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using System.Text;
using Corvane.AnchorCloud.Server;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Hosting;
using Corvane.Relay.Client;

namespace Corvane.Lab.Options;

/// <summary>Options several commands take, built one way so that they read and check the same everywhere.</summary>
public static class SharedOptions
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

    /// <summary>A separate `corvane server` to meet at, instead of servers in this process.</summary>
    public static Option<ServerEndpoint?> Server(string instead) => new("--server")
    {
        Description = "Join a separate `corvane server` whose relay is at HOST:PORT, and its anchor cloud at http://HOST:CLOUD-PORT/ "
            + "(see --cloud-port); for a relay cluster, any number of its nodes as HOST:PORT,HOST:PORT,… (the headsets spread over "
            + $"them and pass over one that does not answer; the anchor cloud is the first's), {instead}",
        HelpName = "HOST:PORT",
        CustomParser = ParseEndpoint,
    };

    /// <summary>The session room a lab's headsets meet in, checked as the relay will: a name, short enough to send.</summary>
    public static Option<string?> SessionRoom(string byDefault)
    {
        var option = new Option<string?>("--room")
        {
            Description = $"Meet in the session room NAME (created if it is not there). Default: {byDefault}.",
            HelpName = "NAME",
        };
        option.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>() ?? "";
            if (string.IsNullOrWhiteSpace(name)) r.AddError("--room needs a room name.");
            else if (Encoding.UTF8.GetByteCount(name) > RelayClient.MaxRoomNameBytes)
                r.AddError($"--room: a room name is at most {RelayClient.MaxRoomNameBytes} bytes long.");
        });
        return option;
    }

    /// <summary>The anchor cloud port of a <see cref="Server"/>.</summary>
    public static Option<int> CloudPort() => Port("--cloud-port", AnchorCloudServerOptions.DefaultPort,
        "With --server: the TCP port of that server's anchor cloud (what it was given as `corvane server --cloud-port`).", lowest: 1);

    /// <summary>A port option with its default, checked to lie from <paramref name="lowest"/> (0: pick a free port) to the highest port.</summary>
    public static Option<int> Port(string name, int defaultPort, string description, int lowest)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "PORT", DefaultValueFactory = _ => defaultPort };
        option.Validators.Add(result =>
        {
            int port = result.GetValueOrDefault<int>();
            if (port < lowest || port > IPEndPoint.MaxPort)
                result.AddError($"{name} must be {lowest} to {IPEndPoint.MaxPort}.");
        });
        return option;
    }

    /// <summary>A count option of at least <paramref name="minimum"/> (and at most <paramref name="maximum"/>).</summary>
    public static Option<int> Count(string name, int defaultValue, int minimum, string description, int maximum = int.MaxValue)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "N", DefaultValueFactory = _ => defaultValue };
        option.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<int>();
            if (value < minimum) r.AddError($"{name} must be at least {minimum}.");
            else if (value > maximum) r.AddError($"{name} must be at most {maximum}.");
        });
        return option;
    }

    /// <summary>Refuses a --cloud-port given without the --server it belongs to.</summary>
    public static void RequireServerForCloudPort(Command command, Option<ServerEndpoint?> server, Option<int> cloudPort) =>
        command.Validators.Add(r =>
        {
            if (r.GetResult(cloudPort) is { Implicit: false } && r.GetResult(server) is null)
                r.AddError("--cloud-port names the anchor cloud of a --server; give --server HOST:PORT too.");
        });

    private static ServerEndpoint? ParseEndpoint(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (ServerEndpoint.TryParse(text, out var endpoint, out var error)) return endpoint;
        result.AddError($"--server: {error}");
        return null;
    }
}
