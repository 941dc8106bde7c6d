namespace Corvane.Desktop.Commands.Conventions;

/// <summary>What every `corvane` command exits with.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The run happened and failed: a check, a server that could not start, a file that could not be read.</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong (an unknown option, a value out of range): nothing was run.</summary>
    public const int Usage = 2;
}
