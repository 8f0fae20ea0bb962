using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Army;

/// <summary>Closes the equipment screen, storing the equipment on the server when it was changed.</summary>
public sealed class TroopCustomizeInfoPanel : Component
{
    public bool isChanged { get; set; }

    public ItemData? currentTroop { get; set; }

    /// <summary>Set by the screen: what actually removes the window.</summary>
    internal Action? closeWindow { get; set; }

    public void Close()
    {
        var troop = currentTroop;
        if (isChanged && troop != null)
        {
            isChanged = false;
            // The answer is not awaited: the local choice already shows, and a refusal restarts the game.
            ArmyWindows.RequireBackend().equipeWeapon(troop.shortCode,
                troop.equipped?.weapon?.shortCode ?? "", troop.equipped?.armor?.shortCode ?? "", () => { });
        }
        closeWindow?.Invoke();
    }
}
