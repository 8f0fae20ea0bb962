/*
 * Shows what the next level of ArmyWindows.currentResearchItem brings and starts the research on
 * confirmation. Template lays out empty fields, OnStart fills them from the current, next and
 * highest configurations, and Row adds a bar for each figure that grows. Done hands the item to
 * ResearchScript, which contacts the backend and does the timing.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>Confirms a research: the next level, its time and price, and the figures that grow with it.</summary>
public sealed class TroopUpgradePanel : WindowScript
{
    private Text _title = null!;
    private Text _level = null!;
    private Text _duration = null!;
    private Text _price = null!;
    private Image _thumb = null!;
    private SceneObject _stats = null!;

    public ItemData? itemData { get; private set; }
    public Configuration? currentConfig { get; private set; }
    public Configuration? nextConfig { get; private set; }
    public Configuration? maxConfig { get; private set; }

    /// <summary>Names of the figure rows shown ("HitPoints", "Damage").</summary>
    public List<string> shownRows { get; } = new();

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(UiKeysArmy.UpgradeWindow, parent);
        UiStyle.Dimmer(root);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(760, 520));
        var w = root.AddComponent<TroopUpgradePanel>();
        w._title = UiStyle.TitleBar(panel, "");
        UiStyle.CloseButton(panel, w.Close);
        w._thumb = EUi.Image(UiStyle.Element("Thumb", panel, Vector2.Zero, new Vector2(160, 160), new Vector2(40, 100)), new Color(1, 1, 1, 0.1f));
        w._level = UiStyle.Label("Level", panel, Vector2.Zero, new Vector2(440, 36), new Vector2(230, 90), "", 26, Color.White, bold: true);
        w._stats = UiStyle.Element("Stats", panel, Vector2.Zero, new Vector2(440, 160), new Vector2(230, 140), Vector2.Zero);
        w._duration = UiStyle.Label("Duration", panel, Vector2.Zero, new Vector2(300, 32), new Vector2(40, 330), "", 22);
        w._price = UiStyle.Label("Price", panel, Vector2.Zero, new Vector2(300, 32), new Vector2(40, 370), "", 22, Color.White, bold: true);
        UiStyle.Button(UiKeysArmy.UpgradeDone, panel, Vector2.Zero, new Vector2(240, 64), new Vector2(480, 430), "Upgrade", w.Done, UiStyle.ConfirmButton, 26);
        return w;
    }

    protected override void OnStart()
    {
        // With no item chosen the texts stay empty, and Done then merely closes the window.
        itemData = ArmyWindows.currentResearchItem;
        if (itemData == null)
            return;
        var backend = ArmyWindows.RequireBackend();
        currentConfig = itemData.item.config;
        nextConfig = itemData.getConfigNxLvl(backend.baseItemsData, backend.troopsData);
        maxConfig = itemData.getConfigMaxLvl(backend.baseItemsData, backend.troopsData);
        _title.Value = itemData.item?.name ?? itemData.shortCode;
        _level.Value = "Upgrade to Level " + (itemData.level + 1);
        // Time and price come from the current level's configuration; the next level's is used
        // only for the figures.
        _duration.Value = Utility.TimeFormate(currentConfig.upgradeTime);
        _price.Value = CurrencyLabel.CheckCurrency(currentConfig.upgradeCost, out _).ToString();
        UiPictures.Thumb(_thumb, itemData.shortCode);
        Row("HitPoints", "Hit points", currentConfig.healthPoints, nextConfig?.healthPoints, maxConfig?.healthPoints);
        Row("Damage", "Damage per second", currentConfig.damagePerSecond, nextConfig?.damagePerSecond, maxConfig?.damagePerSecond);
    }

    private void Row(string name, string caption, float current, float? next, float? max)
    {
        // Shows a row only if the figure is above zero and rises: 40 to 45 appears, while 40 to
        // 40, 0 to 5 or a missing next level does not.
        if (!(current > 0) || next is not { } n || !(current < n))
            return;
        // Rows are 60 apart and close up: if hit points are left out, damage takes the place at 0
        // instead of 60.
        var bar = ValueBar.Create(name, _stats, new Vector2(0, shownRows.Count * 60), 440, $"{caption}: {current} -> {n}");
        // The next level's value stands in as the bar's maximum when no highest configuration is
        // known.
        bar.Show(current, max ?? n);
        shownRows.Add(name);
    }

    public void Done()
    {
        // Upgrade ignores the request while another research runs or has been asked for; the
        // window closes either way.
        if (itemData != null)
            ResearchScript.instance?.Upgrade(itemData);
        Close();
    }
}
