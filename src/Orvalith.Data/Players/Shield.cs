namespace Orvalith.Data.Players;

/// <summary>A shield offer; <see cref="duration"/> is a label shown as it stands.</summary>
public sealed class Shield : Clonnable
{
    public string shortCode = "";
    public string name = "";
    public string duration = "";
    public int price;
}
