/*
 * Compares PathFinder's routes with those of a slow but simple search on seeded random maps. For
 * each round Reference computes the expected route on a thread with a large stack, then the shared
 * finder is prepared with the same start, end and map and must return an equal list. Equality
 * covers the cells and their order, so a change to neighbour order, tie-breaking or the diagonal
 * rule has to be made on both sides.
 */
using System.Numerics;
using Orvalith.Game.Base;

namespace Orvalith.Game.Tests.Base;

/// <summary>
/// The search against a plain recursive rendering of its rules (fresh nodes, real recursion), on random
/// maps: the explicit stack and the pooled, lazily reset cells must give the very same routes.
/// </summary>
public class PathSearchReferenceTests
{
    /// <summary>
    /// State is 0 for an untouched cell, 1 for one that has been reached and 2 for one that has
    /// been entered. H is the straight distance to the end and stays fixed.
    /// </summary>
    private sealed class RefNode(int x, int z, bool walkable, float h)
    {
        private RefNode? _parent;
        public readonly int X = x, Z = z;
        public readonly bool Walkable = walkable;
        public readonly float H = h;
        public float G;
        public int State;
        public RefNode? Parent
        {
            get => _parent;
            set
            {
                _parent = value;
                // Setting the parent also sets the cost so far: the parent's G plus 1 for a
                // straight step or about 1.414 for a diagonal one. The value must not be null.
                G = value!.G + Vector2.Distance(new Vector2(value.X, value.Z), new Vector2(X, Z));
            }
        }
        public float F => G + H;
    }

    private static List<Vector2> Reference(bool[,] map, Vector2 start, Vector2 end)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        var nodes = new RefNode[w, h];
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
                nodes[x, z] = new RefNode(x, z, map[x, z], Vector2.Distance(new Vector2(x, z), end));
        var startNode = nodes[(int)start.X, (int)start.Y];
        var endNode = nodes[(int)end.X, (int)end.Y];
        startNode.State = 1;
        // The first four offsets are the straight steps and the last four the diagonals, which the
        // test k >= 4 relies on. The order also decides ties in the sort below.
        int[] dx = [-1, 0, 1, 0, -1, 1, 1, -1], dz = [0, 1, 0, -1, 1, 1, -1, -1];

        bool Search(RefNode current)
        {
            current.State = 2;
            var taken = new List<RefNode>();
            for (int k = 0; k < 8; k++)
            {
                int x = current.X + dx[k], z = current.Z + dz[k];
                if (x < 0 || x >= w || z < 0 || z >= h)
                    continue;
                var n = nodes[x, z];
                if (!n.Walkable || n.State == 2)
                    continue;
                // A diagonal onto an inner cell, 3 to 41 on a 44 grid, needs two clear cells in
                // each straight direction from that cell. The range check also keeps the lookups
                // two cells away inside the map.
                if (k >= 4 && x > 2 && x < w - 2 && z > 2 && z < h - 2
                    && !(map[x, z + 1] && map[x, z - 1] && map[x, z + 2] && map[x, z - 2]
                         && map[x + 1, z] && map[x - 1, z] && map[x + 2, z] && map[x - 2, z]))
                    continue;
                if (n.State == 1)
                {
                    float g = current.G + Vector2.Distance(new Vector2(n.X, n.Z), new Vector2(n.Parent!.X, n.Parent.Z));
                    if (g < n.G)
                    {
                        n.Parent = current;
                        taken.Add(n);
                    }
                }
                else
                {
                    n.Parent = current;
                    n.State = 1;
                    taken.Add(n);
                }
            }
            // The search goes deep into the cheapest neighbour and tries the next only after a
            // dead end, so the route need not be the shortest. OrderBy is stable and reads its
            // keys once, so equal costs keep the offset order and deeper changes do not reorder
            // this loop.
            foreach (var n in taken.OrderBy(n => n.F))
            {
                if (n == endNode)
                    return true;
                if (Search(n))
                    return true;
            }
            return false;
        }

        var result = new List<Vector2>();
        if (!Search(startNode))
            return result;
        // Walks back from the end and stops at the start, which never gets a parent because it is
        // entered first. The start is therefore not in the result.
        for (var n = endNode; n.Parent != null; n = n.Parent)
            result.Add(new Vector2(n.X, n.Z));
        result.Reverse();
        return result;
    }

    [Theory]
    [InlineData(1, 0.15)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.45)]
    public void Routes_match_the_recursive_rules_on_random_maps(int seed, double blocked)
    {
        var random = new Random(seed);
        // One finder serves all 25 rounds, so state left over from an earlier search would show up
        // as a wrong route.
        var finder = new PathFinder(44, 44);
        for (int round = 0; round < 25; round++)
        {
            var map = new bool[44, 44];
            for (int x = 0; x < 44; x++)
                for (int z = 0; z < 44; z++)
                    map[x, z] = random.NextDouble() >= blocked;
            var start = new Vector2(random.Next(44), random.Next(44));
            var end = new Vector2(random.Next(44), random.Next(44));
            var expected = RunOnBigStack(() => Reference(map, start, end));
            finder.Prepare(new SearchParameters(start, end, map));
            Assert.Equal(expected, finder.FindPath().ToList());
        }
    }

    // The plain recursion goes one level per cell entered; give it room.
    private static T RunOnBigStack<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work(), 64 * 1024 * 1024);
        thread.Start();
        // The join makes the result ready to read, and its time limit turns a search that hangs
        // into a failed test.
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)));
        return result;
    }
}
