namespace Corvane.Engine;

/// <summary>Where a world keeps its files and how it starts; every value has a default that works headless.</summary>
public sealed record WorldOptions
{
    /// <summary>The headset profile folder: the log file and the preferences live here. Null keeps both in memory only.</summary>
    public string? ProfileDirectory { get; init; }

    /// <summary>The application's packaged resources; defaults to the "Resources" folder beside the executable.</summary>
    public string? ResourcesDirectory { get; init; }

    /// <summary>Seed of the world's random generator; null picks one at random.</summary>
    public int? Seed { get; init; }

    /// <summary>Whether log lines are also written to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>How many log entries are kept in memory for readers such as tests and overlays.</summary>
    public int LogMemoryCapacity { get; init; } = 100_000;
}
