/*
 * Checks the client's army logic without a server: training timers, tutorial chapter jumps and the
 * equipment window. The constructor points the static clock, Epoch.DeviceClock, at a field of the
 * test and hands one fake backend to the windows; the training script gets the same one. A test
 * fills the backend's army data, opens a controller or window, moves the clock with Advance, and
 * then reads that data or the messages in Sent. Because the clock, backend and current troop are
 * static, the tests share a collection and Dispose clears them.
 */
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Game.Army;

namespace Orvalith.Game.Tests.Army;

/// <summary>The army controllers and windows on a headless engine with an in-memory army and a clock the test moves.</summary>
[Collection("client singletons")]
public sealed class ArmyControllerTests : IDisposable
{
    /// <summary>
    /// In milliseconds, like the start times of the units, while training times are in seconds.
    /// </summary>
    private const double Start = 1_800_000_000_000;
    private double _now = Start;
    private readonly HeadlessHost _host;
    private readonly FakeArmyBackend _backend = new();

    public ArmyControllerTests()
    {
        // The lambda reads the field at each call, so changing _now is enough to move the time the
        // controllers see.
        Epoch.DeviceClock = () => _now;
        Epoch.serverTimeDiff = 0;
        _host = new HeadlessHost();
        _host.Engine.Scenes.Register("Empty", _ => { });
        _host.Engine.Scenes.LoadNow("Empty");
        ArmyWindows.Backend = _backend;
        _backend.troopsData.troopCapacity = 10;
        _host.Step();
    }

    public void Dispose()
    {
        ArmyWindows.Backend = null;
        ArmyWindows.currentTroop = null;
        Epoch.DeviceClock = null!;
        _host.Dispose();
    }

    /// <summary>
    /// A test that wants a stored timer resumed must fill the queue before this, because the step
    /// here already lets the script take it up.
    /// </summary>
    private TrainingScript StartTraining()
    {
        var o = new SceneObject("Training");
        var script = o.AddComponent<TrainingScript>();
        script.Backend = _backend;
        _host.Step();
        return script;
    }

    private void Advance(double seconds)
    {
        // The clock moves before the step, so that the frame already sees the new time.
        _now += seconds * 1000;
        _host.Step();
    }

    [Fact]
    public void Time_away_counts_for_the_unit_in_training_only_and_the_next_starts_its_full_time_then()
    {
        var marine = FakeArmyBackend.Kind("marine", "troop", "infantry", trainingTime: 15 * 60);
        _backend.troopsData.addToTrainingQueue(marine, 3);
        // The start lies 60 minutes back. That would be time for all three units of 15 minutes,
        // yet only the first may be credited.
        _backend.troopsData.trainingQueue[0].buildStartTime = Start - 60 * 60 * 1000;

        var training = StartTraining();
        _host.Step();
        Assert.Equal(1, _backend.troopsData.trainedTroops.Sum(t => t.count));
        var next = training.curItemData!;
        // The next unit starts from the moment of return; the 45 minutes left over are not carried
        // into it.
        Assert.Equal(_now, next.buildStartTime);

        // One second short of the full 15 minutes, to show that nothing from the time away
        // shortened the second unit.
        Advance(15 * 60 - 1);
        Assert.Equal(1, _backend.troopsData.trainedTroops.Sum(t => t.count));
        Advance(1);
        _host.Step();
        Assert.Equal(2, _backend.troopsData.trainedTroops.Sum(t => t.count));
    }

    [Fact]
    public void A_game_reopened_ten_minutes_into_a_unit_finishes_it_five_minutes_later()
    {
        var marine = FakeArmyBackend.Kind("marine", "troop", "infantry", trainingTime: 15 * 60);
        _backend.troopsData.addToTrainingQueue(marine, 1);
        // 10 of the 15 minutes are already used, so the unit is due 300 s from now; the test looks
        // at 298 s and then at 300 s.
        _backend.troopsData.trainingQueue[0].buildStartTime = Start - 10 * 60 * 1000;
        StartTraining();
        Advance(5 * 60 - 2);
        Assert.Empty(_backend.troopsData.trainedTroops);
        Advance(2);
        _host.Step();
        Assert.Single(_backend.troopsData.trainedTroops);
        // The finish is reported to the backend once, and resuming the stored timer sends no
        // message of its own.
        Assert.Equal(new[] { "trainingDidFinish" }, _backend.Sent);
    }

    [Fact]
    public void Queuing_while_busy_keeps_the_timer_and_a_full_camp_leaves_the_unit_waiting_and_the_controller_idle()
    {
        _backend.troopsData.troopCapacity = 1;
        var marine = FakeArmyBackend.Kind("marine", "troop", "infantry", trainingTime: 10);
        var training = StartTraining();
        training.addToTrainingQueue(marine, 1);
        var first = training.curItemData;
        Advance(4);
        training.addToTrainingQueue(marine, 1);
        Assert.Same(first, training.curItemData);
        // The unit queued after 4 s must not restart the running one, which is still due 10 s
        // after Start.
        Assert.Equal(Start, first!.buildStartTime);

        Advance(6);
        _host.Step();
        Assert.Equal(1, _backend.troopsData.trainedTroops.Sum(t => t.count));
        // Long enough for the second unit if it were training.
        Advance(10);
        _host.Step();
        // The camp holds one: the second unit waits in the queue, and nothing is left to train.
        Assert.Equal(1, _backend.troopsData.trainedTroops.Sum(t => t.count));
        Assert.Equal(ItemState.DEFAULT, Assert.Single(_backend.troopsData.trainingQueue).state);
        Assert.False(training.isTraining);
        Assert.Null(training.curItemData);
    }

