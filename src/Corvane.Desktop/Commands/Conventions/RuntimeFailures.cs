using System.Net.Sockets;
using Corvane.Headset.Physical;
using Corvane.Lab.Benches;

namespace Corvane.Desktop.Commands.Conventions;

/// <summary>
/// A run that failed because of something outside the program (a file it could not read, a port in use, a
/// profile held by another process) ends in one line naming what failed, exit code 1. Anything else is a fault of
/// the program: it says so in one line too, and prints the stack trace only when CORVANE_STACK_TRACE is set.
/// </summary>
internal static class RuntimeFailures
{
    public const string StackTraceVariable = "CORVANE_STACK_TRACE";

    public static int Report(Exception exception, string command, TextWriter error)
    {
        exception = Unwrap(exception);
        if (IsExpected(exception))
            error.WriteLine($"{command}: {OneLine.Of(exception.Message)}");
        else
        {
            error.WriteLine($"{command}: internal error: {exception.GetType().Name}: {OneLine.Of(exception.Message)} "
                + $"(set {StackTraceVariable}=1 for the stack trace)");
            if (Environment.GetEnvironmentVariable(StackTraceVariable) is { Length: > 0 })
                error.WriteLine(exception);
        }
        return ExitCodes.Failure;
    }

    private static bool IsExpected(Exception exception) =>
        exception is IOException or InvalidDataException or UnauthorizedAccessException or SocketException
            or RoomFileException or UserFacingException or BenchSetUpException;

    private static Exception Unwrap(Exception exception)
    {
        while (exception is AggregateException { InnerExceptions.Count: 1 } or System.Reflection.TargetInvocationException
               && exception.InnerException is { } inner)
            exception = inner;
        return exception;
    }
}
