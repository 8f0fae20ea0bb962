namespace Orvalith.Data.Items;

/// <summary>Switches the server sends with the player data.</summary>
public sealed class GameConfig : Clonnable
{
    public bool debug;
}
