/*
 * Covers what the scene manager does when a base loads and the rules it keeps afterwards: the
 * first command center, droid counts, finished work, instance ids, prerequisites, server results
 * and the name prompt. Each test hands records to a BaseFixture, which loads the scene, and then
 * looks at the scene's items, the events the in-memory backend received and the alerts shown. What
 * happens during loading is therefore already done when the first assertion runs.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Game.Base;
using static Orvalith.Game.Tests.Base.BaseFixture;

namespace Orvalith.Game.Tests.Base;

[Collection(BaseSceneCollection.Name)]
public class SceneManagerTests
{
    [Fact]
    public void An_empty_base_gets_one_command_center_near_the_middle_reported_once()
    {
        // No records are passed, which is what makes the scene place a command center by itself.
        using var f = new BaseFixture();
        var cc = f.Scene.GetItemInstance("commandCenter");
        Assert.NotNull(cc);
        Assert.Single(f.Scene.AllItems());
        Assert.True(Vector3.Distance(cc!.GetPosition(), new Vector3(22, 0, 22)) <= 2);
        // Comparing the whole event list shows that the new building is reported once and that
        // nothing else is sent.
        Assert.Equal(["addPlayerBaseItem"], f.Backend.Events);
        // Both sides must hold the same id, since later events refer to the item by it.
        Assert.Equal(cc.itemData.instanceId, f.Backend.ServerScene.items.Single().instanceId);
    }

    [Fact]
    public void Loading_counts_droids_and_sends_one_to_work_under_way()
    {
        // Both huts count towards the total, even the one in BUILDING state. Only the upgrading
        // miner takes a droid, so one of the two is busy.
        using var f = new BaseFixture(null,
            Record("droidHut", 11111, 2, 2),
            Record("droidHut", 11112, 6, 2, state: ItemState.BUILDING),
            Record("goldMiner", 11113, 20, 20, state: ItemState.UPGRADING, buildStart: Start));
        Assert.Equal(2, f.Scene.totalDroids);
        Assert.Equal(1, f.Scene.busyDroids);
        var miner = f.Item(11113);
        var droids = f.Scene.AllItems().Where(i => i.itemData.shortCode == "droid").ToList();
        Assert.Equal(2, droids.Count);
        var worker = Assert.Single(droids, d => d.buildingItem == miner);
        // Put on a front cell at once and walking to another one: right column or top row of the footprint.
        Assert.True(worker.Walker.isWalking);
        // The last node of the path is the droid's destination and must be one of the miner's
        // front cells.
        Assert.Contains(worker.Walker.path!.nodes[^1], miner.GetFrontCells());
        Assert.True(Vector3.Distance(worker.GetPosition(), worker.Walker.path.nodes[^1]) <= 4.5f);
        Assert.NotNull(miner.UI.progressUIInstance);
    }

    [Fact]
    public void Work_that_ended_while_away_comes_up_done_without_a_timer()
    {
        // The upgrade began an hour before Start, longer than it takes, so the miner loads in its
        // DEFAULT state and no finish event is sent for it.
        using var f = new BaseFixture(null,
            Record("droidHut", 11111, 2, 2),
            Record("goldMiner", 11113, 20, 20, state: ItemState.UPGRADING, buildStart: Start - 3_600_000));
        var miner = f.Item(11113);
        Assert.Equal(ItemState.DEFAULT, miner.itemData.state);
        Assert.Null(miner.UI.progressUIInstance);
        Assert.DoesNotContain("buildDidFinish", f.Backend.Events);
    }

    [Fact]
    public void Instance_ids_are_five_digits_and_never_reused()
    {
        using var f = new BaseFixture(null, Record("droidHut", 11111, 2, 2));
        // Starts with the ids of everything loaded, including items the scene added itself, such
        // as the hut's droid.
        var seen = new HashSet<int>(f.Scene.AllItems().Select(i => i.itemData.instanceId));
        for (int i = 0; i < 300; i++)
        {
            int id = f.Scene._GetUnusedInstanceId();
            Assert.InRange(id, 10000, 99998);
            Assert.DoesNotContain(id, seen);
            // Placing a wall under each id registers it as taken before the next one is drawn.
            // Walls fill rows of 44 from row 30, so i = 299 lands on (35, 36) and no two share a
            // cell.
            var wall = f.Scene.AddItem(f.Kind("wall"), id, i % 44, 30 + i / 44, temp: false, immediate: false, ownedItem: true);
            Assert.NotNull(wall);
            seen.Add(id);
        }
    }

    [Fact]
    public void A_duplicate_id_is_refused_instead_of_replacing_the_registered_item()
    {
        using var f = new BaseFixture(null, Record("wall", 12000, 1, 1));
        // The free cell (5, 5) rules out a placement conflict, so the null result comes from the
        // id alone. The first wall must still stand at (1, 1).
        var again = f.Scene.AddItem(Record("wall", 12000, 5, 5), temp: false, immediate: true, ownedItem: true);
        Assert.Null(again);
        Assert.Equal(new Vector3(1, 0, 1), f.Item(12000).GetPosition());
    }

    [Fact]
    public void Prerequisites_compare_only_the_first_item_of_a_kind()
    {
        // The order matters: the level 2 miner is the first of its kind, and the level 5 miner
        // must not help to meet a level requirement.
        using var f = new BaseFixture(null,
            Record("goldMiner", 20001, 5, 5, level: 2),
            Record("goldMiner", 20002, 10, 5, level: 5));
        var unmet = f.Scene.validatePrerequisites(
        [
            new PreReqItemData { shortCode = "goldMiner", level = 3 },
            new PreReqItemData { shortCode = "goldMiner", level = 2, count = 2 },
            new PreReqItemData { shortCode = "goldMiner", count = 3 },
            new PreReqItemData { shortCode = "goldStorage", level = 1 },
        ]);
        // Level 3 fails against the first miner's level 2, although the other has level 5. Level 2
        // with count 2 is met and drops out, count 3 fails with two miners, and goldStorage fails
        // because there is none. Unmet entries keep the order they were asked in.
        Assert.Equal(["goldMiner:3:0", "goldMiner:0:3", "goldStorage:1:0"], unmet.Select(r => $"{r.shortCode}:{r.level}:{r.count}"));
        Assert.Empty(f.Scene.validatePrerequisites(null));
    }

    [Fact]
    public void A_result_without_an_item_still_applies_player_values()
    {
        using var f = new BaseFixture(null, Record("wall", 12000, 1, 1));
        int gold = f.Backend.playerData.gold;
        int raised = 0;
        f.Scene.UpdateResourcesUI += () => raised++;
        // Instance id 0 matches no item, so the wall keeps its level although the short code is
        // the same. The credit of 25 gold is still applied and the resource display is told once.
        f.Scene.updateData(new ResponseData { itemData = new ItemData { instanceId = 0, shortCode = "wall" }, credit = new Resource(0, 25, 0) });
        Assert.Equal(gold + 25, f.Backend.playerData.gold);
        Assert.Equal(1, f.Item(12000).itemData.level);
        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(" Nova ", true)]
    public void The_name_prompt_sends_only_a_name_with_letters(string typed, bool sent)
    {
        // The display name "Player" is what brings up the name prompt on loading.
        using var f = new BaseFixture(b => b.playerData.displayName = "Player", Record("wall", 12000, 1, 1));
        Assert.Contains(("Your Name!", "Please Enter Your Name"), f.Ui.Alerts);
        // Answers the prompt with button 1. Blank text sends nothing and leaves "Player", while "
        // Nova " is stored with its spaces.
        f.Ui.PendingInput!(1, typed);
        Assert.Equal(sent, f.Backend.Events.Contains("updatePlayerData"));
        Assert.Equal(sent ? typed : "Player", f.Backend.playerData.displayName);
        // Hero selection follows in all three cases, so a blank name does not hold the player up.
        Assert.Contains("ShowHeroSelection", f.Ui.Calls);
    }
}
