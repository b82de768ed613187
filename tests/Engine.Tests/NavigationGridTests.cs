/*
 * Bakes grids from hand-made boxes, ground samplers and world colliders, then checks which cells
 * are open, how high the ground is and how cells join into regions. Flat supplies common 10 by 10
 * m settings; a test may change a field or two before it passes them to NavGrid.Bake, or to
 * NavigationSystem.Bake, which gathers obstacles from a World and also installs the result. The
 * last test draws its map as text and asks HasLineOfSight.
 */
using System.Numerics;

namespace Scopefall.Engine.Tests;

public class NavigationGridTests
{
    /// <summary>
    /// With radius 0 and 1 m cells, cell (x, z) covers x to x+1 and z to z+1, so a box on whole
    /// numbers closes just its own cells. The object is new on each call, so tests are free to
    /// alter it.
    /// </summary>
    private static NavBakeSettings Flat(float ground = 0f, float radius = 0f, float cell = 1f) => new()
    {
        Min = Vector2.Zero, Max = new Vector2(10, 10), CellSize = cell, GroundHeight = ground,
        AgentRadius = radius, MaxStepHeight = 0.4f, AgentHeight = 1.8f,
    };

    /// <summary>
    /// A box counts when its top is above ground + 0.4 and its bottom below ground + 1.8. On ground
    /// 5, bottom -5 and top -3 give a box from 0 to 2, wholly under the floor, so the cell stays
    /// open.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, true)]       // a wall standing on the ground
    [InlineData(0f, 0f, 0.3f, false)]    // a kerb: stepped over
    [InlineData(0f, -1f, 0f, false)]     // a ground plate sunk flush with the ground
    [InlineData(0f, 2.5f, 4f, false)]    // a beam above head height: walked under
    [InlineData(0f, 1f, 3f, true)]       // a hanging sign at head height
    [InlineData(0f, -0.5f, 0.45f, true)] // just over the step height
    [InlineData(5f, 0f, 2f, true)]       // the same wall on raised ground
    [InlineData(5f, -5f, -3f, false)]    // a wall buried under raised ground
    public void BoxClosesItsCellOnlyWhenItReachesBetweenStepAndHead(float ground, float bottom, float top, bool closed)
    {
        var grid = NavGrid.Bake(new[] { (new Vector3(4, ground + bottom, 4), new Vector3(5, ground + top, 5)) }, Flat(ground));
        Assert.Equal(!closed, grid.IsWalkable(4, 4));
        Assert.True(grid.IsWalkable(3, 4));
        Assert.True(grid.IsWalkable(5, 4)); // touching the box's edge is not overlapping it
    }

    /// <summary>
    /// The wall from x 5 to 6 grows by 0.4 on both sides, to 4.6 and 6.4. The probes are the
    /// centres of the 0.1 m cells on either side of those edges.
    /// </summary>
    [Theory]
    [InlineData(4.55f, true)]
    [InlineData(4.65f, false)]
    [InlineData(6.35f, false)]
    [InlineData(6.45f, true)]
    public void AgentRadiusGrowsObstacles(float x, bool open)
    {
        var grid = NavGrid.Bake(new[] { (new Vector3(5, 0, 0), new Vector3(6, 2, 10)) }, Flat(radius: 0.4f, cell: 0.1f));
        Assert.Equal(open, grid.IsWalkable(new Vector3(x, 0, 5)));
    }

    [Fact]
    public void KerbLiftsTheFloorAgentsStandOn()
    {
        var grid = NavGrid.Bake(new[] { (new Vector3(2, 0, 2), new Vector3(6, 0.3f, 6)) }, Flat());
        Assert.Equal(0.3f, grid.GroundHeight(4.2f, 4.7f), 3);
        Assert.Equal(0f, grid.GroundHeight(8.5f, 8.5f), 3);
        Assert.Equal(1, grid.RegionCount); // stepping on and off keeps one walkable area
    }

    [Fact]
    public void SampledGroundGivesHeightsAndCliffsSplitAreas()
    {
        // A gentle ramp rising along X, and a 3 m cliff along z = 5.
        var s = Flat();
        // On 1 m cells the ramp climbs 0.2 per cell, under the 0.4 step, so cells along X stay
        // joined; the 3 m cliff is over it and cuts the grid in two.
        s.GroundSampler = (x, z) => 0.2f * x + (z >= 5f ? 3f : 0f);
        var grid = NavGrid.Bake(Array.Empty<(Vector3, Vector3)>(), s);
        // x 3.3 is off the cell centre: one height per cell, taken at 3.5, would give 0.70 and not
        // 0.66.
        Assert.Equal(0.2f * 3.3f, grid.GroundHeight(3.3f, 1f), 3);
        Assert.Equal(2, grid.RegionCount);
        Assert.NotEqual(grid.RegionOf(1, 1), grid.RegionOf(1, 8));
        Assert.Equal(grid.RegionOf(0, 0), grid.RegionOf(9, 4));
    }

