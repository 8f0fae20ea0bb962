using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>A small info bubble with a name column and a value column (storage and production, experience).</summary>
public sealed class InfoPopup : Component
{
    public Text? nameText { get; set; }
    public Text? valueText { get; set; }

    /// <summary>Capacity and hourly production: two labelled lines, or "rate/capacity" when the bubble has no labels.</summary>
    public void ResourceDetail(int maxCapacity, int productionRate)
    {
        if (nameText is not null)
        {
            nameText.Value = "Max:\n Production Per Hour:";
            if (valueText is not null) valueText.Value = maxCapacity + "\n" + productionRate;
        }
        else if (valueText is not null) valueText.Value = productionRate + "/" + maxCapacity;
    }
}
