/*
 * Asks the operating system for the calling thread's ID through libc or kernel32.
 */
using System.Runtime.InteropServices;

namespace Corvane.Relay.Server;

/// <summary>The operating system's ID of the calling thread, as <see cref="System.Diagnostics.ProcessThread.Id"/> reports it.</summary>
internal static class NativeThread
{
    public static int CurrentId()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return gettid();
            if (OperatingSystem.IsWindows()) return (int)GetCurrentThreadId();
        }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
        // Reached on other platforms, or when the library or its entry point is missing, so
        // callers must take 0 as no ID.
        return 0;
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();

    [DllImport("kernel32.dll")]
    private static extern uint GetCurrentThreadId();
}
