using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Lab.Benches;

/// <summary>The system's view of the bench's threads, and its network errors.</summary>
public static class BenchSystem
{
    public static void ReportNetworkError(IPEndPoint endPoint, SocketError error) =>
        Console.Error.WriteLine($"bench relay: network error {error} with {endPoint}");

    /// <summary>The system's ID of the calling thread as <see cref="ProcessThread.Id"/> gives it on Linux; 0 elsewhere.</summary>
    public static int CurrentNativeThreadId()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return gettid();
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than gettid: the server's processor time then reads as 0.
        }
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();
}
