namespace Corvane.Identity;

/// <summary>Files made once: written whole or not at all, and never replacing one that appeared meanwhile.</summary>
internal static class WriteOnceFile
{
    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file and moves it into place only if no other process got
    /// there first; when one did, its file stands (several processes starting at once agree on the first written).
    /// </summary>
    public static void Write(string path, string content, bool ownerOnly = false)
    {
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(content);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first; theirs stands.
            }
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
