/*
 * Plays 800 random requests per seed against one player and checks the whole state after each. The
 * requests mix plausible arguments with bad ones, such as unknown ids and cells off the grid, so
 * both outcomes come up. A refused request must leave the snapshot as it was, and an exception
 * other than RuleViolation fails the test. AssertInvariants then works out the limits from the
 * catalogue and the records, without looking at what the request answered.
 */
using Orvalith.Data.Items;
using Orvalith.Server.Rules;
using static Orvalith.Server.Tests.Rules.RulesFixture;

namespace Orvalith.Server.Tests.Rules;

/// <summary>
/// Long random sequences of requests, sensible and not: whatever is accepted or refused, the base and
/// the army never break the rules' invariants, and a refusal never changes anything.
/// </summary>
public sealed class RulesInvariantTests
{
    private static readonly string[] Placeable = ["wall", "goldMiner", "goldStorage", "droidHut", "transportationHub", "researchLab", "soldierBarracks"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_keeps_every_invariant(int seed)
    {
        // The seed fixes the walk, so a failing step can be repeated. Adding or reordering a draw
        // changes everything after it, and with it what each seed covers.
        var random = new Random(seed);
        var rules = NewRules();
        var s = NewPlayer(rules);
        s.Profile.gem = 100_000;
        var now = T0;
        var nextId = 20000;
        var accepted = new Dictionary<int, int>();

        for (var step = 0; step < 800; step++)
        {
            now += random.Next(0, 4) * 10_000;
            var ids = s.Base.items.Select(d => d.instanceId).ToArray();
            // One draw in five ignores the base and takes a number from 9000 to 99999, which is
            // mostly an unknown id and, below 10000, not a five-digit one. The other draws need at
            // least one item in the base, which the starting state provides.
            int AnyId() => random.Next(5) == 0 ? random.Next(9000, 100000) : ids[random.Next(ids.Length)];
            var choice = random.Next(12);
            // The arguments are drawn inside the lambdas, when act runs, not here. An id from
            // nextId is used up even if the placement is refused. Choices 0 and 1 both place an
            // item, yet are counted apart in accepted.
            Action act = choice switch
            {
                0 or 1 => () => rules.AddPlayerBaseItem(s, random.Next(4) == 0 ? AnyId() : nextId++,
                    Placeable[random.Next(Placeable.Length)], random.Next(-2, 45), random.Next(-2, 45), now),
                2 => () => rules.UpgradeItem(s, AnyId(), now),
                3 => () => rules.BuildDidFinish(s, AnyId(), random.Next(2), now),
                4 => () => rules.UpdateBaseItemPosition(s, AnyId(), random.Next(-2, 45), random.Next(-2, 45)),
                5 => () => rules.CollectResources(s, "gold", now),
                6 => () => rules.AddToTrainingQueue(s, random.Next(2) == 0 ? "marine" : "mech", random.Next(-1, 8), false, now),
                7 => () => rules.TrainingDidFinish(s, false, now),
                8 => () => rules.UpgradeTroop(s, "marine", "troop", now),
                9 => () => rules.UpgradeTroopDidFinish(s, "marine", random.Next(2), "troop", now),
                10 => () => rules.EquipeWeapon(s, random.Next(20000, 20100), "marine", random.Next(2) == 0 ? "pulseRifle" : "railGun", "nanoArmor"),
                _ => () =>
                {
                    if (random.Next(2) == 0) rules.BuyVirtualGood(s, "goldCrate", "gem", random.Next(0, 3), now);
                    else rules.BuyVirtualGood(s, "gasCan", "gold", 1, now);
                },
            };
            var before = Snapshot(s);
            try
            {
                act();
                accepted[choice] = accepted.GetValueOrDefault(choice) + 1;
            }
            catch (RuleViolation)
            {
                Assert.Equal(before, Snapshot(s));
            }
            AssertInvariants(rules, s, step);
        }
        // The walk must have got somewhere: building, finishing, training and research all happened.
        Assert.All(new[] { 0, 3, 6, 7, 8 }, c => Assert.True(accepted.GetValueOrDefault(c) > 0, $"request kind {c} never accepted"));
    }

    private static void AssertInvariants(GameRules rules, PlayerState s, int step)
    {
        var p = s.Profile;
        // The 500 is the starting amount, which is allowed even where the capacity is lower.
        Assert.InRange(p.gold, 0, Math.Max(p.goldCapacity, 500));
        Assert.InRange(p.gas, 0, Math.Max(p.gasCapacity, 500));
        Assert.True(p.gem >= 0, $"step {step}: gems {p.gem}");
        Assert.Equal(s.Base.items.Count, s.Base.items.Select(d => d.instanceId).Distinct().Count());

        // Each cell holds the id of the item on it, and 0 means free.
        var grid = new int[BaseQueries.GridSize, BaseQueries.GridSize];
        var cc = BaseQueries.CommandCenterLevel(s.Base);
        foreach (var d in s.Base.items)
        {
            var kind = rules.Catalogue.Kind(d.shortCode);
            // Has to come before the loops, which would otherwise index outside the array for a
            // bad position.
            Assert.True(BaseQueries.Inside(d.posX, d.posZ, kind.gridSizeX, kind.gridSizeZ), $"step {step}: {d.instanceId} off the grid");
            for (var x = d.posX; x < d.posX + kind.gridSizeX; x++)
            {
                for (var z = d.posZ; z < d.posZ + kind.gridSizeZ; z++)
                {
                    Assert.True(grid[x, z] == 0, $"step {step}: {d.instanceId} overlaps {grid[x, z]}");
                    grid[x, z] = d.instanceId;
                }
            }
            Assert.True(d.level <= rules.Catalogue.Config(kind, d.level, cc).maxLevel, $"step {step}: {d.shortCode} above its top level");
        }
        foreach (var group in s.Base.items.GroupBy(d => d.shortCode))
        {
            // The limit is read at the current command center level, for example 2 miners at level
            // 1 and 4 at level 2.
            var max = rules.Catalogue.Config(rules.Catalogue.Kind(group.Key), 1, cc).maxCount;
            Assert.True(group.Count() <= max, $"step {step}: {group.Count()} x {group.Key}, {max} allowed");
        }
        Assert.True(BaseQueries.FreeDroids(s.Base) >= 0, $"step {step}: more work than droids");

        var army = s.Army;
        // Troops and spells share one research slot, so they are counted together.
        Assert.True(army.troops.Concat(army.spells).Count(r => r.state == ItemState.UPGRADING) <= 1, $"step {step}: two researches");
        Assert.True(army.trainedHCount <= army.troopCapacity, $"step {step}: camps over capacity");
        // With one camp of 10, trained and queued units together may take 20 places, of which at
        // most 10 are trained.
        Assert.True(army.trainingHCount + army.trainedHCount <= 2 * army.troopCapacity, $"step {step}: queue past twice the camps");
        Assert.True(army.trainingQueue.Count(e => e.state == ItemState.TRAINING) <= 1, $"step {step}: two batches in training");
    }
}
