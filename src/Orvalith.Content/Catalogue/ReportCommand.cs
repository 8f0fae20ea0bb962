namespace Orvalith.Content.Catalogue;

/// <summary>The content tool's "report" command: a table of every kind per level.</summary>
public static class ReportCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("report: the catalogue is not available yet");
        return 1;
    }
}
