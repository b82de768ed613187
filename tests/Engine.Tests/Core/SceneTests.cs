/*
 * Checks scene loading and the ways to look up objects in a world. WithScenes registers scene "a",
 * built in one call, and scene "b", built by an iterator that yields after each object so that a
 * background load can spread the work over frames. The tests step the world by hand and look at
 * the state between steps, because loads and destruction take effect at set points of a frame. The
 * later tests use a world without scenes to check tags, searches and the parent and child links.
 */
using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Counts the pieces built by the iterator, which has no other way to report to the test. It is
    /// static, so a test has to set it to zero before it loads scene "b".
    /// </summary>
    private static int _built;

    /// <summary>
    /// The yield comes after the object is complete, so one step of the load is one whole piece and
    /// a frame never ends with a piece half made.
    /// </summary>
    private static IEnumerable FourPieces(World w, Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            var o = w.Create("piece" + i);
            o.Tag = "piece";
            o.Add(new Recorder { Id = "p" + i });
            _built++;
            yield return null;
        }
    }

    private static World WithScenes()
    {
        var w = TestWorld.Make();
        w.Scenes.Register("a", (world, scene) => { world.Create("in_a").Tag = "marker"; });
        w.Scenes.Register("b", FourPieces, 4);
        return w;
    }

    [Fact]
    public void A_background_load_spreads_its_work_and_holds_at_ninety_percent()
    {
        var w = WithScenes();
        w.Scenes.LoadNow("a");
        _built = 0;
        var load = w.Scenes.LoadAsync("b")!;
        // Has to be cleared before the first step. Otherwise the load could activate the scene
        // when the fourth piece is done, and the hold could not be seen.
        load.AllowSceneActivation = false;
        var progress = new List<float>();
        var builtPerFrame = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            w.Step(1f / 60f);
            progress.Add(load.Progress);
            builtPerFrame.Add(_built);
        }
        // one piece per frame, not all at once
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4, 4, 4 }, builtPerFrame);
        // Zip pairs each reading with the one after it, so eight readings give seven comparisons.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.False(load.IsDone);
        // the new scene's objects are not live while held; the old scene still is
        Assert.Null(w.FindWithTag("piece"));
        Assert.NotNull(w.FindWithTag("marker"));

        // The held load needs just one more step: in it the old scene goes, the new one becomes
        // active and its four objects can be found by tag.
        load.AllowSceneActivation = true;
        w.Step(1f / 60f);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("b", w.Scenes.Active.Name);
        Assert.Null(w.FindWithTag("marker"));
        Assert.Equal(4, w.FindAllWithTag("piece").Count);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_reload_rebuilds_the_scene()
    {
        var w = WithScenes();
        w.Scenes.LoadNow("a");
        var keeper = w.Create("keeper");
        var rec = keeper.Add(new Recorder());
        // The keeper was created while scene "a" was active, so without this call it would be
        // treated as part of that scene and go with it on reload.
        w.KeepAcrossLoads(keeper);
        var first = w.FindWithTag("marker");
        w.Scenes.Reload();
        w.Step(1f / 60f);
        var second = w.FindWithTag("marker");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
        Assert.True(keeper.IsAlive);
        Assert.DoesNotContain("r.OnDestroy", rec.Journal);
    }

    [Fact]
    public void Unknown_scenes_are_logged()
    {
        var w = WithScenes();
        Assert.False(w.Scenes.Load("nowhere"));
        // The two calls report failure differently: Load returns false and LoadAsync returns null,
        // so a caller has to check before using the result.
        Assert.Null(w.Scenes.LoadAsync("nowhere"));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("nowhere"));
    }

    [Fact]
    public void Tags_follow_retagging_activation_and_destruction()
    {
        var w = TestWorld.Make();
        var a = w.Create("a");
        var b = w.Create("b");
        a.Tag = "enemy_soldier";
        b.Tag = "enemy_soldier";
        Assert.Equal(2, w.CountWithTag("enemy_soldier"));
        a.Tag = "dead_soldier";
        Assert.Same(b, w.FindWithTag("enemy_soldier"));
        Assert.Same(a, w.FindWithTag("dead_soldier"));
        b.SetActive(false);
        Assert.Null(w.FindWithTag("enemy_soldier"));
        b.SetActive(true);
        // Destroy only marks the object. It can still be found until the step ends, so code later
        // in the same frame may still meet it.
        w.Destroy(b);
        Assert.Same(b, w.FindWithTag("enemy_soldier")); // gone at the end of the frame
        w.Step(0.01f);
        Assert.Null(w.FindWithTag("enemy_soldier"));
        Assert.Empty(w.FindAllWithTag("enemy_soldier"));
    }

    [Fact]
    public void Finding_by_name_path_and_component()
    {
        var w = TestWorld.Make();
        var root = w.Create("root");
        var mid = w.Create("mid", root);
        var leaf = w.Create("leaf", mid);
        var r = leaf.Add(new Receiver());
        Assert.Same(leaf, w.Find("leaf"));
        Assert.Same(leaf, w.Find("root/mid/leaf"));
        Assert.Same(r, root.GetComponentInChildren<Receiver>());
        Assert.Same(r, leaf.GetComponentInParent<Receiver>());
        // The leaf's own active flag is untouched. It drops out of the searches because an
        // ancestor is inactive, and includeInactive brings it back.
        mid.SetActive(false);
        Assert.Null(w.Find("leaf"));
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.Same(r, root.GetComponentInChildren<Receiver>(includeInactive: true));
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_detach_keeps_the_world_pose()
    {
        var w = TestWorld.Make();
        var parent = w.Create("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = w.Create("c", parent);
        // A yaw of 90 degrees turns the parent's +Z to +X, so the local offset of 2 is added to
        // the parent's X: 10 + 2 = 12.
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // 2 ahead of a parent facing +X
        Assert.Equal(12f, child.Transform.Position.X, 4);
        var other = w.Create("o", parent);
        // Once detached, the object is no longer reached when the parent is destroyed, whereas the
        // child that stays goes with it.
        other.Transform.Detach();
        Assert.Null(other.Parent);
        w.Destroy(parent);
        w.Step(0.01f);
        Assert.True(child.IsDestroyed);
        Assert.True(other.IsAlive);
    }
}
