namespace Corvane.Volume;

/// <summary>A file is not a volume the package can show; the message names the file and what is wrong with it.</summary>
public sealed class VolumeFormatException(string path, string problem)
    : Exception($"{path} is not a NIfTI volume that can be shown: {problem}")
{
    public string Path { get; } = path;
    public string Problem { get; } = problem;
}
