using Orvalith.Desktop.Automation;
using Orvalith.Desktop.Input;

namespace Orvalith.Desktop;

/// <summary>Desktop entry point.</summary>
public static class Program
{
    /// <summary>Exit code for a command line or script file that cannot be used.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        IReadOnlyList<ScriptCommand>? script = null;
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.ShowHelp)
            {
                Console.WriteLine(DesktopOptions.Usage);
                return 0;
            }
            // Read the script before a window opens, so a typo is reported at once.
            if (options.ScriptFile != null) script = LoadScript(options.ScriptFile);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"orvalith: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }

        try
        {
            using var game = new DesktopGame(options, script);
            game.Run();
            return game.ExitCode;
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"orvalith: {e.Message}");
            return ExitUsage;
        }
    }

    private static IReadOnlyList<ScriptCommand> LoadScript(string path)
    {
        try
        {
            return AutomationScript.Parse(File.ReadAllText(path), name => KeyMap.TryParseName(name, out _));
        }
        catch (ScriptParseException e)
        {
            throw new DesktopOptionsException($"{path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DesktopOptionsException($"--script {path}: {e.Message}");
        }
    }
}
