namespace Corvane.Lab.Benches;

/// <summary>
/// A bench whose set-up did not come about (its clients could not connect, say), with a message for the
/// person at the terminal that says what held it up; the command exits with 1.
/// </summary>
public sealed class BenchSetUpException(string message) : Exception(message);
