namespace Corvane.Desktop.Commands.Conventions;

/// <summary>A run that cannot go on, with a message written for the person at the terminal (exit code 1).</summary>
internal sealed class UserFacingException(string message, Exception? inner = null) : Exception(message, inner);
