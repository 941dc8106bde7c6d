using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Hosting.Tests.Support;

/// <summary>What the tests that run `corvane` as a process of its own share: the host to start it with, and free ports.</summary>
public static class TestProcesses
{
    /// <summary>The `dotnet` that runs these tests, so the process under test runs on the same runtime.</summary>
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath!
        : "dotnet";

    /// <summary>`dotnet corvane.dll` from this test run's output with its output redirected, ready for the command's own arguments.</summary>
    public static ProcessStartInfo CorvaneDll() =>
        new(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "corvane.dll") },
        };

    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
