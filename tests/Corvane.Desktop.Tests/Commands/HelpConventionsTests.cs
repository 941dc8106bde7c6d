using System.CommandLine;
using System.Text.RegularExpressions;
using Corvane.Desktop.Commands;

namespace Corvane.Desktop.Tests.Commands;

/// <summary>
/// Every command's help reads the same way: a value's placeholder is a capitalised name, the same option has the same
/// placeholder in every command, and every option shows its default. Options added later are held to it too.
/// </summary>
public sealed partial class HelpConventionsTests
{
    private static readonly List<(string Command, Option Option)> Options = Walk(CorvaneCommandLine.Build(), "corvane").ToList();

    [Fact]
    public void Every_option_that_takes_a_value_names_it_in_capitals_and_alike_across_commands()
    {
        // A bool option is a switch without a value, so it needs no placeholder.
        var valued = Options.Where(o => o.Option.ValueType != typeof(bool)).ToList();

        Assert.All(valued, o => Assert.True(o.Option.HelpName is { } name && Placeholder().IsMatch(name),
            $"{o.Command} {o.Option.Name} shows <{o.Option.HelpName ?? o.Option.Name.TrimStart('-')}>"));
        // One name used by several commands forms one group: "--port" shown as PORT in one and
        // NUMBER in another gives two distinct names and fails.
        Assert.All(valued.GroupBy(o => o.Option.Name), same => Assert.True(same.Select(o => o.Option.HelpName).Distinct().Count() == 1,
            $"{same.Key} is shown as {string.Join(", ", same.Select(o => $"<{o.Option.HelpName}> in {o.Command}"))}"));
    }

    [Fact]
    public void Every_option_shows_its_default()
    {
        // A default unknown to the parser must be written in the description, with exactly this
        // spelling of "Default:".
        Assert.All(Options, o => Assert.True(o.Option.HasDefaultValue || o.Option.Description?.Contains("Default:", StringComparison.Ordinal) == true,
            $"{o.Command} {o.Option.Name} does not show its default"));
    }

    [Fact]
    public void The_lab_s_help_lists_every_scenario()
    {
        var lab = CorvaneCommandLine.Build().Subcommands.Single(c => c.Name == "lab");
        var help = new StringWriter();
        lab.Parse("--help").Invoke(new InvocationConfiguration { Output = help });

        foreach (var scenario in Corvane.Lab.Stepping.LabScenarios.Create())
            Assert.Contains(scenario.Name, help.ToString());
        foreach (var flow in lab.Subcommands)
            Assert.Contains(flow.Name, help.ToString());
    }

    /// <summary>
    /// Depth first: a command's own options, then its subcommands, with the path growing from
    /// "corvane" to "corvane lab" to "corvane lab auto".
    /// </summary>
    private static IEnumerable<(string, Option)> Walk(Command command, string path)
    {
        foreach (var option in command.Options.Where(o => !o.Hidden && o.Name is not ("--help" or "--version")))
            yield return (path, option);
        foreach (var subcommand in command.Subcommands)
            foreach (var found in Walk(subcommand, $"{path} {subcommand.Name}"))
                yield return found;
    }

    /// <summary>
    /// Capitalised parts joined by "|", ":" or a lowercase "x": PORT, HOST:PORT and WxH match,
    /// while "port" and "HOST:" do not. A hyphen is accepted only after the first separator.
    /// </summary>
    [GeneratedRegex("^[A-Z][A-Z0-9_]*([|:x][A-Z][A-Z0-9_-]*)*$")]
    private static partial Regex Placeholder();
}
