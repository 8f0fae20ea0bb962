/*
 * Plays one long session of army features against a test server and reopens the game between
 * stages to prove that the server kept the results. The fixture supplies the server, a clock the
 * test moves, and the client, whose frames are stepped through f.H. The stages depend on one
 * another: training and the spell come first, then research, the hero choice and the marine's
 * equipment. Advance moves only the clock, so frames must be stepped after it before anything is
 * seen to finish, and server answers are awaited with StepUntil.
 */
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine.Interface;
using Orvalith.Game.Army;
using Orvalith.Game.Base;

namespace Orvalith.Game.Tests.Army;

[Collection("client singletons")]
public sealed class ArmyProductionTests
{
    [Fact]
    public async Task Training_brewing_research_heroes_and_equipment_run_against_the_server_and_survive_a_restart()
    {
        await using var f = await ArmyServerFixture.StartAsync();
        var backend = f.H.Backend;
        int gasBefore = backend.playerData.gas;

        // Two marines (20 s each) and one freeze field (120 s): the first unit of each starts at once.
        TrainingScript.instance!.addToTrainingQueue(f.Troop("marine"), 1);
        var firstTimer = TrainingScript.instance.curItemData;
        TrainingScript.instance.addToTrainingQueue(f.Troop("marine"), 1);
        // Adding a second marine must not replace the running timer.
        Assert.Same(firstTimer, TrainingScript.instance.curItemData);
        SpellTrainingScript.instance!.addToTrainingQueue(f.Spell("freezeField"), 1);
        Assert.True(SpellTrainingScript.instance.isTraining);
        Assert.Equal(Common.State.ACTIVE, f.Scene.GetSpellFactory()!.state);
        // The costs arrive with the server's answer, so the test steps frames until the gas has
        // dropped and does not check at once.
        await f.H.StepUntil(() => backend.playerData.gas < gasBefore - 25, "the training costs");
        Assert.Equal(2, backend.troopsData.trainingQueue.Sum(b => b.count));

        // Ten seconds in, the game is closed and opened again: the timers resume from the stored start times.
        f.Clock.Advance(10);
        await f.H.StepFor(0.2);
        Assert.Empty(backend.troopsData.trainedTroops);
        await f.ReopenAsync();
        // Reopening builds a new client, so the backend must be fetched again; the old variable
        // would still show the closed game.
        backend = f.H.Backend;
        Assert.Equal(2, backend.troopsData.trainingQueue.Sum(b => b.count));
        Assert.True(TrainingScript.instance!.isTraining);
        // 10 s before the restart and 9 s after it make 19, one short of the marine's 20.
        f.Clock.Advance(9);
        await f.H.StepFor(0.2);
        Assert.Empty(backend.troopsData.trainedTroops);

        f.Clock.Advance(2);
        await f.H.StepUntil(() => backend.troopsData.trainedTroops.Sum(t => t.count) == 1, "the first marine");
        // A finished unit counts as trained at once, while its figure still has to walk; the camp
        // shows it only after it arrives.
        Assert.Single(f.Scene.walkingTroops);
        Assert.Equal(1, backend.troopsData.trainingQueue.Sum(b => b.count));
        await f.H.StepUntil(() => f.Scene.walkingTroops.Count == 0, "the marine reaching the camp", 20);
        await f.H.StepUntil(() => f.Scene.Object.Engine.Scenes.Find("ArmyControllers")!.GetComponent<CampCrowd>()!.FigureCount == 1, "the marine in the camp");

        // The clock is now at 42 s. The second marine began when the first was done, at about 21
        // s, so its 20 s are over.
        f.Clock.Advance(21);
        await f.H.StepUntil(() => backend.troopsData.trainedTroops.Sum(t => t.count) == 2, "the second marine");
        Assert.Empty(backend.troopsData.trainedSpells);
        // 42 s have passed since the spell began, so this brings the total to 121, one second
        // beyond its 120.
        f.Clock.Advance(120 - 42 + 1);
        await f.H.StepUntil(() => backend.troopsData.trainedSpells.Count == 1, "the spell");
        await f.H.StepUntil(() => f.Scene.GetSpellFactory()!.state == Common.State.IDLE, "the factory resting");

        // The server holds the same army: a fresh load shows both marines in the camps and nothing queued.
        await f.H.StepFor(0.3);
        await f.ReopenAsync();
        backend = f.H.Backend;
        Assert.Equal(2, backend.troopsData.trainedTroops.Sum(t => t.count));
        Assert.Empty(backend.troopsData.trainingQueue);
        Assert.Empty(f.H.Alerts.Alerts);

        // Research: one at a time, finished at once for gems.
        var lab = ResearchScript.instance!;
        int gems = backend.playerData.gem;
        lab.Upgrade(f.Troop("marine"));
        lab.Upgrade(f.Troop("sniper"));
        await f.H.StepUntil(() => lab.curItemData?.shortCode == "marine", "the research to start");
        // Lets a part of the research time pass, so that finishing early still has a price.
        f.Clock.Advance(60);
        await f.H.StepFor(0.1);
        Assert.True(lab.finishNowGems() > 0);
        int upgrades = 0;
        lab.OnTroopUpgrade += () => upgrades++;
        lab.forcedFinishUpgrading();
        await f.H.StepUntil(() => f.Troop("marine").level == 2, "the research to finish");
        // Nothing is left in the lab, so the sniper asked for during the marine's research was not
        // lined up behind it.
        Assert.Null(lab.curItemData);
        Assert.False(lab.isResearch);
        Assert.True(backend.playerData.gem < gems);
        // The listener was added before finishing, and the event must come exactly once.
        Assert.Equal(1, upgrades);

        // First start: the hero window opens on the first hero; choosing the second stores it.
        f.H.Host.Step();
        var heroes = ArmyWindows.ShowHeroSelectionWindow()!;
        f.H.Host.Step(2);
        Assert.Same(backend.troopsData.heros[0], heroes.selectedHero);
        Assert.Equal(Orvalith.Game.Ui.Colors.SetColor(Orvalith.Game.Ui.Colors.springGreen), heroes.Cards[0].bgFrame.Color);
        heroes.OnSelectHero(1);
        heroes.DoneButtonHandler();
        await f.H.StepUntil(() => heroes.IsDestroyed, "the hero window to close");
        var heros = backend.troopsData.heros;
        Assert.True(heros[1].degree > 0);
        // The heroes not chosen keep degree 0 and instance id -1, the values of a hero the player
        // does not own.
        Assert.All(new[] { heros[0], heros[2] }, h => Assert.Equal((0, -1), (h.degree, h.instanceId)));

        // Equipment: the marine (infantry) sees the infantry weapons, takes the rifle, and closing stores it.
        f.H.Host.Step();
        ArmyWindows.currentTroop = f.Troop("marine");
        var screen = ArmyWindows.ShowTroopCustomizeWindow()!;
        f.H.Host.Step(2);
        Assert.All(screen.WeaponCards, c => Assert.Contains("infantry", c.weapon!.item.belongsTo));
        // Taken before the taps, because the troop's figures change as soon as an item is chosen,
        // before anything is stored.
        float hpBefore = f.Troop("marine").calculatedConfig.healthPoints;
        var rifle = screen.WeaponCards.First(c => c.weapon!.shortCode == "pulseRifle");
        rifle.TabHandler();
        // Takes the first armour the player owns; a card with degree 0 would not react to the tap.
        var armor = screen.ArmorCards.First(c => c.armor!.degree > 0);
        armor.TabHandler();
        Assert.True(f.Troop("marine").calculatedConfig.healthPoints > hpBefore);
        screen.Close();
        // The equipment is sent on closing, so it needs some frames to reach the server before the
        // reopen.
        await f.H.StepFor(0.5);
        await f.ReopenAsync();
        // Read through the fixture again, so this is the troop as the server returned it and not
        // the object changed above.
        var equipped = f.Troop("marine").equipped;
        Assert.Equal(("pulseRifle", armor.armor!.shortCode), (equipped.weapon.shortCode, equipped.armor.shortCode));
        Assert.Empty(f.H.Alerts.Alerts);
    }
}
