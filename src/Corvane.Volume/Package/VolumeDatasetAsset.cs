using Corvane.Platform.Volume;

namespace Corvane.Volume.Package;

/// <summary>A NIfTI file known by a resource name; it is read when a rendered object is built from it.</summary>
public sealed record VolumeDatasetAsset(string Name, string Source) : IVolumeDataset;
