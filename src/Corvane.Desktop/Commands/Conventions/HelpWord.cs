using System.CommandLine;

namespace Corvane.Desktop.Commands.Conventions;

/// <summary>
/// `corvane help`, `corvane lab help`: the word "help" where a subcommand would go asks for that command's help,
/// as `--help` does.
/// </summary>
public static class HelpWord
{
    public const string Word = "help";

    public static string[] AsHelpOption(Command root, string[] args)
    {
        Command command = root;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == Word && !command.Subcommands.Any(c => c.Name == Word))
                return [.. args[..i], "--help"];
            var next = command.Subcommands.FirstOrDefault(c => c.Name == args[i] || c.Aliases.Contains(args[i]));
            if (next is null) return args;
            command = next;
        }
        return args;
    }
}
