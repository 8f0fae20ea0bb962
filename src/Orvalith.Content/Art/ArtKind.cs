namespace Orvalith.Content.Art;

/// <summary>
/// What the painters need to know about a kind from the catalogue: enough to choose a look and size it,
/// and nothing else, so that the paint cache is keyed by exactly what changes a picture.
/// </summary>
public sealed record ArtKind
{
    public string shortCode { get; init; } = "";
    public string name { get; init; } = "";
    public string type { get; init; } = "";
    public string category { get; init; } = "";
    public int gridSizeX { get; init; } = 1;
    public int gridSizeZ { get; init; } = 1;
    public string unitType { get; init; } = "";
    public string damageType { get; init; } = "single";
    public string unitTypeTarget { get; init; } = "";
    public bool isCharacter { get; init; }
    public bool isTrap { get; init; }
    public bool isShield { get; init; }
    public bool isWeapon { get; init; }
    public bool isArmor { get; init; }
    public int maxLevel { get; init; } = 1;
    /// <summary>Attack range in cells (0 for unarmed kinds).</summary>
    public float range { get; init; }
    /// <summary>Which currency the kind produces or stores ("gold", "gas", or empty).</summary>
    public string resource { get; init; } = "";
    public bool producer { get; init; }
    public bool storage { get; init; }
    /// <summary>For weapons and armours: the troop and hero categories that may carry them.</summary>
    public IReadOnlyList<string> belongsTo { get; init; } = Array.Empty<string>();

    /// <summary>Stable text of every field, hashed for the paint cache.</summary>
    public string CacheText() =>
        string.Join("|", shortCode, name, type, category, gridSizeX, gridSizeZ, unitType, damageType, unitTypeTarget,
            isCharacter, isTrap, isShield, isWeapon, isArmor, maxLevel,
            range.ToString("R", System.Globalization.CultureInfo.InvariantCulture), resource, producer, storage, string.Join(",", belongsTo));
}
