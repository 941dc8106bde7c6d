using System.CommandLine;

namespace Corvane.Desktop.Commands.Conventions;

/// <summary>
/// `corvane help`, `corvane lab help`, `corvane help lab`: the word "help" where a subcommand would go asks for the
/// help of the command before it, or of the commands named after it, as `--help` does.
/// </summary>
internal static class HelpWord
{
    public const string Word = "help";

    public static string[] AsHelpOption(Command root, string[] args)
    {
        var command = root;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == Word && Subcommand(command, Word) is null)
            {
                var named = new List<string>();
                for (var j = i + 1; j < args.Length && Subcommand(command, args[j]) is { } next; j++)
                {
                    named.Add(args[j]);
                    command = next;
                }
                return [.. args[..i], .. named, "--help"];
            }
            if (Subcommand(command, args[i]) is not { } subcommand) return args;
            command = subcommand;
        }
        return args;
    }

    private static Command? Subcommand(Command command, string name) =>
        command.Subcommands.FirstOrDefault(c => c.Name == name || c.Aliases.Contains(name));
}
