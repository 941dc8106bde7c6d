namespace Corvane.Headset.Profiles;

/// <summary>
/// A running headset's hold on its profile folder: an exclusive lock on a file in it, which the operating system
/// lets go of when the process ends, however it ends. While one headset holds a profile, no other headset, in this
/// process or another, signs in as that user.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "in-use.lock";

    private readonly FileStream _file;

    private ProfileLock(FileStream file) => _file = file;

    /// <summary>Takes the profile's lock, or throws <see cref="ProfileInUseException"/> when another running headset holds it.</summary>
    public static ProfileLock Take(HeadsetProfile profile) =>
        TryTake(profile.Folder) ?? throw new ProfileInUseException(profile.Name, profile.Folder);

    /// <summary>Takes the profile folder's lock; null when another running headset holds it.</summary>
    public static ProfileLock? TryTake(string profileFolder)
    {
        Directory.CreateDirectory(profileFolder);
        try
        {
            return new ProfileLock(new FileStream(Path.Combine(profileFolder, FileName), FileMode.OpenOrCreate,
                FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(Path.Combine(profileFolder, FileName)))
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
