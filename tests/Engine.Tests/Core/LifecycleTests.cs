using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_component_lives_through_its_calls_in_order()
    {
        var w = TestWorld.Make();
        var o = w.Create("o");
        var r = o.Add(new Recorder());
        // 0.03 s frames: at 50 Hz the first frame runs one fixed step.
        w.Step(0.03f);
        o.SetActive(false);
        o.SetActive(true);
        w.Destroy(o);
        Assert.Contains("r.Awake", r.Journal); // still there until the end of the frame
        w.Step(0.03f);
        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable",
            // frame 1: fixed steps come before first-frame calls, so a new component's first fixed step is next frame
            "r.Start", "r.Update", "r.LateUpdate",
            "r.OnDisable", "r.OnEnable",
            // frame 2 (0.04 s of fixed time due: two steps); destroyed during it, it still runs it, then goes
            "r.FixedUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate",
            "r.OnDisable", "r.OnDestroy",
        }, r.Journal);
        Assert.True(o.IsDestroyed);
    }

    [Theory]
    // what happens to a component, and which calls it gets in the next frame
    [InlineData("disabled before birth", "r.Awake")]
    [InlineData("inactive object", "")]
    [InlineData("enabled later", "r.Awake|r.OnEnable|r.Start|r.Update|r.LateUpdate")]
    public void Disabled_and_inactive_components_wait(string situation, string expected)
    {
        var w = TestWorld.Make();
        w.Scenes.Register("s", (world, scene) =>
        {
            var o = world.Create("o");
            var r = o.Add(new Recorder());
            if (situation == "inactive object") o.SetActive(false);
            else r.Enabled = false;
        });
        w.Scenes.LoadNow("s");
        var rec = w.FindAll<Recorder>(includeInactive: true).Single();
        if (situation == "enabled later") rec.Enabled = true;
        w.Step(0.01f);
        Assert.Equal(expected, string.Join("|", rec.Journal));
    }

    [Fact]
    public void Fields_set_by_a_template_are_in_place_when_it_wakes()
    {
        var w = TestWorld.Make();
        string? seen = null;
        var t = new Template("t", world =>
        {
            var o = world.Create("t");
            var r = o.Add(new Recorder());
            r.Id = "set-by-template";
            return o;
        });
        var spawned = w.Spawn(t, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        seen = spawned.GetComponent<Recorder>()!.Journal[0];
        Assert.Equal("set-by-template.Awake", seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), spawned.Transform.Position);
    }

    [Fact]
    public void Fixed_steps_are_bounded_and_the_backlog_dropped()
    {
        var w = TestWorld.Make();
        var r = w.Create("o").Add(new Recorder());
        w.Step(0.001f); // started; fixed steps from the next frame on
        r.Journal.Clear();
        w.Step(0.1f); // 5 steps due, at most 4 run
        int fixedCount = r.Journal.Count(j => j == "r.FixedUpdate");
        Assert.Equal(4, fixedCount);
        r.Journal.Clear();
        w.Step(0.001f); // backlog dropped: no catch-up
        Assert.DoesNotContain("r.FixedUpdate", r.Journal);
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_frame()
    {
        var w = TestWorld.Make();
        w.Create("bad").Add(new Thrower());
        var r = w.Create("good").Add(new Recorder());
        w.Step(0.01f);
        Assert.Contains("r.Update", r.Journal);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower.Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("nope");
    }

    [Fact]
    public void Frame_time_is_scaled_and_clamped()
    {
        var w = TestWorld.Make();
        w.Time.TimeScale = 0.5f;
        w.Step(0.02f);
        Assert.Equal(0.01f, w.Time.DeltaTime, 5);
        w.Step(5f); // a hitch
        Assert.Equal(GameTime.MaxFrameTime * 0.5f, w.Time.DeltaTime, 5);
        Assert.Equal(5.02, w.Time.RealTime, 3);
        Assert.Equal(2, w.Time.FrameCount);
    }
}
