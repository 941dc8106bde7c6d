using System.CommandLine;
using Corvane.Desktop.Commands.Bench;
using Corvane.Lab.Benches;

namespace Corvane.Desktop.Commands;

/// <summary>`corvane bench`: performance measurements, one subcommand per part of the system.</summary>
internal static class BenchCommand
{
    public static Command Build() => new("bench", "Measure the performance of a part of Corvane and print the figures.")
    {
        EngineBench.Build(),
        VolumeBench.Build(),
        RelayBench.Build(),
        PassthroughBench.Build(),
    };
}
