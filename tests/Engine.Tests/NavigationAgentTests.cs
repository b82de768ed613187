/*
 * Steps a NavAgent through small worlds and checks its position, velocity, path state and log
 * lines. The usual test takes _world, which already holds the grid of Map, places an agent with
 * the Agent helper, gives it a destination and runs frames until it arrives or a limit passes.
 * SetDestination plans at once and the frames do the walking, so it is called first. Tests about
 * missing grids, scene switches and automatic baking build their own World, because _world starts
 * with a grid.
 */
using System.Numerics;

namespace Scopefall.Engine.Tests;

public class NavigationAgentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The first row has the highest z, so G is at (4.5, 0, 5.5), S at (4.5, 0, 1.5) and the wall
    /// fills x 2 to 9, z 3 to 4. The map is shared, so a test that needs other ground gives its
    /// world another grid.
    /// </summary>
    private static readonly NavMap Map = new(
        "..........",
        "....G.....",
        "..........",
        "..#######.",
        "..........",
        "....S.....",
        "..........");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so log lines do not carry over
    /// and WarningsAbout counts from zero.
    /// </summary>
    private readonly World _world = Map.NewWorld();

    /// <summary>
    /// Setup runs before the component is added, so the agent enters the world with its final
    /// settings. Zero acceleration means full speed at once, which lets tests work out distance as
    /// speed times time.
    /// </summary>
    private NavAgent Agent(Vector3 at, Action<NavAgent>? setup = null)
    {
        var o = _world.Create("soldier");
        o.Transform.Position = at;
        var a = new NavAgent { Speed = 4f, Acceleration = 0f, AngularSpeed = 720f };
        setup?.Invoke(a);
        return o.Add(a);
    }

    private int WarningsAbout(string name) => _world.Log.Lines.Count(l => l.Text.StartsWith($"NavAgent on '{name}'"));

    [Fact]
    public void WalksRoundTheWallToItsDestinationWithoutEnteringIt()
    {
        var agent = Agent(Map['S'], a => a.Acceleration = 8f);
        Assert.True(agent.SetDestination(Map['G']));
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        // The way round is about 7 m, some two seconds of walking, so 600 frames are ample.
        // Checking in each frame catches a cut corner that the final position would hide.
        for (int i = 0; i < 600 && !agent.HasArrived; i++)
        {
            _world.Step(Dt);
            Assert.True(Map.Grid.IsWalkable(agent.Transform.Position), $"inside a wall at {agent.Transform.Position}");
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-3f);
        }
        Assert.True(agent.HasArrived);
        NavAssert.Near(Map['G'], agent.Transform.Position, 0.01f);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        _world.Step(Dt);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void RemainingDistanceFallsBySpeedEachFrame()
    {
        var agent = Agent(Map['S']);
        agent.SetDestination(Map['G']);
        float start = agent.RemainingDistance;
        Assert.Equal(agent.Path.Length, start, 3);
        // 30 frames of 1/60 s at 4 m/s take 2 m off a route of at least 6.8 m, so the agent is
        // still under way when its speed is read.
        _world.Run(30);
        Assert.Equal(start - 30 * Dt * agent.Speed, agent.RemainingDistance, 2);
        Assert.Equal(agent.Speed, agent.Velocity.Length(), 2);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        var at = agent.Transform.Position;
        _world.Run(10);
        Assert.Equal(at, agent.Transform.Position);
    }

    /// <summary>
    /// From x 0.5 to 9.5 is 9 m, so a stopping distance of 3 ends the walk at 6.5 with 3 m
    /// remaining. Both accelerations must end at the same spot: braking may neither overshoot nor
    /// stop short.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void StopsAtTheStoppingDistance(float acceleration)
    {
        var agent = Agent(new Vector3(0.5f, 0, 1.5f), a => { a.StoppingDistance = 3f; a.Acceleration = acceleration; });
        agent.SetDestination(new Vector3(9.5f, 0, 1.5f));
        _world.Run(300);
        Assert.True(agent.HasArrived);
        Assert.Equal(3f, agent.RemainingDistance, 2);
        Assert.Equal(6.5f, agent.Transform.Position.X, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void StopHoldsThePathAndResumeCarriesOn()
    {
        var agent = Agent(Map['S']);
        agent.SetDestination(Map['G']);
        _world.Run(20);
        agent.Stop();
        var held = agent.Transform.Position;
        _world.Run(30);
        Assert.True(agent.IsStopped);
        Assert.True(agent.HasPath);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // A new destination alone does not set a stopped agent walking.
        agent.SetDestination(Map['G'] + new Vector3(1, 0, 0));
        _world.Run(10);
        Assert.Equal(held, agent.Transform.Position);

        agent.Resume();
        _world.Run(10);
        Assert.NotEqual(held, agent.Transform.Position);
        Assert.True(_world.RunUntil(() => agent.HasArrived, 600));
    }

    [Fact]
    public void WarpMovesAtOnceAndPlansOnFromThere()
    {
        var agent = Agent(Map['S']);
        agent.SetDestination(Map['G']);
        _world.Run(5);

        // The destination outlives the warp: with no frame in between, the path already starts at
        // the new spot.
        Assert.True(agent.Warp(new Vector3(8.5f, 3f, 5.5f)));
        Assert.Equal(new Vector3(8.5f, 0f, 5.5f), agent.Transform.Position); // put on the ground
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        NavAssert.Near(new Vector3(8.5f, 0f, 5.5f), agent.Path[0]);

        // Into the wall: it lands on the nearest open cell instead.
        Assert.True(agent.Warp(new Vector3(5.5f, 0, 3.4f)));
        Assert.True(Map.Grid.IsWalkable(agent.Transform.Position));
        Assert.True(_world.RunUntil(() => agent.HasArrived, 600));
        NavAssert.Near(Map['G'], agent.Transform.Position, 0.01f);
    }

    [Fact]
    public void TurnsSmoothlyToFaceTheWayItWalks()
    {
        // At 90 degrees a second a frame allows 1.5 degrees, so 20 frames turn at most 30 and the
        // full quarter needs 60. The 5 m walk takes 75 frames, which leaves time to finish the
        // turn before arrival.
        var agent = Agent(new Vector3(5.5f, 0, 0.5f), a => a.AngularSpeed = 90f);
        agent.Transform.Rotation = Quaternion.Identity; // facing +Z
        agent.SetDestination(new Vector3(0.5f, 0, 0.5f)); // due west, a quarter turn left
        float lastYaw = 0f;
        for (int i = 0; i < 20; i++)
        {
            _world.Step(Dt);
            // Wrapped so that a small left turn reads as -1.5 and not 358.5, which would look like
            // a jump.
            float yaw = EulerMath.Wrap180(agent.Transform.EulerAngles.Y);
            Assert.True(MathF.Abs(yaw - lastYaw) <= 90f * Dt + 0.01f, $"turned {yaw - lastYaw} degrees in one frame");
            lastYaw = yaw;
        }
        Assert.True(lastYaw < 0f); // turning left
        _world.Run(60);
        Assert.Equal(-90f, EulerMath.Wrap180(agent.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void KeepsToSampledGroundHeight()
    {
        var s = new NavBakeSettings { Max = new Vector2(20, 20), CellSize = 0.5f, GroundSampler = (x, z) => 0.25f * x };
        _world.System<NavigationSystem>().SetGrid(NavGrid.Bake(Array.Empty<(Vector3, Vector3)>(), s));
        // Placed at height 0 although the ground at x 1 is 0.25, so the agent must be on the slope
        // by the end of the first frame.
        var agent = Agent(new Vector3(1, 0, 10));
        agent.SetDestination(new Vector3(19, 0, 10));
        for (int i = 0; i < 60; i++)
        {
            _world.Step(Dt);
            var p = agent.Transform.Position;
            Assert.Equal(0.25f * p.X, p.Y, 3);
        }
    }

    [Fact]
    public void UnreachableDestinationGoesToTheNearestPointWithOneLogLine()
    {
        var agent = Agent(Map['S']);
        var inWall = new Vector3(5.5f, 0, 3.5f);
        // The end point is 1.4 m from S and 30 frames cover 2 m, so the agent is there after the
        // first round. The other four repeat the request on the spot and must not add log lines.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(agent.SetDestination(inWall));
            _world.Run(30);
        }
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        NavAssert.Near(new Vector3(5.5f, 0, 2.5f), agent.Destination);
        NavAssert.Near(new Vector3(5.5f, 0, 2.5f), agent.Transform.Position, 0.01f);
        Assert.Equal(1, WarningsAbout("soldier"));
    }

    [Fact]
    public void A_point_just_inside_a_wall_is_rounding_and_logs_no_warning()
    {
        var agent = Agent(Map['S']);
        // This is 0.2 m past the wall face at z 3, against 0.5 m in the test above: still a
        // partial path, but logged at Info level.
        Assert.True(agent.SetDestination(new Vector3(5.5f, 0, 3.2f)));
        _world.Run(30);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("cannot be reached"));
    }

    [Fact]
    public void NoGridLogsOneLineAndStaysPutUntilOneIsBaked()
    {
        // _world comes with a grid, so this test needs a bare world.
        var world = new World(new WorldOptions { Seed = 1 });
        world.ExceptionObserver = e => throw new Xunit.Sdk.XunitException(e.ToString());
        var o = world.Create("soldier");
        o.Transform.Position = Map['S'];
        var agent = o.Add(new NavAgent { Acceleration = 0f });

        Assert.False(agent.SetDestination(Map['G']));
        world.Run(30);
        Assert.False(agent.SetDestination(Map['G']));
        world.Run(30);
        Assert.Equal(Map['S'], o.Transform.Position);
        // PathPending stays true while the wish waits for a grid, although SetDestination returned
        // false.
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Single(world.Log.Lines, l => l.Text == "NavAgent on 'soldier': no navigation grid is baked for this scene; the agent stays put");

        // The wish is kept: once a grid appears the agent plans and goes.
        world.System<NavigationSystem>().SetGrid(Map.Grid);
        Assert.True(world.RunUntil(() => agent.HasArrived, 900));
        NavAssert.Near(Map['G'], o.Transform.Position, 0.01f);
    }

    /// <summary>
    /// The bad number goes into X for SetDestination and into Y for Warp, so height is checked as
    /// well. The two refusals must make one line between them.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void NonPointDestinationIsRefusedWithOneLine(float bad)
    {
        var agent = Agent(Map['S']);
        agent.SetDestination(Map['G']);
        Assert.False(agent.SetDestination(new Vector3(bad, 0, 1)));
        Assert.False(agent.Warp(new Vector3(1, bad, 1)));
        _world.Run(5);
        Assert.True(agent.HasPath); // the old path stands
        Assert.Equal(1, WarningsAbout("soldier"));
    }

    [Fact]
    public void DisabledAgentDoesNotMove()
    {
        var agent = Agent(Map['S']);
        agent.SetDestination(Map['G']);
        _world.Run(5);
        // Disabling keeps the destination, so enabling again is enough to finish the walk.
        agent.Enabled = false;
        var at = agent.Transform.Position;
        _world.Run(30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        agent.Enabled = true;
        Assert.True(_world.RunUntil(() => agent.HasArrived, 600));
    }

    /// <summary>
    /// The old grid has to go before the new scene's objects wake. Cleared afterwards, the grid
    /// that BakesOnAwake makes would be lost and the check after loading "level" would fail.
    /// </summary>
    [Fact]
    public void SceneSwitchDropsTheOldGridButKeepsOneBakedAsTheNewSceneWakes()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var nav = world.System<NavigationSystem>();
        world.Scenes.Register("plain", (w, s) => { });
        world.Scenes.Register("level", (w, s) => w.Create("setup").Add(new BakesOnAwake()));

        nav.SetGrid(Map.Grid);
        world.Scenes.LoadNow("plain");
        Assert.Null(nav.Grid);

        world.Scenes.LoadNow("level");
        Assert.NotNull(nav.Grid);
        world.Scenes.LoadNow("plain");
        Assert.Null(nav.Grid);
    }

    [Fact]
    public void AutoBakeSettingsBakeEachSceneWhenAnAgentFirstNeedsIt()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var nav = world.System<NavigationSystem>();
        nav.AutoBakeSettings = new NavBakeSettings { Max = new Vector2(20, 20), CellSize = 0.5f };
        world.Scenes.Register("level", (w, s) =>
        {
            var o = w.Create("soldier");
            o.Transform.Position = new Vector3(1, 0, 1);
            // The destination is set while the scene is still loading and nothing calls Bake; one
            // frame later a grid made from AutoBakeSettings must be there.
            o.Add(new NavAgent()).Destination = new Vector3(15, 0, 15);
        });
        world.Scenes.LoadNow("level");
        world.Run(1);
        var first = nav.Grid;
        Assert.NotNull(first);
        world.Scenes.LoadNow("level");
        world.Run(1);
        Assert.NotNull(nav.Grid);
        Assert.NotSame(first, nav.Grid);
        Assert.True(world.RunUntil(() => world.FindFirst<NavAgent>()!.HasArrived, 900));
        Assert.DoesNotContain(world.Log.Lines, l => l.Text.StartsWith("NavAgent"));
    }

    private sealed class BakesOnAwake : Component
    {
        protected internal override void Awake() =>
            World.System<NavigationSystem>().Bake(World, new NavBakeSettings { Max = new Vector2(10, 10) });
    }
}
