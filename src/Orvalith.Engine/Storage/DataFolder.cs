namespace Orvalith.Engine;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolder
{
    public const string AppFolderName = "orvalith";

    /// <summary>
    /// The data folder: <paramref name="explicitPath"/> when given (the host's <c>--data-dir</c>); else on Linux
    /// <c>$XDG_DATA_HOME/orvalith</c> (when set to an absolute path) or <c>~/.local/share/orvalith</c>; on macOS
    /// <c>~/Library/Application Support/Orvalith</c>; on Windows <c>%LOCALAPPDATA%\Orvalith</c>. Created when missing.
    /// </summary>
    public static string Resolve(string? explicitPath = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string path;
        if (!string.IsNullOrWhiteSpace(explicitPath)) path = Path.GetFullPath(explicitPath);
        else if (OperatingSystem.IsWindows())
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Orvalith");
        else if (OperatingSystem.IsMacOS())
            path = Path.Combine(Home(environment), "Library", "Application Support", "Orvalith");
        else
        {
            var xdg = environment("XDG_DATA_HOME");
            // The XDG rules say a relative value is invalid and must be ignored.
            path = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, AppFolderName)
                : Path.Combine(Home(environment), ".local", "share", AppFolderName);
        }
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in a command line, or null.</summary>
    public static string? FromArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException("--data-dir needs a folder.");
                return args[i + 1];
            }
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                var v = args[i]["--data-dir=".Length..];
                if (v.Length == 0) throw new ArgumentException("--data-dir needs a folder.");
                return v;
            }
        }
        return null;
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
