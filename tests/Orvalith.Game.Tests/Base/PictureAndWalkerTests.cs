/*
 * Covers the small rules behind item pictures and the walking of droids. The first class calls
 * static helpers for facings, angles, bar colours and level text, and needs no scene. The second
 * opens a full base with a droid hut, takes the hut's droid and drives its Walker, stepping the
 * host until a walk ends or for an exact number of steps. A walk reports through callback lists
 * that are emptied when a new walk starts, so tests add their callbacks after starting it.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Game.Base;
using static Orvalith.Game.Tests.Base.BaseFixture;

namespace Orvalith.Game.Tests.Base;

public class PictureRulesTests
{
    /// <summary>
    /// From 1 to 15 is 2 steps down or 14 up, so the next facing is 0. At 8 steps either way the
    /// plain numeric direction decides: 2 goes up to 3 and 10 goes down to 9, neither wrapping
    /// through 0.
    /// </summary>
    [Theory]
    [InlineData(1, 15, 16, 0)] // the short way round: backwards through 0
    [InlineData(0, 15, 16, 15)]
    [InlineData(3, 8, 16, 4)]
    [InlineData(2, 10, 16, 3)] // exactly half way goes forwards
    [InlineData(10, 2, 16, 9)]
    [InlineData(5, 5, 16, 5)]
    public void Turning_steps_one_facing_the_short_way(int current, int target, int n, int next) =>
        Assert.Equal(next, SpriteAnimationScript.StepTowards(current, target, n));

    /// <summary>
    /// The facing is the angle divided by 360 / n, rounded down: 22.4 / 22.5 gives 0 and 22.5 /
    /// 22.5 gives 1. A negative angle is wrapped first, so -90 becomes 270, and 270 / 45 = 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 16, 0)]
    [InlineData(22.4f, 16, 0)]
    [InlineData(22.5f, 16, 1)]
    [InlineData(359.9f, 16, 15)]
    [InlineData(-90f, 8, 6)]
    public void Angles_map_to_facings(float angle, int n, int facing) =>
        Assert.Equal(facing, SpriteAnimationScript.FacingFor(angle, n));

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    public void Facing_angles_run_clockwise_from_up_the_grid(float dx, float dz)
    {
        float angle = BaseItemScript.AngleTowards(new Vector3(dx, 0, dz));
        float expected = (dx, dz) switch { (1, 0) => 90, (0, 1) => 0, _ => 270 };
        Assert.Equal(expected, angle, 3);
        Assert.Equal(180f, BaseItemScript.AngleTowards(new Vector3(0, 0, -1)), 3);
        Assert.Equal(0, (int)MathF.Floor(44.9f / 45f));
    }

    /// <summary>
    /// Both limits belong to the better colour: exactly 0.8 keeps the full-health colour and
    /// exactly 0.5 is still yellow.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 0.9f, 0.3f)]
    [InlineData(0.8f, 0.3f, 0.9f, 0.3f)]
    [InlineData(0.79f, 1f, 0.85f, 0.2f)]
    [InlineData(0.5f, 1f, 0.85f, 0.2f)]
    [InlineData(0.49f, 1f, 0.25f, 0.2f)]
    public void Health_bars_turn_yellow_then_red(float progress, float r, float g, float b) =>
        Assert.Equal(new Orvalith.Engine.Color(r, g, b), BaseItemEnergyBarUIScript.ColorFor(progress));

    [Fact]
    public void Droid_huts_show_their_name_but_no_level()
    {
        Assert.Equal("", BaseItemSelectionUIScript.LevelText(new Orvalith.Data.Items.ItemData { shortCode = "droidHut", level = 1 }));
        Assert.Equal("Level 4", BaseItemSelectionUIScript.LevelText(new Orvalith.Data.Items.ItemData { shortCode = "goldMiner", level = 4 }));
    }
}

[Collection(BaseSceneCollection.Name)]
public class WalkerTests
{
    /// <summary>
    /// The droid comes with the hut as its first connected item. The caller owns the fixture and
    /// has to dispose it.
    /// </summary>
    private static (BaseFixture f, BaseItemScript droid) Droid()
    {
        var f = new BaseFixture(null, Record("droidHut", 10002, 2, 2));
        var droid = f.Item(10002).connectedItems[0];
        return (f, droid);
    }

    [Fact]
    public void A_walk_runs_its_between_callbacks_on_leaving_each_node_but_the_last()
    {
        var (f, droid) = Droid();
        using var _ = f;
        droid.SetPosition(new Vector3(10, 0, 10));
        var path = new GroundManager.Path([new(11, 0, 10), new(12, 0, 10), new(13, 0, 10)]);
        int between = 0, finished = 0;
        Assert.True(droid.Walker.WalkThePath(path));
        // Added after the walk has begun, because starting a walk clears the lists.
        droid.Walker.OnBetweenWalk.Add(() => between++);
        droid.Walker.OnFinishWalk.Add(() => finished++);
        Assert.Equal(Common.State.WALK, droid.state);
        f.Host.StepUntilOrThrow(() => finished > 0, "the walk to end", 5);
        // Three nodes give two calls on leaving 11 and 12, while arriving at 13 counts as the
        // finish only.
        Assert.Equal((2, 1), (between, finished));
        Assert.Equal(new Vector3(13, 0, 10), droid.GetPosition());
        Assert.Equal(Common.State.IDLE, droid.state);
    }

    [Fact]
    public void Speed_five_covers_one_cell_in_ten_fixed_steps()
    {
        var (f, droid) = Droid();
        using var _ = f;
        droid.SetPosition(new Vector3(10, 0, 10));
        droid.Walker.WalkThePath(new GroundManager.Path([new(11, 0, 10)]));
        int finished = 0;
        droid.Walker.OnFinishWalk.Add(() => finished++);
        // At 5 cells a second a step of 0.02 s covers 0.1 cell. Nine steps reach about 10.9, hence
        // the range, and the tenth arrives.
        f.Host.Step(9, 0.02);
        Assert.Equal(0, finished);
        Assert.InRange(droid.GetPosition().X, 10.85f, 10.95f);
        f.Host.Step(1, 0.02);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_new_walk_drops_the_old_walks_callbacks()
    {
        var (f, droid) = Droid();
        using var _ = f;
        droid.SetPosition(new Vector3(10, 0, 10));
        int old = 0;
        droid.Walker.WalkToPosition(new Vector3(15, 0, 10));
        droid.Walker.OnFinishWalk.Add(() => old++);
        // Three steps leave the first walk unfinished, so its callback is still waiting when the
        // second walk replaces it.
        f.Host.Step(3);
        Assert.True(droid.Walker.WalkToPosition(new Vector3(10, 0, 15)));
        f.Host.StepUntilOrThrow(() => !droid.Walker.isWalking, "the second walk", 10);
        Assert.Equal(0, old);
        Assert.Equal(new Vector3(10, 0, 15), droid.GetPosition());
    }

    [Fact]
    public void No_path_puts_the_walker_on_the_point_and_reports_it()
    {
        var (f, droid) = Droid();
        using var _ = f;
        // x = 50 is off the 44-cell grid. The call returns false yet still moves the droid there,
        // so a caller cannot take false to mean that nothing changed.
        Assert.False(droid.Walker.WalkToPosition(new Vector3(50, 0, 5)));
        Assert.Equal(new Vector3(50, 0, 5), droid.GetPosition());
        Assert.False(droid.Walker.isWalking);
    }

    [Fact]
    public void The_nearest_live_wall_on_the_path_is_the_first_from_its_start()
    {
        using var f = new BaseFixture(null,
            Record("droidHut", 10002, 2, 2), Record("wall", 12001, 14, 10), Record("wall", 12002, 12, 10), Record("wall", 12003, 16, 10));
        // The destroyed wall at x = 12 is the first on the path and has to be skipped. Of the live
        // ones, 14 comes before 16 along the nodes.
        f.Item(12002).itemData.state = Orvalith.Data.Items.ItemState.DESTROYED;
        var droid = f.Item(10002).connectedItems[0];
        droid.Walker.WalkThePath(new GroundManager.Path([new(11, 0, 10), new(12, 0, 10), new(13, 0, 10), new(14, 0, 10), new(15, 0, 10), new(16, 0, 10)]));
        Assert.Same(f.Item(12001), droid.Walker.GetNearestWallOnPath());
    }
}
