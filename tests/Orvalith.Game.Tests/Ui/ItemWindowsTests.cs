/*
 * Checks the windows a player opens on a placed item, and how windows stack up and close. The
 * option, title, stat and property rules are called directly as static functions on hand-made
 * records. The other tests build a UiFixture from base item records, pick an item on the scene,
 * open a window through f.Ui, and read its texts and active flags. UIManager's templates and
 * ArmyWindows.currentTroop are static, so two tests put them back in a finally block.
 */
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Tests.Base;
using Orvalith.Game.Ui;

namespace Orvalith.Game.Tests.Ui;

public sealed class ItemWindowsTests
{
    /// <summary>
    /// Puts the same shortCode on the record and on its Item. With the default maxLevel of 3, a
    /// record at level 3 is fully upgraded and one at level 1 is not.
    /// </summary>
    private static ItemData Data(string shortCode, string state, int level = 1, int maxLevel = 3) => new()
    {
        shortCode = shortCode, state = state, level = level,
        item = new Item { shortCode = shortCode, name = shortCode, config = new Configuration { maxLevel = maxLevel } },
    };

    /// <summary>
    /// An item under work offers FinishNow in place of Upgrade. A barracks keeps Train while
    /// UPGRADING but not while BUILDING. At level 3 of 3 Upgrade drops out, and a temporary item
    /// gets only Done and Cancel, whatever its kind or state.
    /// </summary>
    public static TheoryData<string, string, int, bool, ItemOptions> Options => new()
    {
        { "soldierBarracks", ItemState.BUILDING, 1, false, ItemOptions.Info | ItemOptions.FinishNow },
        { "soldierBarracks", ItemState.UPGRADING, 1, false, ItemOptions.Info | ItemOptions.FinishNow | ItemOptions.Train },
        { "soldierBarracks", ItemState.DEFAULT, 1, false, ItemOptions.Info | ItemOptions.Upgrade | ItemOptions.Train },
        { "vehicleFactory", ItemState.DEFAULT, 3, false, ItemOptions.Info | ItemOptions.Train },
        { "techSkillsFactory", ItemState.DEFAULT, 1, false, ItemOptions.Info | ItemOptions.Upgrade | ItemOptions.Brew },
        { "researchLab", ItemState.BUILDING, 1, false, ItemOptions.Info | ItemOptions.FinishNow },
        { "researchLab", ItemState.DEFAULT, 3, false, ItemOptions.Info | ItemOptions.Research },
        { "wall", ItemState.DEFAULT, 1, true, ItemOptions.Done | ItemOptions.Cancel },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Option_buttons_follow_the_state_and_kind(string shortCode, string state, int level, bool temp, ItemOptions expected) =>
        Assert.Equal(expected, ItemOptionsPanel.OptionsFor(Data(shortCode, state, level), temp));

    [Fact]
    public void Buttons_of_windows_missing_from_the_build_are_left_out()
    {
        var all = ItemOptions.Info | ItemOptions.Train | ItemOptions.Brew | ItemOptions.Research;
        // With both templates still registered nothing is filtered out, which shows that the later
        // loss comes from unregistering them.
        Assert.Equal(all, ItemOptionsPanel.Available(all));
        // Two templates go but three flags must disappear: Train, Brew and Research. Brew
        // therefore depends on one of these two windows as well.
        UIManager.UnregisterTemplate(UIManager.TrainTroopsWindow);
        UIManager.UnregisterTemplate(UIManager.ResearchLabWindow);
        try { Assert.Equal(ItemOptions.Info, ItemOptionsPanel.Available(all)); }
        finally { UIManager.ResetTemplates(); }
    }

    [Theory]
    [InlineData("droidHut", "Droid Hut")]
    [InlineData("goldMiner", "Gold Miner (Level 2)")]
    public void Title_names_the_level_except_for_a_droid_hut(string shortCode, string title)
    {
        // The miner is at level 2 so that the number in its title has to come from the record; a
        // fixed "Level 1" would fail.
        var data = BaseFixture.Record(shortCode, 1, 0, 0, level: shortCode == "droidHut" ? 1 : 2);
        Assert.Equal(title, ItemWindow.Title(data));
    }

    /// <summary>
    /// With both set, the row reads current/max. Otherwise max is ignored and the suffix follows
    /// the number, so 12 of 40 with "s" reads "12s". Fractions are rounded, not cut: 7.6 reads "8".
    /// </summary>
    [Theory]
    [InlineData(12, 40, true, "", "12/40")]
    [InlineData(12, 40, false, "s", "12s")]
    [InlineData(7.6f, 10, false, "", "8")]
    public void Stat_row_text(float current, float max, bool both, string suffix, string text) =>
        Assert.Equal(text, ItemDetail.Format(current, max, both, suffix));

    [Fact]
    public void Property_list_in_its_order()
    {
        var item = new Item
        {
            gridSizeX = 3, gridSizeZ = 2,
            config = new Configuration { buildTime = 30, healthPoints = 400, productionRate = 120, productionShortCode = "gold" },
        };
        // The comparison covers order as well as content. Values left unset on the item, such as
        // speed and range here, must give no row at all.
        Assert.Equal([("Grid Size", "3x2"), ("Build Time", "30s"), ("Health Points", "400"), ("Production Rate", "120"), ("Product", "gold")],
            InfoWindowScript.Properties(item));
        var unit = new Item { isCharacter = true, config = new Configuration { buildTime = 5, speed = 2, range = 4, healthPoints = 90, damagePerSecond = 12 } };
        // Only the names are compared. For a unit, Speed and Range come between Build Time and
        // Health Points, and no grid size is listed.
        Assert.Equal(["Build Time", "Speed", "Range", "Health Points", "Damage Per Sec"], InfoWindowScript.Properties(unit).Select(p => p.Property));
    }

    [Fact]
    public void Placing_a_bought_item_dims_done_while_the_spot_is_taken()
    {
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20), BaseFixture.Record("droidHut", 10002, 14, 14));
        // Calls the purchase handler directly, so the placing flow runs without opening the shop.
        // The following step lets the options panel appear for the new temporary item.
        f.Scene.shopItemPurchaseHandler(f.Backend.baseItemsData.getItem("wall", true)!);
        f.Host.Step();
        var options = Assert.Single(f.Ui.OpenWindows<ItemOptionsPanel>());
        Assert.Equal(ItemOptions.Done | ItemOptions.Cancel, options.shown);
        // A taken spot must both block the button and dim it. The dimming is read from the
        // CanvasGroup on the button's own object, and must return to full alpha once the spot is
        // free.
        f.Ui.UpdateDoneButton(false);
        Assert.False(options.doneButton!.Interactable);
        Assert.Equal(ItemOptionsPanel.DimmedAlpha, options.doneButton.Object.GetComponent<CanvasGroup>()!.Alpha);
        f.Ui.UpdateDoneButton(true);
        Assert.Equal(1f, options.doneButton.Object.GetComponent<CanvasGroup>()!.Alpha);
        f.Click("CancelButton");
        Assert.Null(f.Scene.selectedItem);
    }

    [Fact]
    public void Upgrade_window_of_an_unaffordable_building_shows_a_red_price_and_its_improvements()
    {
        // The step to level 3 costs 200 gas and the player holds 150, which is what turns the
        // price red.
        using var f = new UiFixture(b => b.playerData.gas = 150,
            BaseFixture.Record("commandCenter", 10001, 20, 20), BaseFixture.Record("goldMiner", 10002, 10, 10, level: 2));
        var miner = f.Scene.GetItemInstance(10002)!;
        f.Scene.selectedItem = miner;
        var upgrade = f.Ui.ShowUpgradeWindow()!;
        f.Host.Step();
        Assert.Equal("Gold Miner", upgrade.titleText.Value);
        Assert.Equal("Upgrade to Level 3", upgrade.upgradeLevelText.Value);
        Assert.Equal("30s", upgrade.timeText.Value);
        Assert.Equal("200", upgrade.currencyChecker.amountText!.Value);
        Assert.Equal(Colors.SetColor(Colors.red), upgrade.currencyChecker.amountText.Color);
        Assert.True(upgrade.currencyChecker.gasIcon!.Object.ActiveSelf);
        Assert.False(upgrade.currencyChecker.goldIcon!.Object.ActiveSelf);
        // Lack of money colours the price but leaves Done visible. Only an unmet prerequisite
        // hides it, as the next test shows.
        Assert.True(upgrade.doneButton.Object.ActiveSelf);
        Assert.False(upgrade.preReqBlock.ActiveSelf);
    }

    [Fact]
    public void Upgrade_with_an_unmet_level_requirement_hides_done_and_names_it()
    {
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20), BaseFixture.Record("goldMiner", 10002, 10, 10));
        var miner = f.Scene.GetItemInstance(10002)!;
        // The requirement has to be added before the window opens, because the assertions read it
        // straight after ShowUpgradeWindow without a step. The command center stands at level 1,
        // so level 2 is unmet.
        miner.itemData.item.config.upgradePrerequisites.Add(new PreReqItemData { shortCode = "commandCenter", level = 2 });
        f.Scene.selectedItem = miner;
        var upgrade = f.Ui.ShowUpgradeWindow()!;
        Assert.False(upgrade.doneButton.Object.ActiveSelf);
        Assert.True(upgrade.preReqBlock.ActiveSelf);
        // The message uses the building's display name, not the shortCode stored in the
        // prerequisite.
        Assert.Equal("You need to upgrade your Command Center to level 2", upgrade.preReqText.Value);
    }

    [Fact]
    public void Upgrade_done_starts_the_upgrade_and_closes_the_window()
    {
        // Of the upgrade tests here, only this one presses Done, and only this one has a droid hut
        // on the base.
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20), BaseFixture.Record("droidHut", 10003, 14, 14),
            BaseFixture.Record("goldMiner", 10002, 10, 10));
        f.Host.Step(5);
        f.Scene.selectedItem = f.Scene.GetItemInstance(10002);
        var upgrade = f.Ui.ShowUpgradeWindow()!;
        f.Host.Step();
        f.Click("DoneButton");
        f.Host.Step();
        Assert.True(upgrade.IsDestroyed);
        // Events holds the names of backend calls, so this proves that the request went out and
        // not just that the window closed.
        Assert.Contains("upgradeItem", f.Backend.Events);
    }

    [Fact]
    public void Detail_window_shows_storage_as_stored_out_of_capacity()
    {
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20), BaseFixture.Record("goldStorage", 10002, 10, 10));
        var storage = f.Scene.GetItemInstance(10002)!;
        // Only the stored amount is set here; the 1000 in "250/1000" comes from the storage's own
        // data.
        storage.itemData.resource.gold = 250;
        f.Scene.selectedItem = storage;
        var detail = f.Ui.ShowDetailWindow()!;
        f.Host.Step();
        Assert.Equal("Gold Storage (Level 1)", detail.titleText.Value);
        Assert.Equal("250/1000", detail.Object.FindDescendant("GoldCapacity")!.GetComponent<ItemDetail>()!.valueText!.Value);
        Assert.Null(detail.Object.FindDescendant("ProductionRate"));
    }

    [Fact]
    public void Troop_detail_shows_the_chosen_troop_against_its_highest_level()
    {
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20));
        // This window takes its troop from the static currentTroop and not from the selected scene
        // item, so it must be set before opening and cleared afterwards. The config leaves out
        // damagePerSecond, which is why that row must be missing.
        Orvalith.Game.Army.ArmyWindows.currentTroop = new ItemData
        {
            shortCode = "droid", level = 1,
            item = new Item { shortCode = "droid", name = "Droid", isCharacter = true, description = "Builds things.",
                config = new Configuration { healthPoints = 100, speed = 5, trainingTime = 12, housingSpace = 2, trainingCost = new Resource { gold = 40 } } },
        };
        try
        {
            var window = f.Ui.ShowTroopDetailWindow()!;
            f.Host.Step();
            Assert.Equal("Droid (Level 1)", window.titleText.Value);
            Assert.Null(window.Object.FindDescendant("DamagePerSecond"));
            Assert.Equal("12s", window.Object.FindDescendant("TrainingTime")!.GetComponent<ItemDetail>()!.valueText!.Value);
            Assert.Equal("40", window.currencyChecker.amountText!.Value);
            Assert.Equal("2", window.housingText.Value);
            Assert.Equal("5", window.speedText!.Value);
            // The parent is checked because the whole block around the weapon picture is switched
            // off when the troop has no weapon, not just the picture.
            Assert.False(window.weaponThumb.Object.Parent!.ActiveSelf);
        }
        finally { Orvalith.Game.Army.ArmyWindows.currentTroop = null; }
    }

    [Fact]
    public void Esc_closes_the_top_window_and_leaves_the_overlay_and_an_alert_takes_it_first()
    {
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20));
        // The opening order matters: the busy window lies above the shop, so it must be the first
        // of the two to go.
        var shop = f.Ui.ShowShopWidow()!;
        var busy = f.Ui.ShowBuildersBusyWindow()!;
        f.Host.Step();
        var alert = AlertPopup.ShowAlert("Hold on", "message", "OK", "Cancel");
        f.Host.StepSeconds(0.6);
        f.Host.PressKey(Key.Escape);
        // The first Esc belongs to the alert, so the window beneath must survive it. The alert
        // takes time to vanish, hence the wait before the next key press.
        Assert.False(busy.IsDestroyed);
        f.Host.StepUntilOrThrow(() => alert.IsDestroyed, "the alert to close", 3);
        f.Host.PressKey(Key.Escape);
        Assert.True(busy.IsDestroyed);
        Assert.False(shop.IsDestroyed);
        f.Host.PressKey(Key.Escape);
        Assert.True(shop.IsDestroyed);
        // With no window left, a further Esc must not remove the overlay itself.
        f.Host.PressKey(Key.Escape);
        Assert.NotNull(GameOverlayPanel.instance);
    }

    [Fact]
    public void Loader_windows_come_and_go_in_pairs_and_close_all_empties_both_containers()
    {
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20));
        // Two shows give two loaders and one hide removes just one, so callers have to pair each
        // show with a hide.
        f.Ui.ShowLoader(true);
        f.Ui.ShowLoader(true);
        Assert.Equal(2, f.Ui.OpenWindows<Preloader>().Count());
        f.Ui.HideLoader();
        Assert.Single(f.Ui.OpenWindows<Preloader>());
        // Without a registered template, ShowWindow answers null and does not throw.
        Assert.Null(f.Ui.ShowWindow("x", UIManager.SettingWindow, false));
        // The template fails after its root is already in the scene. The caller must get null, and
        // the half-built "Half" object must be gone too.
        UIManager.RegisterTemplate(UIManager.SettingWindow, p =>
        {
            UiStyle.WindowRoot("Half", p);
            throw new InvalidOperationException("no settings record");
        });
        Assert.Null(f.Ui.ShowSettingWindow());
        Assert.Null(f.Host.Find("Half"));
        f.Ui.CloseAllWindows();
        Assert.Empty(f.Ui.OpenWindows<WindowScript>());
        // A hide that arrives after everything was closed has nothing to remove; the test passes
        // if it does not throw.
        f.Ui.HideLoader();
    }
}
