/*
 * Shows one hero as a tappable card and reports taps by position, leaving the selection itself to
 * HeroSelectionPanel. The panel calls Create, then ShowHeroData, and later recolours bgFrame to
 * mark the chosen card.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>One hero card of the hero selection row.</summary>
public sealed class HeroSelectionContainer : Component
{
    public Image thumb { get; private set; } = null!;
    public Image bgFrame { get; private set; } = null!;
    public int index { get; private set; }
    public ItemData? hero { get; private set; }
    public Action<int>? onTabHandler { get; private set; }

    public static HeroSelectionContainer Create(SceneObject parent, int index)
    {
        // Cards are 150 wide and placed 170 apart, leaving a gap of 20: index 2 starts 340 along.
        var o = UiStyle.Element("HeroCard" + index, parent, new Vector2(0, 0), new Vector2(150, 170), new Vector2(index * 170, 0), Vector2.Zero);
        var card = o.AddComponent<HeroSelectionContainer>();
        card.bgFrame = UiStyle.RoundedImage(o, Color.White, 16);
        var inner = EUi.Stretched("Inner", o, 5, 5, 5, 5);
        UiStyle.RoundedImage(inner, UiStyle.CardColor, 12).RaycastTarget = false;
        var thumbObj = EUi.Stretched("Thumb", inner, 10, 8, 10, 34);
        card.thumb = EUi.Image(thumbObj, new Color(1, 1, 1, 0.15f));
        card.thumb.RaycastTarget = false;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = card.bgFrame;
        button.OnClick.Add(card.TabHandler);
        return card;
    }

    /// <summary>
    /// Call once per card: each call adds another Name element rather than updating the first.
    /// </summary>
    public void ShowHeroData(ItemData hero, int index, Action<int> onTabHandler)
    {
        this.hero = hero;
        this.index = index;
        this.onTabHandler = onTabHandler;
        var name = EUi.Element("Name", Object, new Vector2(0.5f, 1), new Vector2(140, 26), new Vector2(0, -22));
        EUi.Text(name, hero.item?.name is { Length: > 0 } n ? n : hero.shortCode, 18, UiStyle.TextColor, bold: true);
        UiPictures.Thumb(thumb, hero.shortCode);
    }

    /// <summary>
    /// Passes the index from ShowHeroData, which must match the hero's place in the panel's list;
    /// before that call the handler is null and a tap does nothing.
    /// </summary>
    public void TabHandler() => onTabHandler?.Invoke(index);
}
