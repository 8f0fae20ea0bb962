/*
 * Builds the windows that describe a building or a unit: details, upgrade confirmation, property
 * list and troop or spell details. Three of them derive from ItemWindow, whose Frame creates the
 * common parts and whose Row adds a figure to the list. Each static Template builds the whole
 * window first and then calls Show with the current selection, so Show can rely on every control
 * being there. Without a selection the window opens with empty texts. Figures come from the item's
 * configuration at its current level, compared with the next or highest level where the level
 * script can supply one.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Data.Scripting;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Ui;

/// <summary>The shared frame of the building and unit windows: title bar, close button, picture and a list of rows.</summary>
public abstract class ItemWindow : WindowScript
{
    public Text titleText { get; protected set; } = null!;
    public Text? descriptionText { get; protected set; }
    public Image thumbImage { get; protected set; } = null!;
    /// <summary>
    /// Set by Frame, as is Rows; a window created in another way has neither, and Row would fail on
    /// it.
    /// </summary>
    protected SceneObject Panel { get; private set; } = null!;
    protected SceneObject Rows { get; private set; } = null!;

    /// <summary>The selected item of the base, or null.</summary>
    public static ItemData? SelectedItem => SceneManager.instance?.selectedItem?.itemData;

    /// <summary>An item's title: its name and " (Level N)", a droid hut's name alone.</summary>
    public static string Title(ItemData data) =>
        data.shortCode == "droidHut" ? data.item.name : data.item.name + " (Level " + data.level + ")";

    /// <summary>A configuration from a level script, or null when the script cannot give one.</summary>
    protected static Configuration? Safe(Func<Configuration?> get)
    {
        // Only a level script failure becomes null; any other exception still reaches the caller.
        // Callers supply a fallback with ?? or leave out the figures that need the missing level.
        try { return get(); }
        catch (LevelScriptException) { return null; }
    }

    /// <summary>
    /// Creates the window component first, so the close handlers can be bound to it, then the
    /// dimmer, panel, title, picture and row list. With withDescription false, descriptionText
    /// stays null, so a window whose Show writes a description must pass true. Texts start empty
    /// and are filled by the window's own Show.
    /// </summary>
    protected static T Frame<T>(SceneObject parent, string name, Vector2 size, bool withDescription) where T : ItemWindow, new()
    {
        var root = UiStyle.WindowRoot(name, parent);
        var window = root.AddComponent(new T());
        var bg = UiStyle.Dimmer(root);
        // Makes the dimmed area around the panel a close button too.
        bg.Object.AddComponent<Button>().OnClick.Add(window.Close);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), size);
        window.Panel = panel;
        window.titleText = UiStyle.TitleBar(panel, "", 64, "TitleText");
        UiStyle.CloseButton(panel, window.Close);
        var frame = UiStyle.Element("Picture", panel, Vector2.Zero, new Vector2(230, 230), new Vector2(24, 84));
        UiStyle.RoundedImage(frame, UiStyle.CardColor, 14).RaycastTarget = false;
        window.thumbImage = ShopItemCategoryPanel.EUiImage(UiStyle.Element("Thumb", frame, new Vector2(0.5f, 0.5f), new Vector2(210, 210)));
        if (withDescription)
        {
            // The text starts at 326, 12 below the picture, which ends at 84 + 230 = 314. Its
            // height follows the window: 520 gives 180.
            window.descriptionText = UiStyle.Label("DescriptionText", panel, Vector2.Zero, new Vector2(230, size.Y - 340), new Vector2(24, 326), "", 18, UiStyle.TextColor, TextAlign.UpperLeft);
        }
        // Starts right of the 230 wide picture column and leaves 30 free at the right edge: a
        // window 820 wide gets rows of 820 - 310 = 510.
        var rows = UiStyle.Element("Rows", panel, Vector2.Zero, new Vector2(size.X - 310, size.Y - 110), new Vector2(280, 84));
        var list = rows.AddComponent<ListLayout>();
        list.Spacing = 10;
        list.FitContent = false;
        window.Rows = rows;
        UiStyle.OpenTween(panel);
        return window;
    }

    /// <summary>
    /// Takes the row width from the list's size, so rows follow the window size given to Frame. The
    /// new row is appended, which makes call order the display order.
    /// </summary>
    protected ItemDetail Row(string name, string label, string icon, bool upgrade = false) =>
        ItemDetail.Build(Rows, name, label, icon, Rows.GetComponent<RectTransform>()!.SizeDelta.X, upgrade);
}

/// <summary>The building detail window: description, picture and the building's figures against its highest level.</summary>
public sealed class DetailPanel : ItemWindow
{
    public ItemData? itemData { get; private set; }

    public static WindowScript Template(SceneObject parent)
    {
        var w = Frame<DetailPanel>(parent, "DetailWindow", new Vector2(820, 520), withDescription: true);
        // Offered only when the property window has a template, so the button can't lead to a
        // window that doesn't exist.
        if (UIManager.HasTemplate(UIManager.InfoWindow))
            UiStyle.Button("PropertiesButton", w.Panel, new Vector2(1, 1), new Vector2(170, 52), new Vector2(-24, -20), "Properties",
                () => UIManager.instance?.ShowInfoWindow(), UiStyle.PrimaryButton, 22);
        if (SelectedItem is { } data) w.Show(data);
        return w;
    }

    /// <summary>
    /// Adds rows without removing earlier ones, so it expects a freshly built window. A figure of
    /// zero or less gets no row, which lets one method serve barracks, storages, producers and
    /// defences alike.
    /// </summary>
    public void Show(ItemData data)
    {
        itemData = data;
        titleText.Value = Title(data);
        descriptionText!.Value = data.item.description;
        UiPictures.Thumb(thumbImage, data.shortCode);
        var cur = data.item.config;
        // If the highest level can't be read, the current configuration stands in, and both
        // numbers in a comparison are then equal.
        var max = Safe(() => data.configMaxLvl) ?? cur;
        if (cur.capacity.troop > 0) Row("TroopCapacity", "Troop Capacity", "troop").UpdateUI(cur.capacity.troop, max.capacity.troop);
        // A building that produces nothing is treated as a store, and its gold and gas rows show
        // the amount held against what fits: 300 held with room for 1000 passes 300 and 1000. A
        // producer's rows compare its capacity now with that at the highest level instead.
        bool storage = cur.productionRate <= 0;
        if (cur.capacity.gold > 0)
        {
            if (storage) Row("GoldCapacity", "Gold Capacity", "gold").UpdateUI(data.resource.gold, cur.capacity.gold, true);
            else Row("GoldCapacity", "Gold Capacity", "gold").UpdateUI(cur.capacity.gold, max.capacity.gold);
        }
        if (cur.capacity.gas > 0)
        {
            if (storage) Row("GasCapacity", "Gas Capacity", "gas").UpdateUI(data.resource.gas, cur.capacity.gas, true);
            else Row("GasCapacity", "Gas Capacity", "gas").UpdateUI(cur.capacity.gas, max.capacity.gas);
        }
        // The product's short code doubles as the icon name, so the row shows the icon of what is
        // produced.
        if (cur.productionRate > 0) Row("ProductionRate", "Production Rate", cur.productionShortCode).UpdateUI(cur.productionRate, max.productionRate, false, " per hour");
        if (cur.healthPoints > 0) Row("HitPoints", "Hit Points", "shield").UpdateUI(cur.healthPoints, max.healthPoints);
        if (cur.damagePerSecond > 0) Row("DamagePerSecond", "Damage Per Second", "star").UpdateUI(cur.damagePerSecond, max.damagePerSecond);
    }
}

/// <summary>The upgrade confirmation: the next level, its duration and price, what improves, and what is still missing.</summary>
public sealed class UpgradePanel : ItemWindow
{
    public Text upgradeLevelText { get; private set; } = null!;
    public Text timeText { get; private set; } = null!;
    public CurrencyChecker currencyChecker { get; private set; } = null!;
    public Button doneButton { get; private set; } = null!;
    /// <summary>
    /// Visible only when the first unmet prerequisite has a level above zero; it is the backing of
    /// preReqText, so hiding it hides the text as well.
    /// </summary>
    public SceneObject preReqBlock { get; private set; } = null!;
    public Text preReqText { get; private set; } = null!;
    public ItemData? itemData { get; private set; }

    /// <summary>
    /// Passes withDescription false, so the space under the picture is free for the level, time and
    /// price. All controls are assigned before Show runs, because Show writes to each of them
    /// without a null check.
    /// </summary>
    public static WindowScript Template(SceneObject parent)
    {
        var w = Frame<UpgradePanel>(parent, "UpgradeWindow", new Vector2(860, 540), withDescription: false);
        var p = w.Panel;
        w.upgradeLevelText = UiStyle.Label("UpgradeLevelText", p, Vector2.Zero, new Vector2(230, 36), new Vector2(24, 322), "", 22, Color.White, TextAlign.MiddleCenter, true);
        var time = UiStyle.Element("TimeGroup", p, Vector2.Zero, new Vector2(230, 34), new Vector2(24, 362));
        UiStyle.Label("TimeLabel", time, new Vector2(0, 0.5f), new Vector2(80, 34), Vector2.Zero, "Time:", 20, UiStyle.TextColor);
        w.timeText = UiStyle.Label("TimeText", time, new Vector2(1, 0.5f), new Vector2(150, 34), Vector2.Zero, "", 20, Color.White, TextAlign.MiddleRight, true);
        var cost = UiStyle.Element("CostGroup", p, Vector2.Zero, new Vector2(230, 44), new Vector2(24, 402));
        UiStyle.RoundedImage(cost, UiStyle.CardColor, 14).RaycastTarget = false;
        w.currencyChecker = CurrencyChecker.Build(cost, "CostLabel", new Vector2(0.5f, 0.5f), new Vector2(170, 36), Vector2.Zero, 26);
        w.doneButton = UiStyle.Button("DoneButton", p, new Vector2(0, 1), new Vector2(230, 60), new Vector2(24, -22), "Upgrade", w.OnDone, UiStyle.ConfirmButton, 26);
        w.preReqBlock = UiStyle.Element("PreReqBlock", p, new Vector2(0, 1), new Vector2(540, 64), new Vector2(280, -24));
        UiStyle.RoundedImage(w.preReqBlock, Colors.SetColor(Colors.redRibbon, 0.35f), 12).RaycastTarget = false;
        w.preReqText = UiStyle.Label("PreReqText", w.preReqBlock, new Vector2(0.5f, 0.5f), new Vector2(520, 60), Vector2.Zero, "", 20, Colors.SetColor(Colors.parisDaisy), TextAlign.MiddleCenter, true);
        // Keeps the warning hidden when there is no selection and Show isn't called.
        w.preReqBlock.SetActive(false);
        if (SelectedItem is { } data) w.Show(data);
        return w;
    }

    /// <summary>
    /// Fills the window for the step from the current level to the next. Like the detail window it
    /// only adds rows, so it expects a fresh one.
    /// </summary>
    public void Show(ItemData data)
    {
        itemData = data;
        titleText.Value = data.item.name;
        upgradeLevelText.Value = "Upgrade to Level " + (data.level + 1);
        // Time, price and prerequisites of the upgrade are read from the current level's
        // configuration, not from the level being reached; next and max serve only the comparison
        // rows.
        var cur = data.item.config;
        timeText.Value = Orvalith.Data.Utility.TimeFormate(cur.upgradeTime);
        currencyChecker.ShowPrice(cur.upgradeCost);
        UiPictures.Thumb(thumbImage, data.shortCode);
        var next = Safe(() => data.configNxLvl);
        // Falls back from the highest level to the next one and then to the current one, so max is
        // never null even when the script gives neither.
        var max = Safe(() => data.configMaxLvl) ?? next ?? cur;
        // Without a next configuration there is nothing to compare, so the list stays empty while
        // price and time are still shown.
        if (next is not null)
        {
            StatRow("TroopCapacity", "Troop Capacity", "troop", cur.capacity.troop, next.capacity.troop, max.capacity.troop);
            StatRow("GoldCapacity", "Gold Capacity", "gold", cur.capacity.gold, next.capacity.gold, max.capacity.gold);
            StatRow("GasCapacity", "Gas Capacity", "gas", cur.capacity.gas, next.capacity.gas, max.capacity.gas);
            StatRow("ProductionRate", "Production Rate", cur.productionShortCode, cur.productionRate, next.productionRate, max.productionRate);
            StatRow("HitPoints", "Hit Points", "shield", cur.healthPoints, next.healthPoints, max.healthPoints);
            StatRow("DamagePerSecond", "Damage Per Second", "star", cur.damagePerSecond, next.damagePerSecond, max.damagePerSecond);
        }
        // With no scene manager the list is empty, which counts as nothing missing.
        var unmet = SceneManager.instance?.validatePrerequisites(cur.upgradePrerequisites) ?? new List<PreReqItemData>();
        // The upgrade button appears only when nothing is missing. Otherwise the first unmet entry
        // alone supplies the message, so a player with several gaps sees them one at a time.
        doneButton.Object.SetActive(unmet.Count == 0);
        preReqBlock.SetActive(unmet.Count > 0 && unmet[0].level > 0);
        preReqText.Value = unmet.Count > 0 ? ShopItemPanel.PrerequisiteText(unmet[0]) : "";
    }

    private void StatRow(string name, string label, string icon, float current, float next, float max)
    {
        // Shows only figures that already exist and grow. Going from 400 to 500 with a maximum of
        // 900 passes 400, 500 and 900; 400 to 400 or 0 to 50 gives no row. Math.Max keeps the last
        // figure from falling below the next one if the highest level's value is smaller.
        if (current > 0 && current < next) Row(name, label, icon, upgrade: true).UpdateUpgradeUI(current, next, Math.Max(max, next));
    }

    public void OnDone()
    {
        // No item is passed, so the upgrade isn't tied to this window's itemData. The window then
        // closes without looking at an outcome.
        SceneManager.instance?.upgradeSelectedItem();
        Close();
    }
}

/// <summary>The property list of the selected item: label and value rows.</summary>
public sealed class InfoWindowScript : WindowScript
{
    public Text titleText { get; private set; } = null!;
    public SceneObject rows { get; private set; } = null!;

    /// <summary>
    /// It is opened from the Properties button of the detail window, which is still open at that
    /// moment.
    /// </summary>
    public override bool DrawsOverWindows => true;

    /// <summary>The rows for an item, in their order.</summary>
    public static List<(string Property, string Value)> Properties(Item item)
    {
        var c = item.config;
        var list = new List<(string, string)>();
        // Units have no footprint on the grid, so the size is listed for buildings only.
        if (!item.isCharacter) list.Add(("Grid Size", item.gridSizeX + "x" + item.gridSizeZ));
        // Build time and health are listed even at zero, while speed, range, damage and production
        // need a positive value. A building with neither of these has exactly three rows: grid
        // size, build time and health.
        list.Add(("Build Time", ItemDetail.Number(c.buildTime) + "s"));
        if (c.speed > 0) list.Add(("Speed", ItemDetail.Number(c.speed)));
        if (c.range > 0) list.Add(("Range", ItemDetail.Number(c.range)));
        list.Add(("Health Points", ItemDetail.Number(c.healthPoints)));
        if (c.damagePerSecond > 0) list.Add(("Damage Per Sec", ItemDetail.Number(c.damagePerSecond)));
        if (c.productionRate > 0)
        {
            list.Add(("Production Rate", ItemDetail.Number(c.productionRate)));
            // The product is named only beside a rate, since it means nothing for an item that
            // produces nothing.
            list.Add(("Product", c.productionShortCode));
        }
        return list;
    }

    /// <summary>
    /// Uses its own smaller frame rather than ItemWindow.Frame, because it has no picture; it
    /// shares only the selection lookup.
    /// </summary>
    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot("InfoWindow", parent);
        var w = root.AddComponent<InfoWindowScript>();
        var bg = UiStyle.Dimmer(root, "Background", 0.3f);
        bg.Object.AddComponent<Button>().OnClick.Add(w.Close);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(480, 470));
        w.titleText = UiStyle.TitleBar(panel, "", 60, "TitleText");
        UiStyle.CloseButton(panel, w.Close);
        w.rows = UiStyle.Element("Rows", panel, Vector2.Zero, new Vector2(432, 380), new Vector2(24, 78));
        w.rows.AddComponent<ListLayout>().Spacing = 6;
        UiStyle.OpenTween(panel);
        if (ItemWindow.SelectedItem is { } data) w.Show(data.item);
        return w;
    }

    public void Show(Item item)
    {
        titleText.Value = item.name;
        // Clears the old rows first, so this window can be shown again for another item.
        rows.DestroyChildren();
        var props = Properties(item);
        // The panel fits its rows.
        var panel = rows.Parent!.GetComponent<RectTransform>()!;
        // Each row takes 40 plus the list's spacing of 6, hence 46. The fixed 100 covers the 78
        // above the rows and a margin below: five rows make 330. Changing the row height or
        // spacing means changing this number too.
        panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, 100 + props.Count * 46);
        int i = 0;
        foreach (var (property, value) in props)
        {
            var row = UiStyle.Element("InfoItem" + i++, rows, Vector2.Zero, new Vector2(432, 40));
            UiStyle.RoundedImage(row, UiStyle.CardColor, 10).RaycastTarget = false;
            UiStyle.Label("Property", row, new Vector2(0, 0.5f), new Vector2(220, 40), new Vector2(14, 0), property, 20, UiStyle.TextColor);
            UiStyle.Label("Value", row, new Vector2(1, 0.5f), new Vector2(190, 40), new Vector2(-14, 0), value, 20, Color.White, TextAlign.MiddleRight, true);
        }
    }
}

/// <summary>The troop and spell detail windows: figures against the highest level, training time and cost, housing.</summary>
public sealed class UnitDetailPanel : ItemWindow
{
    /// <summary>
    /// Decides which rows Show adds, so Template sets it before calling Show.
    /// </summary>
    public bool isSpell { get; private set; }
    public CurrencyChecker currencyChecker { get; private set; } = null!;
    public Text housingText { get; private set; } = null!;
    /// <summary>
    /// Stays null for spells, whose window has no speed label; Show checks for that.
    /// </summary>
    public Text? speedText { get; private set; }
    public Image weaponThumb { get; private set; } = null!;
    public Image armorThumb { get; private set; } = null!;

    /// <summary>
    /// One builder serves both windows; the flag picks the window name, whether a speed label is
    /// made and which current unit is read.
    /// </summary>
    public static WindowScript Template(SceneObject parent, bool spell)
    {
        var w = Frame<UnitDetailPanel>(parent, spell ? "SpellDetailWindow" : "TroopDetailWindow", new Vector2(840, 540), withDescription: true);
        w.isSpell = spell;
        var p = w.Panel;
        var facts = UiStyle.Element("Facts", p, new Vector2(0, 1), new Vector2(530, 60), new Vector2(280, -22));
        UiStyle.RoundedImage(facts, UiStyle.CardColor, 12).RaycastTarget = false;
        w.currencyChecker = CurrencyChecker.Build(facts, "TrainingCost", new Vector2(0, 0.5f), new Vector2(160, 40), new Vector2(14, 0), 24);
        UiStyle.Label("HousingLabel", facts, new Vector2(0, 0.5f), new Vector2(100, 40), new Vector2(190, 0), "Housing:", 18, UiStyle.TextColor);
        w.housingText = UiStyle.Label("HousingText", facts, new Vector2(0, 0.5f), new Vector2(60, 40), new Vector2(280, 0), "", 22, Color.White, TextAlign.MiddleLeft, true);
        if (!spell)
        {
            UiStyle.Label("SpeedLabel", facts, new Vector2(0, 0.5f), new Vector2(80, 40), new Vector2(350, 0), "Speed:", 18, UiStyle.TextColor);
            w.speedText = UiStyle.Label("SpeedText", facts, new Vector2(0, 0.5f), new Vector2(80, 40), new Vector2(430, 0), "", 22, Color.White, TextAlign.MiddleLeft, true);
        }
        w.weaponThumb = Slot(p, "WeaponSlot", 24);
        w.armorThumb = Slot(p, "ArmorSlot", 144);
        // The unit comes from the army windows' current troop or spell, not from the building
        // selected in the base. If none is set, the window keeps its empty texts.
        var unit = spell ? Orvalith.Game.Army.ArmyWindows.currentSpell : Orvalith.Game.Army.ArmyWindows.currentTroop;
        if (unit is not null) w.Show(unit);
        return w;
    }

    /// <summary>
    /// Returns the inner picture, not the slot. The slot starts inactive, and Show reaches it
    /// through the picture's parent, so that nesting has to stay as it is.
    /// </summary>
    private static Image Slot(SceneObject panel, string name, float x)
    {
        var slot = UiStyle.Element(name, panel, new Vector2(0, 1), new Vector2(100, 100), new Vector2(x, -22));
        UiStyle.RoundedImage(slot, UiStyle.CardColor, 12).RaycastTarget = false;
        var img = ShopItemCategoryPanel.EUiImage(UiStyle.Element("Thumb", slot, new Vector2(0.5f, 0.5f), new Vector2(86, 86)));
        slot.SetActive(false);
        return img;
    }

    public void Show(ItemData unit)
    {
        titleText.Value = unit.item.name + " (Level " + unit.level + ")";
        descriptionText!.Value = unit.item.description;
        UiPictures.Thumb(thumbImage, unit.shortCode);
        // True for a character carrying a weapon, an armor or both. It decides whether the figures
        // come from calculatedConfig or from the plain configuration, and whether the slots are
        // touched.
        var equipped = unit.item.isCharacter && (!string.IsNullOrEmpty(unit.equipped.weapon.shortCode) || !string.IsNullOrEmpty(unit.equipped.armor.shortCode));
        var cur = equipped ? unit.calculatedConfig : unit.item.config;
        var max = Safe(() => unit.configMaxLvl) ?? cur;
        // Troops get a hit point row in every case and a damage row if the calculated damage is
        // positive; spells get only the damage row.
        if (!isSpell)
        {
            if (unit.calculatedConfig.damagePerSecond > 0) Row("DamagePerSecond", "Damage Per Second", "star").UpdateUI(cur.damagePerSecond, max.damagePerSecond);
            Row("HitPoints", "Hit Points", "shield").UpdateUI(cur.healthPoints, max.healthPoints);
        }
        else if (cur.damagePerSecond > 0) Row("DamagePerSecond", "Damage Per Second", "star").UpdateUI(cur.damagePerSecond, max.damagePerSecond);
        Row("TrainingTime", "Training Time", "xp").UpdateUI(cur.trainingTime, max.trainingTime, false, "s");
        currencyChecker.ShowPrice(cur.trainingCost);
        housingText.Value = cur.housingSpace.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Skipped for spells, which have no speed label.
        if (speedText is not null) speedText.Value = ItemDetail.Number(cur.speed);
        if (equipped)
        {
            var weapon = unit.equipped.weapon.shortCode;
            // Each slot is switched by its own short code, so a unit with just a weapon shows one
            // slot. The thumbnail is loaded only for a code that isn't empty.
            weaponThumb.Object.Parent!.SetActive(!string.IsNullOrEmpty(weapon));
            if (!string.IsNullOrEmpty(weapon)) UiPictures.Thumb(weaponThumb, weapon);
            var armor = unit.equipped.armor.shortCode;
            armorThumb.Object.Parent!.SetActive(!string.IsNullOrEmpty(armor));
            if (!string.IsNullOrEmpty(armor)) UiPictures.Thumb(armorThumb, armor);
        }
    }
}
