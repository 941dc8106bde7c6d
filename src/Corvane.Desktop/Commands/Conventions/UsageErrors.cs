using System.CommandLine;
using System.CommandLine.Parsing;

namespace Corvane.Desktop.Commands.Conventions;

/// <summary>
/// A command line that cannot run: one line per mistake, prefixed with the command it was given to, and a
/// one-line pointer to that command's help instead of the help itself.
/// </summary>
internal static class UsageErrors
{
    public static int Report(ParseResult result, TextWriter error)
    {
        var command = CommandPath(result.CommandResult);
        foreach (var message in result.Errors.Select(e => OneLine.Of(Describe(e))).Distinct())
            error.WriteLine($"{command}: {message}");
        error.WriteLine($"Try '{command} --help'.");
        return ExitCodes.Usage;
    }

    /// <summary>"corvane lab join": the names from the root down to the command that was parsed.</summary>
    public static string CommandPath(CommandResult result)
    {
        var names = new List<string>();
        for (SymbolResult? symbol = result; symbol is not null; symbol = symbol.Parent)
            if (symbol is CommandResult command)
                names.Add(command.Parent is null ? CorvaneCommandLine.ExecutableName : command.Command.Name);
        names.Reverse();
        return string.Join(' ', names);
    }

    /// <summary>The parser's message, except that a value of the wrong kind says which option and what it expected.</summary>
    private static string Describe(ParseError error)
    {
        if (!error.Message.StartsWith("Cannot parse argument", StringComparison.Ordinal)) return error.Message;
        var (option, tokens) = error.SymbolResult switch
        {
            OptionResult o => (o.Option, o.Tokens),
            ArgumentResult { Parent: OptionResult o } a => (o.Option, a.Tokens),
            _ => (null, []),
        };
        if (option is null) return error.Message;
        return $"{option.Name}: '{string.Join(' ', tokens.Select(t => t.Value))}' is not {Expected(option.ValueType)}.";
    }

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(uint) || type == typeof(ulong))
            return "a whole number";
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
            return "a number";
        if (type.IsEnum)
            return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => n.ToLowerInvariant()));
        if (type == typeof(FileInfo) || type == typeof(DirectoryInfo))
            return "a path";
        return "a valid value";
    }
}
