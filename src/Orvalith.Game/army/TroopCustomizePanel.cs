/*
 * Lets the player choose a weapon and an armour for the character held in
 * ArmyWindows.currentTroop, and shows how its figures change. Template builds the frame, and
 * OnStart reads the character, loads its model and fills the cards and bars. A tap on a card comes
 * back through OnTabHandler, which rebuilds the cards, refreshes figures and model, and marks the
 * equipment as changed. Closing goes through TroopCustomizeInfoPanel, which sends the change to
 * the backend and then calls back to remove the window.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The equipment screen of a character: the weapons and armours that fit its category, and its figures with
/// what it carries against its highest level. A tap on a card equips it locally; closing stores the change.
/// </summary>
public sealed class TroopCustomizePanel : WindowScript
{
    /// <summary>
    /// Hold the cards on screen, only for pieces that fit the character; weaponsList and armorsList
    /// below hold the army's full lists.
    /// </summary>
    private readonly List<CustomizeWeapon> _weaponCards = new();
    private readonly List<CustomizeArmors> _armorCards = new();

    public Image weaponThumb { get; private set; } = null!;
    public Image armorThumb { get; private set; } = null!;
    public Image itemThumb { get; private set; } = null!;
    public ValueBar damageObj { get; private set; } = null!;
    public ValueBar hitPointObj { get; private set; } = null!;
    public ValueBar trainingTimeObj { get; private set; } = null!;
    public ValueBar trainingCostObj { get; private set; } = null!;
    public SceneObject weaponsScroll { get; private set; } = null!;
    public SceneObject armorsScroll { get; private set; } = null!;
    public SceneObject weaponContainer { get; private set; } = null!;
    public TroopCustomizeInfoPanel troopCustomizeInfoPanel { get; private set; } = null!;
    public List<ItemData> weaponsList { get; private set; } = new();
    public List<ItemData> armorsList { get; private set; } = new();
    /// <summary>
    /// Taken once in OnStart and shared with the info panel, which reads the equipped codes from
    /// this same object on closing. Null leaves the screen unfilled.
    /// </summary>
    public ItemData? troop { get; private set; }

    /// <summary>The character's model, dressed with what it carries now; follows every tap on a card.</summary>
    public CharacterModelView? troopModel { get; private set; }
    /// <summary>
    /// The kind's own configuration, without the calculated changes that the bars show.
    /// </summary>
    public Configuration? config { get; private set; }

    public IReadOnlyList<CustomizeWeapon> WeaponCards => _weaponCards;
    public IReadOnlyList<CustomizeArmors> ArmorCards => _armorCards;

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(UiKeysArmy.CustomizeWindow, parent);
        UiStyle.Dimmer(root);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(1040, 600));
        var title = UiStyle.TitleBar(panel, "Equipment");
        var w = root.AddComponent<TroopCustomizePanel>();
        w.troopCustomizeInfoPanel = root.AddComponent<TroopCustomizeInfoPanel>();
        // Must be CloseWindow and not Close: Close leads back into the info panel, so the two
        // would call each other without end.
        w.troopCustomizeInfoPanel.closeWindow = w.CloseWindow;
        UiStyle.CloseButton(panel, w.Close, UiKeysArmy.CustomizeClose);

        var left = UiStyle.Element("TroopArea", panel, Vector2.Zero, new Vector2(400, 500), new Vector2(20, 80), Vector2.Zero);
        var stage = UiStyle.Element("Stage", left, Vector2.Zero, new Vector2(180, 190), new Vector2(0, 0), Vector2.Zero);
        UiStyle.RoundedImage(stage, UiStyle.CardColor, 16);
        w.itemThumb = EUi.Image(EUi.Stretched("ItemThumb", stage, 12, 12, 12, 12), new Color(1, 1, 1, 0.1f));
        w.weaponContainer = UiStyle.Element("WeaponFrame", left, Vector2.Zero, new Vector2(96, 86), new Vector2(196, 0), Vector2.Zero);
        UiStyle.RoundedImage(w.weaponContainer, UiStyle.CardColor, 12);
        w.weaponThumb = EUi.Image(EUi.Stretched("WeaponThumb", w.weaponContainer, 8, 8, 8, 8), Color.Clear);
        var armorFrame = UiStyle.Element("ArmorFrame", left, Vector2.Zero, new Vector2(96, 86), new Vector2(196, 94), Vector2.Zero);
        UiStyle.RoundedImage(armorFrame, UiStyle.CardColor, 12);
        w.armorThumb = EUi.Image(EUi.Stretched("ArmorThumb", armorFrame, 8, 8, 8, 8), Color.Clear);
        w.damageObj = ValueBar.Create("Damage", left, new Vector2(0, 200), 380, "Damage per second");
        w.hitPointObj = ValueBar.Create("HitPoints", left, new Vector2(0, 256), 380, "Hit points");
        w.trainingTimeObj = ValueBar.Create("TrainingTime", left, new Vector2(0, 312), 380, "Training time");
        w.trainingCostObj = ValueBar.Create("TrainingCost", left, new Vector2(0, 368), 380, "Training cost");

        w.weaponsScroll = UiStyle.Element("WeaponsSection", panel, Vector2.Zero, new Vector2(600, 240), new Vector2(430, 80), Vector2.Zero);
        UiStyle.Label("Caption", w.weaponsScroll, Vector2.Zero, new Vector2(600, 28), Vector2.Zero, "Weapons", 22, Color.White, bold: true);
        w.armorsScroll = UiStyle.Element("ArmorsSection", panel, Vector2.Zero, new Vector2(600, 240), new Vector2(430, 330), Vector2.Zero);
        UiStyle.Label("Caption", w.armorsScroll, Vector2.Zero, new Vector2(600, 28), Vector2.Zero, "Armours", 22, Color.White, bold: true);
        _ = title;
        return w;
    }

    protected override void OnStart()
    {
        troop = ArmyWindows.currentTroop;
        troopCustomizeInfoPanel.currentTroop = troop;
        if (troop == null)
            return;
        // The weapon frame is shown only while a weapon is equipped; the armour frame has no such
        // switch.
        weaponContainer.SetActive(!string.IsNullOrEmpty(troop.equipped?.weapon?.shortCode));
        UiPictures.Thumb(itemThumb, troop.shortCode);
        // Remembers whom the model was asked for. The answer may come after the window is gone or
        // the character has changed, and is then dropped.
        var shown = troop;
        CharacterModelView.Load(troop.shortCode, model =>
        {
            // Without a model (or when it cannot be read) the thumbnail stays.
            if (model == null || IsDestroyed || !ReferenceEquals(shown, troop))
                return;
            troopModel = CharacterModelView.Replace(troopModel, itemThumb, model, shown, "TroopModel");
        });
        ShowWeapons();
        ShowArmors();
        UpdateUI();
    }

    /// <summary>
    /// Every way of closing passes through the info panel first, so a changed choice is sent before
    /// the window goes.
    /// </summary>
    public override void Close() => troopCustomizeInfoPanel.Close();

    /// <summary>
    /// The last step of closing, called by the info panel; it removes the window through the base
    /// class.
    /// </summary>
    private void CloseWindow() => base.Close();

    /// <summary>
    /// Falls back to an empty text, so the card filters can run without a category.
    /// </summary>
    private string Category => troop?.item?.category ?? "";

    /// <summary>
    /// Rebuilds the weapon cards from the army's list. It needs a character, since each card is
    /// given the troop it would equip.
    /// </summary>
    public void ShowWeapons()
    {
        var army = ArmyWindows.RequireBackend().troopsData;
        weaponsList = army.weapons;
        foreach (var c in _weaponCards)
            c.Object.Destroy();
        _weaponCards.Clear();
        foreach (var weapon in weaponsList)
        {
            // Comparing with true also skips a weapon that has no item or no belongsTo, where the
            // result is null.
            if (weapon.item?.belongsTo?.Contains(Category) != true)
                continue;
            // The position is the number of cards made so far, not the index in the list, so
            // skipped weapons leave no gaps: if the first and third fit, they take places 0 and 1.
            var card = CustomizeWeapon.Create(weaponsScroll, _weaponCards.Count);
            card.ShowWeaponsData(weapon, troop!, OnTabHandler);
            _weaponCards.Add(card);
        }
        // A character that no weapon fits sees no weapons section; the armour section stays
        // visible even when empty.
        weaponsScroll.SetActive(_weaponCards.Count > 0);
    }

    public void ShowArmors()
    {
        var army = ArmyWindows.RequireBackend().troopsData;
        armorsList = army.armors;
        foreach (var c in _armorCards)
            c.Object.Destroy();
        _armorCards.Clear();
        foreach (var armor in armorsList)
        {
            if (armor.item?.belongsTo?.Contains(Category) != true)
                continue;
            var card = CustomizeArmors.Create(armorsScroll, _armorCards.Count);
            card.ShowWeaponsData(armor, troop!, OnTabHandler);
            _armorCards.Add(card);
        }
        armorsScroll.SetActive(true);
    }

    /// <summary>
    /// Refreshes bars and equipment pictures from the character's present state, so it has to run
    /// after the equipment has changed.
    /// </summary>
    public void UpdateUI()
    {
        var t = troop;
        if (t == null)
            return;
        var backend = ArmyWindows.RequireBackend();
        config = t.item.config;
        var figures = t.getCalculatedConfig(backend.troopsData);
        Engine.Log.Info("troop.calculatedConfig.damagePerSecond  " + figures.damagePerSecond);
        // Without a highest-level configuration the present figures serve as the maximum, so each
        // bar compares a value with itself.
        var max = t.getConfigMaxLvl(backend.baseItemsData, backend.troopsData) ?? figures;
        // Characters that deal no damage get no damage row.
        damageObj.Object.SetActive(figures.damagePerSecond > 0);
        damageObj.Show(figures.damagePerSecond, max.damagePerSecond);
        hitPointObj.Show(figures.healthPoints, max.healthPoints);
        trainingTimeObj.Show(figures.trainingTime, max.trainingTime, "s");
        trainingCostObj.Show(CostAmount(figures.trainingCost), CostAmount(max.trainingCost));
        // The picture is replaced only when a code is present; an empty choice leaves the image as
        // it was.
        if (t.equipped?.weapon?.shortCode is { Length: > 0 } w)
            UiPictures.Thumb(weaponThumb, w);
        if (t.equipped?.armor?.shortCode is { Length: > 0 } a)
            UiPictures.Thumb(armorThumb, a);
    }

    /// <summary>
    /// Takes just the amount and drops the currency, as the bar compares two plain numbers.
    /// </summary>
    private static float CostAmount(Resource cost) => Orvalith.Data.CurrencyLabel.CheckCurrency(cost, out _);

    /// <summary>
    /// Handed to each card as its callback. The cards are rebuilt before the figures are refreshed,
    /// and the loaded model is dressed again; if none has loaded yet, that step is skipped.
    /// </summary>
    public void OnTabHandler()
    {
        ShowWeapons();
        ShowArmors();
        weaponContainer.SetActive(!string.IsNullOrEmpty(troop?.equipped?.weapon?.shortCode));
        UpdateUI();
        if (troop != null)
            troopModel?.equipment?.equip(troop.equipped, troop.shortCode, null);
        // Set on each call without comparing old and new equipment; it is what makes the info
        // panel send the choice on closing.
        troopCustomizeInfoPanel.isChanged = true;
    }
}
