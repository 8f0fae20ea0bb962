/*
 * Supplies the build tests with a small in-memory catalogue, quiet build options and a
 * self-deleting output folder. A test passes Small() and the Path of a TempFolder to the build,
 * then changes the catalogue or the options using with-expressions, which copy and leave the
 * shared values alone.
 */
using Orvalith.Content.Art;
using Orvalith.Content.Bundles;

namespace Orvalith.Content.Tests.Bundles;

/// <summary>A small catalogue with one kind of each painter family, and temporary output folders.</summary>
internal static class Fixtures
{
    /// <summary>
    /// Each call returns a new source with equal content, so two builds can be compared. Raising
    /// turretLevels changes only the laser turret's maxLevel, which gives tests a single changed
    /// kind.
    /// </summary>
    public static ArtSource Small(int turretLevels = 4) => new(new[]
    {
        new ArtKind { shortCode = "goldMiner", name = "Gold Miner", type = "item", gridSizeX = 2, gridSizeZ = 2, maxLevel = 4, producer = true, resource = "gold" },
        new ArtKind { shortCode = "gasStorage", name = "Gas Storage", type = "item", gridSizeX = 2, gridSizeZ = 2, maxLevel = 3, storage = true, resource = "gas" },
        new ArtKind { shortCode = "laserTurret", name = "Laser Turret", type = "item", category = "defense", gridSizeX = 2, gridSizeZ = 2, maxLevel = turretLevels, range = 7 },
        new ArtKind { shortCode = "marine", name = "Marine", type = "troop", isCharacter = true, maxLevel = 4 },
        new ArtKind { shortCode = "freezeField", name = "Freeze Field", type = "spell", maxLevel = 2 },
        new ArtKind { shortCode = "pulseRifle", name = "Pulse Rifle", type = "item", isWeapon = true },
        new ArtKind { shortCode = "wall", name = "Wall", type = "item", maxLevel = 2 },
        new ArtKind { shortCode = "landMine", name = "Land Mine", type = "item", isTrap = true, maxLevel = 2 },
    }, new[] { "army", "currencyPack" }, new[] { "cadet1", "ranger1" }, new[] { "cadet", "ranger" });

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "orvalith-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static readonly BundleBuildOptions Quiet = new() { ContactSheets = false };
}

/// <summary>Deletes a temporary folder when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The initialiser runs TempDir once, so the folder already exists on disk when the constructor
    /// returns.
    /// </summary>
    public string Path { get; } = Fixtures.TempDir();

    public void Dispose()
    {
        // Leaves the folder behind if a file in it is still open, so that cleanup does not hide
        // the test's own result.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
