using Corvane.Hosting;
using Corvane.Volume;
using Corvane.Volume.Package;

namespace Corvane.Desktop.Window;

/// <summary>
/// Reads a user's volume file before the window opens, so a file that cannot be shown is refused at the command
/// line. The read goes into the process's volume store: the headsets show that copy and do not read the file again.
/// </summary>
internal static class VolumeFileCheck
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromMinutes(5);

    /// <summary>Why the file cannot be shown, or null when it reads as a volume.</summary>
    public static string? WhyNot(string path)
    {
        if (!File.Exists(path)) return $"there is no file {path}";
        try
        {
            BoundedWait.For(VolumeStore.Shared.GetAsync(path), ReadTimeout, $"Reading {path}");
            return null;
        }
        catch (VolumeFormatException error)
        {
            return error.Message;
        }
        catch (TimeoutException error)
        {
            return error.Message;
        }
    }
}
