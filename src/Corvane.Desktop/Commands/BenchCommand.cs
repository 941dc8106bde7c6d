using System.CommandLine;
using Corvane.Desktop.Commands.Benches;
using Corvane.Lab.Benches;

namespace Corvane.Desktop.Commands;

/// <summary>
/// `corvane bench`: performance measurements, one subcommand per part of the system. Every bench is listed here once, in
/// the order the help shows them: the headless ones live in the lab library, the one that needs a window beside the renderer.
/// </summary>
internal static class BenchCommand
{
    public static IReadOnlyList<Func<Bench>> All { get; } =
    [
        () => new EngineBench(),
        () => new VolumeBench(),
        () => new RelayBench(),
        () => new RelayClientsBench(),
        () => new PassthroughBench(),
    ];

    public static Command Build()
    {
        var command = new Command("bench", "Measure the performance of a part of Corvane and print the figures.");
        foreach (var create in All)
            command.Subcommands.Add(create().BuildCommand());
        command.Subcommands.Add(BenchComparison.BuildCommand());
        return command;
    }
}