    /// <summary>
    /// A chapter starting exactly at the given time does not count as later: 125.9 gives 126, but
    /// 126 itself gives null, the end.
    /// </summary>
    [Theory]
    [InlineData(10, 13.0)]
    [InlineData(13.5, 32.0)]
    [InlineData(0, 2.0)]
    [InlineData(125.9, 126.0)]
    [InlineData(126, null)]
    public void Next_jumps_to_the_first_later_chapter_or_ends(double at, double? expected) =>
        Assert.Equal(expected, TutorialChapters.Next(at));

    /// <summary>
    /// 14 is one second into the chapter at 13, so it goes back to 2, while 16.5 is 3.5 s in and
    /// returns to 13. Exactly three seconds still counts as near the start: 129 is three after 126
    /// and gives 123.
    /// </summary>
    [Theory]
    [InlineData(14, 2)]
    [InlineData(40, 32)]
    [InlineData(2.5, 0)]
    [InlineData(16.5, 13)]
    [InlineData(129, 123)]
    public void Previous_goes_back_a_chapter_more_within_three_seconds_of_a_start(double at, double expected) =>
        Assert.Equal(expected, TutorialChapters.Previous(at));

    private TroopCustomizePanel OpenEquipment(ItemData troop)
    {
        // The window takes its troop from this static field, so it must be set before the window
        // is shown.
        ArmyWindows.currentTroop = troop;
        var screen = ArmyWindows.ShowTroopCustomizeWindow()!;
        _host.Step(2);
        return screen;
    }

    [Fact]
    public void Equipment_adds_the_weapon_and_armour_figures_and_is_stored_when_the_screen_closes()
    {
        var army = _backend.troopsData;
        var troop = FakeArmyBackend.Kind("marine", "troop", "x", damage: 20, health: 200);
        army.troops.Add(troop);
        army.weapons.Add(FakeArmyBackend.Kind("weaponA", "weapon", damage: 10, health: 50, belongsTo: "x"));
        // A degree of 0 marks a weapon the player does not have yet: it gets a card but cannot be
        // equipped.
        army.weapons.Add(FakeArmyBackend.Kind("weaponLocked", "weapon", degree: 0, belongsTo: "x"));
        army.weapons.Add(FakeArmyBackend.Kind("weaponOther", "weapon", belongsTo: "y"));
        army.armors.Add(FakeArmyBackend.Kind("armorB", "armor", health: 100, belongsTo: "x"));

        var screen = OpenEquipment(troop);
        // The weapon that belongs to "y" gets no card, as the troop's kind is "x".
        Assert.Equal(new[] { "weaponA", "weaponLocked" }, screen.WeaponCards.Select(c => c.weapon!.shortCode));
        var locked = screen.WeaponCards[1];
        Assert.Equal(Orvalith.Game.Ui.Colors.SetColor("#1576A8"), locked.itemName.Color);
        locked.TabHandler();
        Assert.True(string.IsNullOrEmpty(troop.equipped.weapon.shortCode));

        screen.WeaponCards[0].TabHandler();
        screen.ArmorCards[0].TabHandler();
        // Damage is 20 + 10, and health 200 + 50 from the weapon + 100 from the armour.
        Assert.Equal(("30", "350"), (screen.damageObj.ValueText, screen.hitPointObj.ValueText));
        screen.Close();
        // Both choices go out in one message on closing; the taps themselves send nothing.
        Assert.Equal("equipeWeapon marine weaponA armorB", Assert.Single(_backend.Sent));
    }

    [Fact]
    public void Without_fitting_weapons_the_section_is_hidden_and_an_unchanged_screen_sends_nothing()
    {
        var troop = FakeArmyBackend.Kind("sapper", "troop", "engineer", damage: 5, health: 50);
        _backend.troopsData.troops.Add(troop);
        _backend.troopsData.weapons.Add(FakeArmyBackend.Kind("weaponA", "weapon", belongsTo: "x"));
        var screen = OpenEquipment(troop);
        Assert.Empty(screen.WeaponCards);
        Assert.False(screen.weaponsScroll.ActiveSelf);
        // Only the weapon section is hidden; the armour section stays, although this test adds no
        // armour.
        Assert.True(screen.armorsScroll.ActiveSelf);
        screen.Close();
        // One more frame lets the closing finish, so a late message would be noticed here.
        _host.Step();
        Assert.Empty(_backend.Sent);
        Assert.True(screen.IsDestroyed);
    }

}
