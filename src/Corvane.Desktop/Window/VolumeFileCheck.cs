using Corvane.Volume;
using Corvane.Volume.Nifti;

namespace Corvane.Desktop.Window;

/// <summary>Reads a user's volume file once before the window opens, so a file that cannot be shown is refused at the command line.</summary>
internal static class VolumeFileCheck
{
    /// <summary>Why the file cannot be shown, or null when it reads as a volume.</summary>
    public static string? WhyNot(string path)
    {
        if (!File.Exists(path)) return $"there is no file {path}";
        try
        {
            NiftiReader.Read(path);
            return null;
        }
        catch (VolumeFormatException error)
        {
            return error.Message;
        }
    }
}
