using Orvalith.Desktop.Automation;
using Orvalith.Desktop.Input;
using Microsoft.Xna.Framework.Graphics;
using Orvalith.Engine;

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
        string dataFolder;
        try
        {
            options = DesktopOptions.Parse(args);
            if (options.ShowHelp)
            {
                Console.WriteLine(DesktopOptions.Usage);
                return 0;
            }
            // Read the script and settle the data folder before a window opens, so mistakes are reported at once.
            if (options.ScriptFile != null) script = LoadScript(options.ScriptFile);
            dataFolder = ResolveDataFolder(options.DataDir);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"orvalith: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }

        // The game server starts before the window: opening the window and the graphics device takes a few
        // hundred milliseconds that the server's start-up can use.
        var server = SceneCatalog.NeedsServer(options.Scene ?? SceneCatalog.DefaultScene) ? GameStart.StartServer(options, dataFolder) : default((Uri, Task<Orvalith.Server.Hosting.EmbeddedServer>?)?);
        try
        {
            using var game = new DesktopGame(options, dataFolder, script, server);
            game.Run();
            return game.ExitCode;
        }
        catch (DesktopOptionsException e)
        {
            GameStart.Abandon(server);
            Console.Error.WriteLine($"orvalith: {e.Message}");
            return ExitUsage;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or PlatformNotSupportedException)
        {
            GameStart.Abandon(server);
            Console.Error.WriteLine($"orvalith: no usable display or graphics driver: {e.Message}");
            Console.Error.WriteLine("orvalith: without a display, run under a virtual one: xvfb-run -a dotnet run --project src/Orvalith.Desktop");
            return ExitNoDisplay;
        }
    }

    /// <summary>Exit code when no window could be opened (no display, no OpenGL).</summary>
    public const int ExitNoDisplay = 3;

    private static string ResolveDataFolder(string? explicitDir)
    {
        try
        {
            return DataFolder.Resolve(explicitDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string which = explicitDir != null ? $"--data-dir {explicitDir}" : "the data folder";
            throw new DesktopOptionsException($"{which} cannot be used: {e.Message}");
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
