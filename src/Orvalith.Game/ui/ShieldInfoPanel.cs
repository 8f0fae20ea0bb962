/*
 * Counts down the player's shield on a text and an icon. UpdateUI sets the flag and draws at once;
 * OnFrame then redraws until Tick finds no time left and clears the flag. After that, a new shield
 * time shows only once UpdateUI is called again.
 */
using Orvalith.Data;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>The shield's remaining time, or "None" with a half-faded icon once it has run out.</summary>
public sealed class ShieldInfoPanel : Component
{
    private bool _hasShield;

    public Text? shieldText { get; set; }
    public Image? shieldImage { get; set; }
    public PlayerData playerData => UiData.playerData;
    public bool hasShield => _hasShield;

    public void UpdateUI()
    {
        _hasShield = true;
        Tick();
    }

    protected override void OnFrame()
    {
        if (_hasShield) Tick();
    }

    private void Tick()
    {
        double left = Epoch.SecondsLeft(playerData.shieldTime);
        // Exactly zero seconds left already counts as run out.
        bool lasts = left > 0;
        if (shieldText is not null) shieldText.Value = lasts ? Utility.TimeFormate(left) : "None";
        if (shieldImage is not null) shieldImage.Color = shieldImage.Color.WithAlpha(lasts ? 1f : 0.5f);
        if (!lasts) _hasShield = false;
    }
}
