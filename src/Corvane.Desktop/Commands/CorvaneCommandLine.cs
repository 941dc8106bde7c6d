using System.CommandLine;

namespace Corvane.Desktop.Commands;

/// <summary>The `corvane` command line: the window by default, plus the lab, bench and server modes.</summary>
public static class CorvaneCommandLine
{
    public static RootCommand Build()
    {
        var root = new RootCommand("Corvane: co-located mixed reality with simulated headsets.");
        root.SetAction(_ =>
        {
            // The window arrives with the desktop renderer; until then the plain command explains itself.
            root.Parse("--help").Invoke();
            return 0;
        });
        root.Subcommands.Add(ServerCommand.Build());
        root.Subcommands.Add(LabCommand.Build());
        root.Subcommands.Add(BenchCommand.Build());
        return root;
    }
}
