namespace Orvalith.Data.Players;

/// <summary>A trophy badge; its short code is what <c>badge</c> fields hold.</summary>
public sealed class Badge : Clonnable
{
    public string shortCode = "";
    public string name = "";
    public int requiredTropies;
}
