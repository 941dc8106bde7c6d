namespace Corvane.Lab.Scenarios;

/// <summary>A co-location flow the lab drives from start to end: `corvane lab NAME`.</summary>
public interface ICoLocationScenario
{
    /// <summary>The subcommand's name.</summary>
    string Name { get; }

    /// <summary>One line for the help text.</summary>
    string Description { get; }

    int DefaultHeadsets { get; }

    int MinimumHeadsets { get; }

    /// <summary>The flow ends with every headset in one meeting, so its headsets can be held there (`--hold`).</summary>
    bool Holds => false;

    /// <summary>Runs the flow to its end and measures where every headset got.</summary>
    Task<CoLocationReport> RunAsync(CoLocationSettings settings);
}
