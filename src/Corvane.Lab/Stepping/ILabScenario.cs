using Corvane.Engine;

namespace Corvane.Lab.Stepping;

/// <summary>
/// What a lab run sets up in its headset worlds and what it reports afterwards. The runner creates the
/// worlds, steps them frame by frame and then asks the scenario for its findings.
/// </summary>
public interface ILabScenario
{
    /// <summary>The name given to `corvane lab --scenario`.</summary>
    string Name { get; }

    /// <summary>One line for the help text.</summary>
    string Description { get; }

    /// <summary>Builds the scenario in the freshly created worlds, before the first frame.</summary>
    void Prepare(IReadOnlyList<World> worlds, LabSettings settings);

    /// <summary>Runs after every frame of all worlds (frame numbers start at 1).</summary>
    void AfterFrame(IReadOnlyList<World> worlds, int frame);

    /// <summary>Writes the scenario's own findings after the last frame.</summary>
    void Report(IReadOnlyList<World> worlds, TextWriter output);
}
