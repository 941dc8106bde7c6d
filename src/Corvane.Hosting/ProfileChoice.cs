using Corvane.Headset.Profiles;

namespace Corvane.Hosting;

/// <summary>
/// Which profile each headset of a process signs in with. Named profiles are taken as asked: the first headset gets
/// NAME, the next NAME-2, NAME-3, …, and one in use elsewhere is an error. Without a name every headset takes the first
/// "headset-N" no running headset holds, so two windows on one machine are different users, and a window started
/// again finds its users again.
/// </summary>
public sealed class ProfileChoice(string? name)
{
    /// <summary>How many "headset-N" profiles are tried before a busy machine is reported.</summary>
    public const int MaxDefaultProfiles = 64;

    /// <summary>The longest name --profile takes, leaving room for the "-N" of further headsets.</summary>
    public const int MaxNameLength = 29;

    private int _next = 1;

    /// <summary>Boots a headset on the next profile through <paramref name="boot"/>.</summary>
    public HeadsetWorld Boot(Func<string, HeadsetWorld> boot)
    {
        if (name is not null)
        {
            var named = _next == 1 ? name : $"{name}-{_next}";
            _next++;
            return boot(named);
        }
        while (true)
        {
            var candidate = $"headset-{_next++}";
            try
            {
                return boot(candidate);
            }
            catch (ProfileInUseException) when (_next <= MaxDefaultProfiles)
            {
                // Another running headset is that user; the next profile is free or will be tried.
            }
        }
    }
}
