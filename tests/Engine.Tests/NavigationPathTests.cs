/*
 * Runs NavGrid.FindPath over drawn maps and baked grids and checks the returned status together
 * with the NavPath it fills. Complete means the goal itself was reached, Partial that the path
 * ends at the nearest reachable cell, and Invalid that there is no path. Path lengths are compared
 * with straight distances and with NavAssert.ShortestCost, a separate Dijkstra search over cells,
 * while NavAssert.StaysOpen samples the legs for closed ground.
 */
using System.Numerics;

namespace Scopefall.Engine.Tests;

public class NavigationPathTests
{
    private static readonly NavMap WallMap = new(
        "..........",
        "....G.....",
        "..........",
        "..#######.",
        "..........",
        "....S.....",
        "..........");

    [Fact]
    public void PathGoesRoundAWallAndEndsOnTheGoal()
    {
        var path = new NavPath();
        var status = WallMap.Grid.FindPath(WallMap['S'], WallMap['G'], path);

        Assert.Equal(NavPathStatus.Complete, status);
        NavAssert.Near(WallMap['S'], path[0]);
        NavAssert.Near(WallMap['G'], path.End);
        NavAssert.StaysOpen(WallMap.Grid, path);
        // The straight line is 4 m but runs through the wall; the shortest way round the west end
        // is about 6.8 m.
        Assert.True(path.Length > Vector3.Distance(WallMap['S'], WallMap['G']) + 1f);
        // The cell route costs 2 x (2 + root 2) + 2 = 8.83, since it may not cut the wall's
        // corners; smoothing may shorten it but not lengthen it.
        Assert.True(path.Length <= NavAssert.ShortestCost(WallMap.Grid, WallMap['S'], WallMap['G']) + 1e-3f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 18.5f, 7.3f)]
    [InlineData(2.2f, 17.9f, 16.1f, 1.4f)]
    [InlineData(10.5f, 0.5f, 11.5f, 19.5f)]
    public void OpenGroundPathIsOneStraightLeg(float x0, float z0, float x1, float z1)
    {
        var s = new NavBakeSettings { Max = new Vector2(20, 20), CellSize = 0.5f, AgentRadius = 0f };
        var grid = NavGrid.Bake(Array.Empty<(Vector3, Vector3)>(), s);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), path));
        // The two points are the start and end as given. The exact length shows they were not
        // moved to cell centres, where 2.2 would have become 2.25.
        Assert.Equal(2, path.Count);
        Assert.Equal(Vector3.Distance(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1)), path.Length, 3);
    }

    [Fact]
    public void SmoothingPullsTheCellStaircaseRoundAPillarIntoAFewLegs()
    {
        var map = new NavMap(
            "..................G.",
            "....................",
            "........###.........",
            "........###.........",
            "........###.........",
            "....................",
            ".S..................");
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, map.Grid.FindPath(map['S'], map['G'], path));
        NavAssert.StaysOpen(map.Grid, path);
        // The straight line hits the pillar, so at least one bend is needed, while an unsmoothed
        // route takes 17 or more cell steps.
        Assert.InRange(path.Count, 3, 4);
        // Close to the taut string round the pillar's top corner (the way the cell route took).
        float taut = Vector3.Distance(map['S'], new Vector3(8, 0, 4.99f)) + Vector3.Distance(new Vector3(8, 0, 4.99f), map['G']);
        Assert.InRange(path.Length, taut - 1f, taut + 0.75f);
    }

    /// <summary>
    /// Pillars leaves gaps above and below its walls, and switchback forces the path down, up and
    /// down again. In the diagonal slot the sides are blocks that touch at their corners, where
    /// slipping between two would be a forbidden short cut.
    /// </summary>
    public static TheoryData<string, string[]> Mazes => new()
    {
        { "pillars", new[] {
            "S.........",
            "..#...#...",
            "..#...#...",
            "......#..G" } },
        { "switchback", new[] {
            "S.#.....#.",
            "..#..#..#.",
            "..#..#..#.",
            ".....#...G" } },
        { "diagonal slot", new[] {
            "S...#.....",
            ".....#....",
            "...#..#...",
            "....#....G" } },
    };

    [Theory]
    [MemberData(nameof(Mazes))]
    public void SmoothedPathIsClearAndNoLongerThanTheBestCellRoute(string _, string[] rows)
    {
        var map = new NavMap(rows);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, map.Grid.FindPath(map['S'], map['G'], path));
        NavAssert.StaysOpen(map.Grid, path);
        NavAssert.Near(map['G'], path.End);
        Assert.True(path.Length <= NavAssert.ShortestCost(map.Grid, map['S'], map['G']) + 1e-3f);
    }

    [Fact]
    public void DiagonalGapBetweenTouchingCornersIsNotAWay()
    {
        var map = new NavMap(
            "S#",
            "#G");
        var path = new NavPath();
        // Both marks are on open cells, but the one link between them is that diagonal, so the
        // path ends where it starts.
        Assert.Equal(NavPathStatus.Partial, map.Grid.FindPath(map['S'], map['G'], path));
        NavAssert.Near(map['S'], path.End);
    }

    /// <summary>
    /// The end is the centre of the reachable cell nearest to the goal point: from (2.1, 3.5) the
    /// one at (1.5, 3.5) is 0.6 m away and the one at (2.5, 2.5) is 1.08 m.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 3.5f, 5.5f, 2.5f)]   // inside the wall: the open cell just below it
    [InlineData(2.1f, 3.5f, 1.5f, 3.5f)]   // the wall's end cell, near its west face: round the end
    [InlineData(30f, 1.5f, 9.5f, 1.5f)]    // off the grid to the east
    [InlineData(4.5f, -8f, 4.5f, 0.5f)]    // off the grid to the south
    public void UnreachableGoalGivesPartialPathToNearestReachableCell(float gx, float gz, float ex, float ez)
    {
        var path = new NavPath();
        var status = WallMap.Grid.FindPath(WallMap['S'], new Vector3(gx, 0, gz), path);
        Assert.Equal(NavPathStatus.Partial, status);
        NavAssert.Near(new Vector3(ex, 0, ez), path.End);
        NavAssert.StaysOpen(WallMap.Grid, path);
    }

    [Fact]
    public void GoalInAWalledRoomEndsOutsideTheRoomNearestToIt()
    {
        var map = new NavMap(
            "S.........",
            "..........",
            "...#####..",
            "...#.G.#..",
            "...#####..",
            "..........");
        var path = new NavPath();
        // G is on open ground, so nearness alone would pick its own cell; the end has to be chosen
        // among cells that S can reach. Those above and below are 2 m away, those at the sides 3
        // m.
        Assert.Equal(NavPathStatus.Partial, map.Grid.FindPath(map['S'], map['G'], path));
        NavAssert.StaysOpen(map.Grid, path);
        // Two cells from the goal, straight above or below it; never inside the room.
        Assert.Equal(2f, Vector3.Distance(map['G'], path.End), 3);
        Assert.Equal(map['G'].X, path.End.X, 3);
    }

    [Fact]
    public void StartInsideAWallWalksOutFromTheNearestOpenCell()
    {
        var path = new NavPath();
        var inWall = new Vector3(5.5f, 0, 3.4f);
        // From z 3.4 the cell centre at 2.5 is 0.9 m away and the one at 4.5 is 1.1 m, so the
        // start lands on the far side from G and the path still goes round.
        Assert.Equal(NavPathStatus.Complete, WallMap.Grid.FindPath(inWall, WallMap['G'], path));
        Assert.True(WallMap.Grid.IsWalkable(path[0]));
        NavAssert.Near(new Vector3(5.5f, 0, 2.5f), path[0]);
        NavAssert.StaysOpen(WallMap.Grid, path);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void NonPointsGiveNoPath(float gx, float gz)
    {
        var path = new NavPath();
        // A finite goal off the grid gives Partial; a goal that is no point at all gives Invalid
        // and an empty path.
        Assert.Equal(NavPathStatus.Invalid, WallMap.Grid.FindPath(WallMap['S'], new Vector3(gx, 0, gz), path));
        Assert.Equal(0, path.Count);
    }

    [Fact]
    public void GridWithNoOpenCellGivesNoPath()
    {
        var s = new NavBakeSettings { Max = new Vector2(4, 4), CellSize = 1f, AgentRadius = 0f };
        var grid = NavGrid.Bake(new[] { (new Vector3(-1, 0, -1), new Vector3(5, 3, 5)) }, s);
        Assert.Equal(NavPathStatus.Invalid, grid.FindPath(new Vector3(1, 0, 1), new Vector3(3, 0, 3), new NavPath()));
    }

    [Fact]
    public void RepeatedSearchesAllocateNothing()
    {
        var s = new NavBakeSettings { Max = new Vector2(60, 60), CellSize = 0.5f, AgentRadius = 0.3f };
        var walls = new List<(Vector3, Vector3)>();
        // Odd walls leave a gap at low z and even ones at high z, so a route from a to b must
        // zigzag.
        for (int i = 1; i < 6; i++) walls.Add((new Vector3(i * 10, 0, i % 2 == 0 ? 0 : 10), new Vector3(i * 10 + 1, 3, i % 2 == 0 ? 50 : 60)));
        var grid = NavGrid.Bake(walls, s);
        var path = new NavPath();
        var a = new Vector3(2, 0, 2);
        var b = new Vector3(58, 0, 58);
        // The first round sizes the buffers for both searches and lets the runtime finish compiling them.
        for (int i = 0; i < 20; i++)
        {
            grid.FindPath(a, b, path);
            // This goal is inside the third wall, x 30 to 31, so a search with an unreachable goal
            // is covered too.
            grid.FindPath(b, new Vector3(30.5f, 0, 30.5f), path);
        }
        int complete = 0;
        // The counter belongs to this thread, so tests running on others do not disturb it.
        // Completions are counted and asserted afterwards, which keeps assertions out of the
        // measured span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            if (grid.FindPath(a, b, path) == NavPathStatus.Complete) complete++;
            grid.FindPath(b, new Vector3(30.5f, 0, 30.5f), path);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(20, complete);
        Assert.Equal(0, allocated);
    }
}
