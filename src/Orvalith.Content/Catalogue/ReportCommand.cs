/*
 * Parses the arguments, loads the catalogue, renders its tables with BalanceReport.Markdown and
 * then reports what BalanceCheck.Run finds. The public Run only binds the console to the internal
 * one, which does the work on whatever writers it is given. Tables and the success message go to
 * the output writer, while usage, load failures and findings go to the error writer, so redirected
 * output holds no diagnostics. The exit code is 2 for bad arguments, 1 when loading fails and 0
 * otherwise.
 */
namespace Orvalith.Content.Catalogue;

/// <summary>
/// The content tool's "report" command: loads and checks content/, then prints the balance tables, or
/// writes them into a document between its report markers.
///   report [--content DIR] [--write FILE]
/// </summary>
public static class ReportCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? contentDir = null;
        string? writeTo = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option; a trailing "--content" therefore falls
                // to the default case and is reported as an unknown argument.
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "--write" when i + 1 < args.Length:
                    writeTo = args[++i];
                    break;
                default:
                    errors.WriteLine($"report: unknown argument '{args[i]}'");
                    errors.WriteLine("usage: report [--content DIR] [--write FILE]");
                    return 2;
            }
        }

        ContentCatalogue catalogue;
        try
        {
            catalogue = contentDir != null ? ContentCatalogue.Load(contentDir) : ContentCatalogue.Load();
        }
        catch (ContentException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        catch (DirectoryNotFoundException e)
        {
            errors.WriteLine($"report: {e.Message}");
            return 1;
        }

        string report = BalanceReport.Markdown(catalogue);
        if (writeTo == null)
        {
            output.Write(report);
        }
        else
        {
            string document = File.Exists(writeTo) ? File.ReadAllText(writeTo) : "";
            string updated = BalanceReport.Splice(document, report);
            // The full text goes to a neighbouring file first and is then moved over the target,
            // so a write that fails halfway leaves the old document intact.
            string temp = writeTo + ".tmp";
            File.WriteAllText(temp, updated);
            File.Move(temp, writeTo, overwrite: true);
            output.WriteLine($"report: wrote the balance tables of {catalogue.BaseItemsData.items.Count} kinds into {writeTo}");
        }
        // Findings are advice: they are printed after the report is out and leave the exit code at
        // 0.
        var findings = BalanceCheck.Run(catalogue);
        foreach (string finding in findings)
        {
            errors.WriteLine($"balance: {finding}");
        }
        return 0;
    }
}
