using System.CommandLine;
using System.CommandLine.Parsing;

namespace Corvane.Desktop.Commands.Conventions;

/// <summary>
/// Keeps the validators of every option, argument and command from reading a value that failed to convert
/// (`--headsets abc`): reading it throws, and the parser reports the bad value on its own anyway. Applied once to
/// the whole command tree, so options added anywhere are covered.
/// </summary>
internal static class ConversionGuard
{
    public static void Apply(Command command)
    {
        foreach (var option in command.Options) Guard(option.Validators, r => Converts(r));
        foreach (var argument in command.Arguments) Guard(argument.Validators, r => Converts(r));
        Guard(command.Validators, r => r.Children.All(child => child switch
        {
            OptionResult option => Converts(option),
            ArgumentResult argument => Converts(argument),
            _ => true,
        }));
        foreach (var subcommand in command.Subcommands) Apply(subcommand);
    }

    private static void Guard<T>(List<Action<T>> validators, Func<T, bool> converts)
    {
        var originals = validators.ToList();
        validators.Clear();
        foreach (var validate in originals)
            validators.Add(result =>
            {
                if (converts(result)) validate(result);
            });
    }

    private static bool Converts(OptionResult result) => Try(() => result.GetValueOrDefault<object?>());

    private static bool Converts(ArgumentResult result) => Try(() => result.GetValueOrDefault<object?>());

    private static bool Try(Func<object?> read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
