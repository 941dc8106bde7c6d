namespace Corvane.Lab.Stepping;

/// <summary>The scenarios `corvane lab` knows, by name; new scenarios are added to <see cref="All"/>.</summary>
public static class LabScenarios
{
    public const string Default = "empty";

    public static IReadOnlyList<Func<ILabScenario>> All { get; } =
    [
        () => new EmptyScenario(),
    ];

    public static IEnumerable<ILabScenario> Create() => All.Select(create => create());

    public static ILabScenario? Find(string name) =>
        Create().FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
