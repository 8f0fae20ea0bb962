namespace Orvalith.Content.Catalogue;

/// <summary>Finds the content folder: next to the binaries, or in the checkout they were built from.</summary>
public static class ContentPaths
{
    /// <summary>Overrides the search, for operators who keep the game data elsewhere.</summary>
    public const string EnvironmentVariable = "ORVALITH_CONTENT";

    /// <summary>
    /// The content folder: the one named by <see cref="EnvironmentVariable"/> when set, else "content" next
    /// to the running binaries, else the first "content" found walking up from them (a source checkout).
    /// </summary>
    public static string Find() => Find(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(EnvironmentVariable));

    internal static string Find(string baseDirectory, string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            string full = Path.GetFullPath(overridePath);
            if (!IsContentFolder(full))
            {
                throw new DirectoryNotFoundException(
                    $"{EnvironmentVariable} names '{full}', which holds no catalogue folder");
            }
            return full;
        }
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (IsContentFolder(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException(
            $"no content folder (with a catalogue folder inside) next to or above '{baseDirectory}'; " +
            $"set {EnvironmentVariable} to its path");
    }

    private static bool IsContentFolder(string path) => Directory.Exists(Path.Combine(path, "catalogue"));
}
