using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>What both tabs of a hero page share: the picture stage on the left and the figure rows on the right.</summary>
internal static class HeroPageLayout
{
    /// <summary>Where the right-hand column starts, in canvas units from the page's left edge.</summary>
    public const float ColumnX = 340;

    /// <summary>The card the picture stands on; <paramref name="floor"/> adds a lit patch for a standing figure's feet.</summary>
    public static SceneObject Stage(SceneObject tab, Vector2 pageSize, bool floor)
    {
        var stage = UiStyle.Element("Stage", tab, Vector2.Zero, new Vector2(300, pageSize.Y - 30), new Vector2(10, 14), Vector2.Zero);
        UiStyle.RoundedImage(stage, UiStyle.CardColor, 18).RaycastTarget = false;
        if (!floor)
            return stage;
        var glow = EUi.Stretched("Floor", stage, 40, pageSize.Y - 140, 40, 56);
        UiStyle.RoundedImage(glow, UiStyle.Accent.WithAlpha(0.12f), 30).RaycastTarget = false;
        return stage;
    }

    public static Text Line(SceneObject tab, string name, float x, float y, float width, float fontSize)
    {
        var t = UiStyle.Label(name, tab, Vector2.Zero, new Vector2(width, 30), new Vector2(x, y), "", fontSize, UiStyle.TextColor);
        return t;
    }

    /// <summary>A caption with its value at the right end of the row, on a card.</summary>
    public static Text Fact(SceneObject tab, string name, string caption, float x, float y, float width)
    {
        var row = UiStyle.Element(name, tab, Vector2.Zero, new Vector2(width, 38), new Vector2(x, y), Vector2.Zero);
        UiStyle.RoundedImage(row, UiStyle.CardColor, 10).RaycastTarget = false;
        EUi.Text(EUi.Stretched("Caption", row, 14, 0, 14, 0), caption, 18, UiStyle.TextColor, TextAlign.MiddleLeft);
        return EUi.Text(EUi.Stretched("Value", row, 14, 0, 14, 0), "", 20, Color.White, TextAlign.MiddleRight, bold: true);
    }

    /// <summary>The hero a tab shows: the one whose index is its page's position among the pages.</summary>
    public static ItemData? HeroOf(SceneObject tab, IReadOnlyList<ItemData> heroes)
    {
        int i = tab.Parent?.SiblingIndex ?? -1;
        return i >= 0 && i < heroes.Count ? heroes[i] : null;
    }
}
