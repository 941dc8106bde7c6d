using Corvane.Engine;

namespace Corvane.Lab.Stepping;

/// <summary>Empty worlds: checks that headset worlds step side by side, and how fast.</summary>
public sealed class EmptyScenario : ILabScenario
{
    public string Name => "empty";
    public string Description => "empty headset worlds, stepped side by side";

    public void Prepare(IReadOnlyList<World> worlds, LabSettings settings) { }

    public void AfterFrame(IReadOnlyList<World> worlds, int frame) { }

    public void Report(IReadOnlyList<World> worlds, TextWriter output) { }
}
