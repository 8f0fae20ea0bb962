/*
 * Picks a command by the first argument, compared case-sensitively, and hands it the remaining
 * ones; the number that command returns becomes the process exit code. With no argument or an
 * unknown one, it prints the usage to the error stream and returns 2.
 */
using Orvalith.Content.Bundles;
using Orvalith.Content.Catalogue;

namespace Orvalith.Content;

/// <summary>Content tool entry point: builds asset bundles and reports on the catalogue.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "report") return ReportCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "build") return BuildCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "preview") return PreviewCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "tutorial") return Video.TutorialCommand.Run(args[1..]);
        Console.Error.WriteLine("usage: Orvalith.Content build OUT [--content DIR] [--full] [--no-contact] | preview BUNDLES OUT.png [--scale 2] | tutorial OUT [--at SECONDS,...] | report");
        return 2;
    }
}
