using System.CommandLine;
using System.Diagnostics;
using Corvane.Lab.Runs;
using Corvane.Reports.Model;

namespace Corvane.Lab.Benches;

/// <summary>
/// Runs a bench and, when a report folder is given, writes what it printed and recorded there as the report of one
/// run (seed 1): its figures, the check that it completed and the goals it checked itself, its plots.
/// </summary>
internal static class BenchReport
{
    public static async Task<int> RunAsync(Bench bench, ParseResult parsed, string? directory)
    {
        var record = new BenchRecord();
        var started = DateTimeOffset.UtcNow;
        var clock = Stopwatch.StartNew();
        var printed = new StringWriter();
        var exitCode = await bench.RunAsync(parsed, directory is null ? Console.Out : new TeeWriter(Console.Out, printed), record);
        if (directory is null) return exitCode;

        var checks = new List<Check> { new("bench completed", exitCode == 0, $"exit code {exitCode}") };
        checks.AddRange(record.Checks);
        var report = new RunReport("bench " + bench.Name, ReportOptions.Arguments(parsed), started, clock.Elapsed,
            [new SeedResult(1, checks, record.Figures, printed.ToString())])
        { Plots = record.Plots };
        ReportOptions.Write(directory, report, Console.Out);
        return exitCode;
    }

    /// <summary>Writes to the console and keeps a copy for the report.</summary>
    private sealed class TeeWriter(TextWriter console, TextWriter copy) : TextWriter
    {
        public override System.Text.Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            console.Write(value);
            copy.Write(value);
        }

        public override void Write(string? value)
        {
            console.Write(value);
            copy.Write(value);
        }

        public override void WriteLine(string? value)
        {
            console.WriteLine(value);
            copy.WriteLine(value);
        }

        public override void Flush() => console.Flush();
    }
}
