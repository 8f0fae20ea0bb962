/*
 * Checks the overlay that stays on screen during play: player name, resource bars, builder
 * counter, shield timer, buttons and detail bubbles. The text and fill rules are tested as static
 * functions. The other tests mostly set player data in the UiFixture callback, then read the live
 * panel through GameOverlayPanel.instance. Which buttons exist depends on the window templates
 * registered with UIManager.
 */
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Game.Tests.Base;
using Orvalith.Game.Ui;

namespace Orvalith.Game.Tests.Ui;

public sealed class OverlayTests
{
    /// <summary>
    /// Blanks in front are dropped before the cut, so "  Ann  " gives "Ann" and not an empty name.
    /// An empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("Commander", "Commander")]
    [InlineData("Space Cadet Nine", "Space")]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("", "")]
    public void Name_shows_up_to_its_first_blank(string displayName, string shown) =>
        Assert.Equal(shown, GameOverlayPanel.FirstWord(displayName));

    /// <summary>
    /// The fill stays between 0 and 1: 1500 of 1000 gives 1. A capacity of zero must not lead to a
    /// division result such as NaN, so 0 of 0 reads empty and 10 of 0 reads full.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, 0.5f)]
    [InlineData(1500, 1000, 1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(10, 0, 1f)]
    public void Resource_bar_never_overflows(int amount, int capacity, float fill) =>
        Assert.Equal(fill, PlayerResourcesInfo.Fill(amount, capacity));

    /// <summary>
    /// The second argument counts busy builders while the text shows free ones: 3 in all with 1
    /// busy gives "2/3".
    /// </summary>
    [Theory]
    [InlineData(3, 1, "2/3")]
    [InlineData(2, 2, "0/2")]
    public void Builder_counter_reads_free_out_of_all(int total, int busy, string text) =>
        Assert.Equal(text, DroidInfoPanel.Format(total, busy));

    [Fact]
    public void Overlay_shows_the_player_and_only_buttons_whose_windows_exist()
    {
        using var f = new UiFixture(b =>
        {
            b.playerData.displayName = "Space Cadet";
            // Gold lies above its capacity on purpose: the bar must stop at 1 while the drawn
            // number still reads 12000.
            b.playerData.gold = 12000;
            b.playerData.goldCapacity = 10000;
            b.playerData.trophies = 42;
            b.playerData.level = 7;
            b.playerData.xp = 30;
            b.playerData.xpToNextLevel = 120;
        }, BaseFixture.Record("commandCenter", 10001, 20, 20));
        var overlay = GameOverlayPanel.instance!;
        f.Host.Step(2);
        Assert.Equal("Space", overlay.playerName.Value);
        Assert.Equal("42", overlay.trophiesText.Value);
        Assert.Equal("7", overlay.levelText.Value);
        Assert.Equal(1f, overlay.resources.goldProgressBar!.progress);
        Assert.True(f.Host.IsTextDrawn("12000"));
        Assert.NotNull(f.Host.Find("ShopButton"));
        // A button is left out entirely, not just disabled, when its window has no template.
        Assert.Null(f.Host.Find("AttackButton"));
        Assert.Null(f.Host.Find("SettingsButton"));
        Assert.NotNull(f.Host.Find("TrainButton"));
        Assert.Null(f.Host.Find("ProfileButton"));
    }

    [Fact]
    public void Attack_without_trained_troops_asks_to_train_first()
    {
        // The template is registered before the fixture is built, so that the overlay has an
        // Attack button to click. A bare LayoutWindow serves as the battle map.
        UIManager.RegisterTemplate(UIManager.BattleMapWindow, p => UiStyle.WindowRoot("BattleMapWindow", p).AddComponent<LayoutWindow>());
        using var f = new UiFixture(null, BaseFixture.Record("commandCenter", 10001, 20, 20));
        f.Click("AttackButton");
        var alert = f.WaitForAlert(GameOverlayPanel.TrainTroopsTitle);
        Assert.Equal("You need to train some troops first!", alert.messageTxt.Value);
        Assert.Empty(f.Ui.OpenWindows<LayoutWindow>());
        alert.Hide(1);
        // The alert must be gone before the second click, or it could still be in the way of the
        // button.
        f.Host.StepUntilOrThrow(() => alert.IsDestroyed, "the alert to go", 3);
        // One trained troop is enough to let the attack go ahead.
        f.Backend.troopsData.trainedTroops.Add(new ItemData { shortCode = "soldier" });
        f.Click("AttackButton");
        Assert.Single(f.Ui.OpenWindows<LayoutWindow>());
    }

    [Fact]
    public void Shield_counts_down_then_reads_none_with_a_faded_icon()
    {
        // shieldTime is the moment the shield ends, in milliseconds, so 90,000 past the start
        // reads "1m 30s".
        using var f = new UiFixture(b => b.playerData.shieldTime = BaseFixture.Start + 90_000, BaseFixture.Record("commandCenter", 10001, 20, 20));
        var shield = GameOverlayPanel.instance!.shieldInfoPanel;
        f.Host.Step();
        Assert.Equal("1m 30s", shield.shieldText!.Value);
        Assert.Equal(1f, shield.shieldImage!.Color.A);
        // Moves the clock one second past the end. The panel picks up the new time on the next
        // step, without new player data.
        Epoch.DeviceClock = () => BaseFixture.Start + 91_000;
        f.Host.Step();
        Assert.Equal("None", shield.shieldText.Value);
        Assert.Equal(0.5f, shield.shieldImage.Color.A);
    }

    [Fact]
    public void Gold_bubble_shows_capacity_and_hourly_production_and_the_close_button_hides_it()
    {
        using var f = new UiFixture(b => b.playerData.goldCapacity = 3000,
            BaseFixture.Record("commandCenter", 10001, 20, 20), BaseFixture.Record("goldMiner", 10002, 10, 10), BaseFixture.Record("goldMiner", 10003, 14, 10));
        var overlay = GameOverlayPanel.instance!;
        f.Click("GoldButton");
        Assert.True(overlay.resourceDetailObj.Object.ActiveSelf);
        Assert.Equal("Max:\n Production Per Hour:", overlay.resourceDetailObj.nameText!.Value);
        // Values line up with the labels by line: capacity first, then production. The two miners
        // are added together, 120 each making 240.
        Assert.Equal("3000\n240", overlay.resourceDetailObj.valueText!.Value);
        // The close button covers the screen: the first click anywhere only closes the bubble.
        f.Click("PlayerButton");
        Assert.False(overlay.resourceDetailObj.Object.ActiveSelf);
        Assert.False(overlay.xpDetailObj.Object.ActiveSelf);
        // The bubble is closed now, so the same click reaches the player button and opens the XP
        // bubble.
        f.Click("PlayerButton");
        Assert.True(overlay.xpDetailObj.Object.ActiveSelf);
        f.Click("CanceButton");
        Assert.False(overlay.xpDetailObj.Object.ActiveSelf);
        Assert.False(overlay.canceButton.Object.ActiveSelf);
    }

    [Fact]
    public void Bubble_without_labels_reads_rate_over_capacity()
    {
        // InfoPopup needs only a host and a canvas here. With nameText left unset it falls back to
        // one line, and the order flips: capacity is passed first but printed last.
        using var host = new Orvalith.Engine.Headless.HeadlessHost();
        var o = Orvalith.Engine.Interface.Ui.Canvas("C");
        var bubble = o.AddComponent<InfoPopup>();
        bubble.valueText = o.AddComponent<Orvalith.Engine.Interface.Text>();
        bubble.ResourceDetail(5000, 360);
        Assert.Equal("360/5000", bubble.valueText.Value);
    }
}
