using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace Corvane.Reports.Runs;

/// <summary>
/// Shows a long run's progress on the error output, so the standard output stays the run's report: a bar with the
/// time left on a terminal, and on anything else (a CI log, a pipe) one plain line per step with the same estimate.
/// </summary>
public static class ProgressDisplay
{
    public static async Task<T> RunAsync<T>(string title, int steps, Func<IRunProgress, Task<T>> work)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        // A bar redraws itself in place, which only an interactive terminal shows; anything else gets a line per step.
        if (Console.IsErrorRedirected || steps <= 1 || !console.Profile.Capabilities.Interactive)
            return await work(new PlainLines(title, steps, Console.Error));
        T result = default!;
        await console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .StartAsync(async context =>
            {
                var task = context.AddTask(Markup.Escape(title), maxValue: steps);
                result = await work(new BarSteps(task));
            });
        return result;
    }

    private sealed class BarSteps(ProgressTask task) : IRunProgress
    {
        private readonly Lock _lock = new();

        public void StepDone(string what)
        {
            lock (_lock) task.Increment(1);
        }
    }

    private sealed class PlainLines(string title, int steps, TextWriter output) : IRunProgress
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Lock _lock = new();
        private int _done;

        public void StepDone(string what)
        {
            lock (_lock)
            {
                _done++;
                var left = _clock.Elapsed.TotalSeconds / _done * (steps - _done);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{title}: {_done}/{steps} ({what}){(_done < steps ? $", about {left:0} s left" : "")}"));
            }
        }
    }
}
