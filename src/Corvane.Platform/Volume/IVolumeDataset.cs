namespace Corvane.Platform.Volume;

/// <summary>A volume dataset asset: what the package builds rendered objects from.</summary>
public interface IVolumeDataset
{
    /// <summary>The resource name it was loaded by.</summary>
    string Name { get; }

    /// <summary>Where its data lives, for messages.</summary>
    string Source { get; }
}
