namespace Corvane.Headset.Profiles;

/// <summary>A profile another running headset is signed in with; a second headset on it would be the same user twice.</summary>
public sealed class ProfileInUseException(string profileName, string folder)
    : IOException($"profile \"{profileName}\" is in use by another running headset ({folder}); choose another with --profile NAME")
{
    public string ProfileName { get; } = profileName;
}
