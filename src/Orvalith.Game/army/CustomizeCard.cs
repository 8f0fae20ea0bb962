/*
 * Builds and drives one equipment card, leaving subclasses to say which item a troop has equipped
 * and how to equip another. Create builds the visuals and wires the buttons; ShowWeaponsData must
 * follow, since it supplies the item, troop and callback that a tap needs. A tap goes through
 * TabHandler, which equips the item and then invokes the callback. The card does not recolour
 * itself after a tap, so showing the new choice is left to that callback.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>A weapon or armour card of the equipment screen: locked, equipped (green) or ready to be chosen.</summary>
public abstract class CustomizeCard : Component
{
    public Text itemName { get; private set; } = null!;
    public Image thumb { get; private set; } = null!;
    public Image bgFrame { get; private set; } = null!;
    public Image shadow { get; private set; } = null!;
    public Image lockIcon { get; private set; } = null!;
    public Button button { get; private set; } = null!;
    public ItemData? currentTroop { get; private set; }
    public Action? onTabHandler { get; private set; }

    /// <summary>The weapon or armour shown.</summary>
    public ItemData? equipment { get; private set; }

    /// <summary>
    /// Degree 0 means locked. With no equipment the comparison is null == 0, which is false, so an
    /// empty card does not count as locked and TabHandler tests for null separately.
    /// </summary>
    public bool isLocked => equipment?.degree == 0;

    protected static T Create<T>(string name, SceneObject parent, int index) where T : CustomizeCard, new()
    {
        // Cards are 130 wide and placed 145 apart, leaving a gap of 15: index 2 starts 290 along.
        var o = UiStyle.Element(name, parent, new Vector2(0, 0), new Vector2(130, 150), new Vector2(index * 145, 36));
        var card = o.AddComponent<T>();
        var shadowObj = EUi.Stretched("Shadow", o, -4, -2, -4, -8);
        card.shadow = EUi.Image(shadowObj, new Color(0, 0, 0, 0.4f), UiStyle.Shadow(o.Engine, 10), ImageType.Sliced);
        card.shadow.RaycastTarget = false;
        card.bgFrame = UiStyle.RoundedImage(o, Color.White, 14);
        var inner = EUi.Stretched("Inner", o, 4, 4, 4, 4);
        UiStyle.RoundedImage(inner, UiStyle.CardColor, 12).RaycastTarget = false;
        card.thumb = EUi.Image(EUi.Stretched("Thumb", inner, 14, 8, 14, 40), new Color(1, 1, 1, 0.12f));
        card.thumb.RaycastTarget = false;
        card.itemName = EUi.Text(EUi.Element("Name", o, new Vector2(0.5f, 1), new Vector2(124, 30), new Vector2(0, -22)), "", 16, Color.White, bold: true);
        var lockObj = UiStyle.Element("Lock", o, new Vector2(0.5f, 0.4f), new Vector2(44, 44));
        card.lockIcon = UiStyle.RoundedImage(lockObj, new Color(0.1f, 0.12f, 0.18f, 0.9f), 22);
        EUi.Text(EUi.Stretched("Glyph", lockObj), "LOCK", 11, UiStyle.TextColor, bold: true);
        lockObj.SetActive(false);
        card.button = o.AddComponent<Button>();
        card.button.TargetGraphic = card.bgFrame;
        card.button.OnClick.Add(card.TabHandler);
        var info = UiStyle.Button("Info", o, new Vector2(1, 0), new Vector2(30, 30), new Vector2(-18, 18), "i", card.InfoButtonHandler, UiStyle.PrimaryButton, 16);
        _ = info;
        return card;
    }

    /// <summary>
    /// Expects a newly created card: it applies the locked or green look but does not restore the
    /// default one.
    /// </summary>
    public void ShowWeaponsData(ItemData item, ItemData troop, Action onTabHandler)
    {
        equipment = item;
        currentTroop = troop;
        this.onTabHandler = onTabHandler;
        UiPictures.Thumb(thumb, item.shortCode);
        itemName.Value = item.item?.name is { Length: > 0 } n ? n : item.shortCode;
        // Tested before the equipped check, so a locked item stays blue and frameless even if the
        // troop has it equipped.
        if (isLocked)
        {
            Deactivated();
            return;
        }
        if (EquippedCode(troop) == item.shortCode)
        {
            var green = Colors.SetColor(Colors.springGreen);
            bgFrame.Color = green;
            itemName.Color = green;
        }
    }

    /// <summary>A locked card: no reaction, no press animation, no frame or shadow, a lock and a blue name.</summary>
    protected void Deactivated()
    {
        button.Interactable = false;
        if (Object.GetComponent<ButtonScaleDown>() is { } scale)
            scale.Enabled = false;
        bgFrame.Color = Color.Clear;
        shadow.Object.SetActive(false);
        lockIcon.Object.SetActive(true);
        itemName.Color = Colors.SetColor(Colors.matisseBlue);
    }

    public void TabHandler()
    {
        var item = equipment;
        var troop = currentTroop;
        // The equipped code is read again at tap time, so tapping the item already worn neither
        // equips it again nor invokes the callback.
        if (item == null || troop == null || isLocked || EquippedCode(troop) == item.shortCode)
            return;
        Equip(troop, item.item);
        onTabHandler?.Invoke();
    }

    public void InfoButtonHandler()
    {
        // No lock check here, so a locked item can still be read about.
        var item = equipment?.item;
        if (item == null)
            return;
        ArmyAlerts.Show(item.name, item.description);
    }

    /// <summary>
    /// Null means nothing is equipped; it matches no item's code, so an unlocked card stays
    /// selectable.
    /// </summary>
    protected abstract string? EquippedCode(ItemData troop);

    protected abstract void Equip(ItemData troop, Item item);
}
