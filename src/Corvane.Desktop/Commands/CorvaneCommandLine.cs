using System.CommandLine;
using Corvane.Desktop.Window;

namespace Corvane.Desktop.Commands;

/// <summary>The `corvane` command line: the window by default, plus the lab, bench and server modes.</summary>
public static class CorvaneCommandLine
{
    public static RootCommand Build()
    {
        var root = new RootCommand(
            "Corvane: co-located mixed reality with simulated headsets. Without a command it opens the window "
            + "with the headsets side by side (press F1 there for the controls).");
        var windowOptions = new WindowOptions();
        windowOptions.AddTo(root);
        root.SetAction(result => DesktopWindow.Run(windowOptions.Read(result)));
        root.Subcommands.Add(ServerCommand.Build());
        root.Subcommands.Add(LabCommand.Build());
        root.Subcommands.Add(BenchCommand.Build());
        return root;
    }
}