    [Fact]
    public void GroundSamplerHolesAreClosed()
    {
        var s = Flat();
        s.GroundSampler = (x, z) => x > 7f ? float.NaN : 0f;
        var grid = NavGrid.Bake(Array.Empty<(Vector3, Vector3)>(), s);
        Assert.True(grid.IsWalkable(6, 5));
        Assert.False(grid.IsWalkable(8, 5));
    }

    /// <summary>
    /// The text just names the case in the test output. For "too many cells", 100,000 m at 0.5 m is
    /// 200,000 cells a side, 40 billion in all.
    /// </summary>
    public static TheoryData<string, NavBakeSettings> BadSettings => new()
    {
        { "empty bounds", new NavBakeSettings { Min = new Vector2(5, 5), Max = new Vector2(5, 10) } },
        { "NaN bound", new NavBakeSettings { Min = new Vector2(float.NaN, 0), Max = new Vector2(10, 10) } },
        { "zero cell", new NavBakeSettings { Max = new Vector2(10, 10), CellSize = 0f } },
        { "too many cells", new NavBakeSettings { Max = new Vector2(100_000, 100_000), CellSize = 0.5f } },
        { "head below step", new NavBakeSettings { Max = new Vector2(10, 10), AgentHeight = 0.2f } },
        { "negative radius", new NavBakeSettings { Max = new Vector2(10, 10), AgentRadius = -1f } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsAreRefusedWithOneLineFromTheSystem(string _, NavBakeSettings settings)
    {
        Assert.Throws<ArgumentException>(() => NavGrid.Bake(Array.Empty<(Vector3, Vector3)>(), settings));

        var world = new World(new WorldOptions { Seed = 1 });
        var nav = world.System<NavigationSystem>();
        // Where NavGrid.Bake throws, the system returns null, leaves Grid empty and logs one
        // error.
        Assert.Null(nav.Bake(world, settings));
        Assert.Null(nav.Grid);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Navigation bake skipped: "));
    }

    [Fact]
    public void BrokenObstacleBoxesAreLeftOut()
    {
        var grid = NavGrid.Bake(new[]
        {
            (new Vector3(float.NaN, 0, 0), new Vector3(10, 2, 10)),
            (new Vector3(3, 0, 3), new Vector3(float.PositiveInfinity, 2, 4)),
            (new Vector3(6, 2, 6), new Vector3(5, 0, 5)), // corners given the wrong way round still close the cell
        }, Flat());
        // Cell (1, 1) lies within reach of the NaN box and (4, 3) within the endless one; both
        // being open shows those boxes were dropped without spoiling the third.
        Assert.True(grid.IsWalkable(1, 1));
        Assert.True(grid.IsWalkable(4, 3));
        Assert.False(grid.IsWalkable(5, 5));
    }

    [Theory]
    [InlineData("static", false)]
    [InlineData("trigger", true)]
    [InlineData("rigidbody", true)]
    [InlineData("other layer", true)]
    [InlineData("filtered", true)]
    [InlineData("disabled", true)]
    [InlineData("inactive", true)]
    public void WorldBakeUsesOnlyLiveStaticColliders(string kind, bool open)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var o = world.Create("crate");
        // The box spans 4 to 5 in x and z and 0 to 2 in y, so it fills cell (4, 4) alone.
        o.Transform.Position = new Vector3(4.5f, 1f, 4.5f);
        var box = new BoxCollider { Size = new Vector3(1, 2, 1), IsTrigger = kind == "trigger" };
        if (kind == "rigidbody") o.AddComponent<Rigidbody>();
        if (kind == "other layer") o.Layer = 3;
        o.Add(box);
        if (kind == "disabled") box.Enabled = false;
        if (kind == "inactive") o.SetActive(false);

        var s = Flat();
        // Mask and filter are set for every kind, so the static case also shows that they let a
        // plain crate through.
        s.LayerMask = ~(1 << 3);
        s.Filter = c => c.Owner.Name != "crate" || kind != "filtered";
        var grid = world.System<NavigationSystem>().Bake(world, s);

        Assert.NotNull(grid);
        Assert.Equal(open, grid.IsWalkable(4, 4));
        Assert.True(grid.IsWalkable(2, 2));
        Assert.Same(grid, world.System<NavigationSystem>().Grid);
    }

    [Fact]
    public void LineOfSightNeverSlipsThroughAClosedCorner()
    {
        // The blocks are cells (2, 2) and (1, 1), which touch at the point (2, 2).
        var map = new NavMap(
            "....",
            "..#.",
            ".#..",
            "....");
        // Both lines cross exactly through the corner the two blocks share.
        Assert.False(map.Grid.HasLineOfSight(new Vector3(0.5f, 0, 3.5f), new Vector3(3.5f, 0, 0.5f)));
        Assert.False(map.Grid.HasLineOfSight(new Vector3(1.5f, 0, 2.5f), new Vector3(2.5f, 0, 1.5f)));
        Assert.True(map.Grid.HasLineOfSight(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 0.7f)));
        Assert.True(map.Grid.HasLineOfSight(new Vector3(0.5f, 0, 3.5f), new Vector3(1.5f, 0, 3.5f)));
        Assert.False(map.Grid.HasLineOfSight(new Vector3(0.5f, 0, 0.5f), new Vector3(9f, 0, 0.5f))); // off the grid
    }
}
