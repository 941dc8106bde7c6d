using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Corvane.AnchorCloud.Server;
using Corvane.AnchorCloud.Storage.Postgres;
using Corvane.Hosting.Servers;
using Corvane.Lab.Options;
using Corvane.Relay.Server;

namespace Corvane.Desktop.Commands;

/// <summary>
/// `corvane server`: the relay and the anchor cloud on their own, for headsets in several processes or on
/// several machines. Runs until Ctrl+C or SIGTERM.
/// </summary>
internal static class ServerCommand
{
    public static Command Build()
    {
        var relayPort = SharedOptions.Port("--port", RelayServerSettings.DefaultPort, "UDP port of the relay (the multiplayer room server).", lowest: 0);
        var cloudPort = SharedOptions.Port("--cloud-port", AnchorCloudServerOptions.DefaultPort,
            "TCP port of the anchor cloud's HTTP API; 0 picks a free port, printed at start.", lowest: 0);
        var data = new Option<DirectoryInfo>("--data")
        {
            Description = "Folder of the anchor cloud's database (anchors.db); created if missing.",
            HelpName = "DIR",
            DefaultValueFactory = _ => new DirectoryInfo(DefaultDataFolder()),
        };
        var cloudDatabase = new Option<string?>("--cloud-database")
        {
            Description = "Keep the anchor cloud in PostgreSQL instead of the SQLite file in --data, for several cloud nodes "
                + "sharing one store: postgres://USER@HOST:PORT/DATABASE (the password from PGPASSWORD or ~/.pgpass, "
                + "or in the URL) or a key=value connection string. The server creates and migrates the tables. Default: the SQLite file in --data.",
            HelpName = "URL",
        };
        cloudDatabase.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && !PostgresConnectionString.IsPostgres(text))
                result.AddError($"--cloud-database takes a postgres:// URL or a key=value connection string, not '{text}'.");
        });
        var bind = new Option<IPAddress>("--bind")
        {
            Description = "Address to listen on. The default serves this machine only; 0.0.0.0 serves the network.",
            HelpName = "ADDRESS",
            DefaultValueFactory = _ => IPAddress.Loopback,
            CustomParser = ParseBindAddress,
        };
        var relayLanes = new Option<int>("--relay-lanes")
        {
            Description = "UDP sockets sharing the relay's port, each receiving and sending on a thread of its own (Linux; elsewhere 1). "
                + "Default: half this machine's cores, at most 16.",
            HelpName = "N",
            DefaultValueFactory = _ => RelayServerSettings.LanesForThisMachine,
        };
        relayLanes.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 64) result.AddError("--relay-lanes must be 1 to 64.");
        });
        var identityKey = new Option<FileInfo?>("--identity-key")
        {
            Description = "The platform's public key (platform-signing.pub) that headsets' credentials are verified with. "
                + "Default: this machine's platform key, made on first use under the user's local application data.",
            HelpName = "FILE",
        };
        var metricsPort = new Option<int?>("--metrics-port")
        {
            Description = "Serve the relay's metrics (members, rooms, deliveries, loop time, refusals by reason, directory calls) for "
                + "Prometheus at http://BIND:PORT/metrics. Default: none, no metrics are served.",
            HelpName = "PORT",
        };
        metricsPort.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is { } port and (< 1 or > 65535)) result.AddError("--metrics-port must be a port number, 1 to 65535.");
        });
        var verbose = new Option<bool>("--verbose")
        {
            Description = "Log one line per anchor cloud request (method, path, status, user; never secrets or tokens).",
        };

        var admission = new AdmissionOptions();
        var cluster = new ClusterOptions();
        var shares = new RelayShareOptions();

        var command = new Command("server",
            "Run the relay and the anchor cloud for headsets in other processes or on other machines "
            + "(the desktop window runs both inside itself unless given --server). With --cluster the relay is one node "
            + "of a cluster of relay nodes; see the README for three nodes on one PostgreSQL, on one machine or on several.")
        {
            relayPort, cloudPort, data, cloudDatabase, bind, relayLanes, metricsPort, identityKey, verbose,
        };
        foreach (var option in admission.All.Concat(shares.All).Concat(cluster.All)) command.Options.Add(option);
        command.SetAction((result, stop) => CorvaneServer.RunAsync(
            new CorvaneServerSettings(
                result.GetValue(relayPort),
                result.GetValue(cloudPort),
                result.GetValue(data)!.FullName,
                result.GetValue(cloudDatabase),
                result.GetValue(bind)!,
                admission.Read(result, shares.Read(result)(new RelayServerSettings { BindAddress = result.GetValue(bind)!, UdpLanes = result.GetValue(relayLanes) })),
                result.GetValue(identityKey)?.FullName,
                result.GetValue(verbose),
                cluster.Read(result))
            { MetricsPort = result.GetValue(metricsPort) },
            stop));
        return command;
    }

    /// <summary>
    /// Accepts an IP address or the word "localhost" in any case; other host names are not looked
    /// up but refused.
    /// </summary>
    private static IPAddress ParseBindAddress(ArgumentResult result)
    {
        // Single relies on the option taking exactly one value and throws for any other count.
        var text = result.Tokens.Single().Value;
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        if (IPAddress.TryParse(text, out var address))
            return address;
        result.AddError($"--bind must be an IP address such as 127.0.0.1 or 0.0.0.0, not '{text}'.");
        // The parser has to return something; the error just added makes CorvaneCommandLine.Run
        // stop before this value is used.
        return IPAddress.Loopback;
    }

    // Under the user's local application data (~/.local/share on Linux); the working folder if there is none.
    private static string DefaultDataFolder()
    {
        // DoNotVerify gives the path even when the folder does not exist yet. Without it a missing
        // folder would come back as an empty string, and the data would land in the working
        // folder.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(local) ? Environment.CurrentDirectory : local, "corvane", "server");
    }
}
