/*
 * Selects a log line's label and whether it goes to Console.Error.
 */
namespace Corvane.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
