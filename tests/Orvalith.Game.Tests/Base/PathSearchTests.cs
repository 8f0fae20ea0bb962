/*
 * Checks the paths GroundManager returns on grids built from a few fake items: which cells they
 * use, when they are empty and how walls and diagonals shape them. Grid stamps the items, then
 * GetPath takes a start, an end and a flag that picks the map, false for attackers, whom walls
 * block, and true for builders, who may cross them. A path leaves out the start cell and ends on
 * the target's cell; no route means an empty node list.
 */
using System.Numerics;
using Orvalith.Game.Base;

namespace Orvalith.Game.Tests.Base;

public class PathSearchTests
{
    private static GroundManager Grid(params FakeGridItem[] items)
    {
        var source = new FakeGridSource();
        source.Items.AddRange(items);
        return FakeGridSource.Grid(source);
    }

    [Fact]
    public void On_open_ground_the_straight_steps_win()
    {
        var path = Grid().GetPath(new Vector3(5, 0, 5), new Vector3(10, 0, 5), false);
        Assert.Equal(
            [new(6, 0, 5), new(7, 0, 5), new(8, 0, 5), new(9, 0, 5), new(10, 0, 5)],
            path.nodes);
    }

    /// <summary>
    /// The value -0.1 would become cell 0 if it were cut to a whole number, so the range has to be
    /// tested on the raw coordinate.
    /// </summary>
    [Theory]
    [InlineData(44, 10)]
    [InlineData(-0.1f, 10)]
    [InlineData(10, 44)]
    public void An_end_off_the_grid_is_logged_and_gives_no_path(float x, float z)
    {
        var errors = new List<string>();
        void OnError(string m) => errors.Add(m);
        // Error is a static event, so the handler is removed in finally; otherwise it would go on
        // receiving messages from later tests.
        BaseLog.Error += OnError;
        try
        {
            var path = Grid().GetPath(new Vector3(5, 0, 5), new Vector3(x, 0, z), false);
            Assert.Empty(path.nodes);
            Assert.Contains("The target point is out of the grid!", errors);
        }
        finally
        {
            BaseLog.Error -= OnError;
        }
    }

    [Fact]
    public void A_fractional_end_inside_the_grid_is_reached()
    {
        // 43.9 lies in the last cell, 43, and the path ends on that whole cell and not on the
        // fraction.
        var path = Grid().GetPath(new Vector3(40, 0, 10), new Vector3(43.9f, 0, 10), false);
        Assert.Equal(new Vector3(43, 0, 10), path.nodes[^1]);
    }

    [Fact]
    public void Start_equal_to_end_and_walled_in_ends_give_no_path()
    {
        // Eight single-cell items enclose (20, 20) completely, diagonals included.
        var grid = Grid(
            new FakeGridItem(1, 19, 19, 1, 1), new FakeGridItem(2, 20, 19, 1, 1), new FakeGridItem(3, 21, 19, 1, 1),
            new FakeGridItem(4, 19, 20, 1, 1), new FakeGridItem(5, 21, 20, 1, 1),
            new FakeGridItem(6, 19, 21, 1, 1), new FakeGridItem(7, 20, 21, 1, 1), new FakeGridItem(8, 21, 21, 1, 1));
        Assert.Empty(grid.GetPath(new Vector3(5, 0, 5), new Vector3(5, 0, 5), false).nodes);
        // The ring of walls blocks attackers but builders step over walls.
        Assert.Empty(grid.GetPath(new Vector3(5, 0, 5), new Vector3(20, 0, 20), false).nodes);
        Assert.NotEmpty(grid.GetPath(new Vector3(5, 0, 5), new Vector3(20, 0, 20), true).nodes);
    }

    [Fact]
    public void Paths_step_only_on_walkable_neighbouring_cells()
    {
        // A long wall with a gap at the top forces a detour.
        var walls = new List<FakeGridItem>();
        // Blocks x = 20 for z from 0 to 39, so 40 to 43 are the only cells where the path can
        // cross.
        for (int z = 0; z < 40; z++)
            walls.Add(new FakeGridItem(100 + z, 20, z, 1, 1, "Wall"));
        var grid = Grid(walls.ToArray());
        var start = new Vector3(10, 0, 5);
        var path = grid.GetPath(start, new Vector3(30, 0, 5), false);
        Assert.NotEmpty(path.nodes);
        var map = grid.pathNodesWithoutTrap!;
        // Starting from the start position puts the first step under the same neighbour check as
        // the others.
        var previous = start;
        foreach (var node in path.nodes)
        {
            Assert.True(map[(int)node.X, (int)node.Z], $"stepped on blocked cell {node}");
            Assert.True(Math.Abs(node.X - previous.X) <= 1 && Math.Abs(node.Z - previous.Z) <= 1, $"jump from {previous} to {node}");
            previous = node;
        }
        Assert.Equal(new Vector3(30, 0, 5), path.nodes[^1]);
        Assert.Contains(path.nodes, n => n.X == 20 && n.Z >= 40);
    }

    [Fact]
    public void A_search_that_fills_the_whole_grid_completes_without_deep_recursion()
    {
        // A serpentine of walls: the only route winds through almost every cell.
        var items = new List<FakeGridItem>();
        int id = 1;
        for (int x = 1; x < 43; x += 2)
            for (int z = 0; z < 44; z++)
                if ((x / 2) % 2 == 0 ? z != 43 : z != 0)
                    items.Add(new FakeGridItem(id++, x, z, 1, 1, "Wall"));
        var grid = Grid(items.ToArray());
        var found = grid.GetPath(new Vector3(0, 0, 0), new Vector3(43, 0, 43), false);
        Assert.NotEmpty(found.nodes);
        // The 21 walls force 21 runs of 43 cells, at least 903 steps, well above this limit even
        // when corners are cut.
        Assert.True(found.nodes.Length > 800);
    }

    [Fact]
    public void Diagonal_steps_inside_the_grid_need_clear_cells_around_them()
    {
        // A wall two cells off the diagonal target forbids the diagonal step onto (11, 11).
        var grid = Grid(new FakeGridItem(1, 13, 11, 1, 1, "Wall"));
        var path = grid.GetPath(new Vector3(10, 0, 10), new Vector3(11, 0, 11), false);
        Assert.NotEqual([new Vector3(11, 0, 11)], path.nodes);
        Assert.Equal(new Vector3(11, 0, 11), path.nodes[^1]);
        // The same two points on empty ground take the single diagonal step, which shows that the
        // wall caused the detour above.
        var open = Grid().GetPath(new Vector3(10, 0, 10), new Vector3(11, 0, 11), false);
        Assert.Equal([new Vector3(11, 0, 11)], open.nodes);
    }

    [Fact]
    public void A_ready_node_list_is_wrapped_unchanged()
    {
        // The height of 15 and the jump of two cells must survive, so a ready list is neither
        // flattened nor checked for neighbouring steps.
        var nodes = new[] { new Vector3(1, 15, 2), new Vector3(3, 15, 4) };
        Assert.Equal(nodes, Grid().GetPath(nodes).nodes);
    }
}
