using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>A cost label: one icon per currency the cost asks for and the amount to print.</summary>
public sealed class CurrencyChecker : Component
{
    public Image? goldIcon { get; set; }
    public Image? gasIcon { get; set; }
    public Image? gemIcon { get; set; }
    public Text? amountText { get; set; }
    public Resource? currency { get; private set; }

    /// <summary>Shows the icons of <paramref name="cost"/> and returns the amount to print (gems, else gas, else gold).</summary>
    public int CheckCurrency(Resource cost)
    {
        currency = cost;
        int amount = CurrencyLabel.CheckCurrency(cost, out var icons);
        goldIcon?.Object.SetActive((icons & CurrencyIcons.Gold) != 0);
        gasIcon?.Object.SetActive((icons & CurrencyIcons.Gas) != 0);
        gemIcon?.Object.SetActive((icons & CurrencyIcons.Gem) != 0);
        return amount;
    }

    /// <summary>Shows a price: the amount, red when <paramref name="checkAffordable"/> and the player cannot pay it.</summary>
    public int ShowPrice(Resource cost, bool checkAffordable = true)
    {
        int amount = CheckCurrency(cost);
        if (amountText is not null)
        {
            amountText.Value = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            amountText.Color = checkAffordable && !UiData.CanPay(cost) ? Colors.SetColor(Colors.red) : Color.White;
        }
        return amount;
    }

    /// <summary>Builds a cost label: an icon followed by the amount, centred in <paramref name="parent"/>'s width.</summary>
    public static CurrencyChecker Build(SceneObject parent, string name, System.Numerics.Vector2 anchor, System.Numerics.Vector2 size,
        System.Numerics.Vector2 position, float fontSize = 24)
    {
        var o = UiStyle.Element(name, parent, anchor, size, position);
        var c = o.AddComponent<CurrencyChecker>();
        float icon = size.Y * 0.9f;
        var at = new System.Numerics.Vector2(0, 0.5f);
        c.goldIcon = UiStyle.Icon("GoldIcon", o, at, new(icon, icon), new(4, 0), "gold");
        c.gasIcon = UiStyle.Icon("GasIcon", o, at, new(icon, icon), new(4, 0), "gas");
        c.gemIcon = UiStyle.Icon("GemIcon", o, at, new(icon, icon), new(4, 0), "gem");
        c.amountText = UiStyle.Label("Amount", o, at, new(size.X - icon - 10, size.Y), new(icon + 10, 0), "0", fontSize, Color.White, TextAlign.MiddleLeft, true);
        return c;
    }
}
