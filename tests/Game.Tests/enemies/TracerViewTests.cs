using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.enemies;

/// <summary>An enemy bullet's streak is drawn as a streak, never as a block end-on in front of the lens.</summary>
public class TracerViewTests
{
    /// <summary>Flies one bullet from <paramref name="from"/> to <paramref name="to"/> before a camera at the origin looking along +Z, and notes at each frame how far it was and whether it was drawn.</summary>
    private static List<(float Distance, bool Drawn)> Fly(float fov, Vector3 from, Vector3 to)
    {
        var w = GameFixture.NewWorld();
        GameManager.level_no = 4;
        var cam = w.Create("camera");
        cam.Tag = "MainCamera";
        cam.Add(new Camera { FieldOfView = fov });
        var bullet = new Template("b", world =>
        {
            var o = world.Create("bullet");
            o.Add(new MeshRenderer());
            o.Add(new enemy_bullet_mover { target = to, tracer_width = 0.05f, tracer_length = 0.9f });
            return o;
        });
        var shot = w.Spawn(bullet, from, Quaternion.Identity);
        var streak = shot.GetComponent<MeshRenderer>()!;
        var seen = new List<(float, bool)>();
        for (int i = 0; i < 200 && shot.IsAlive && shot.ActiveSelf; i++)
        {
            w.Step(1f / 60f);
            if (!shot.IsAlive || !shot.ActiveSelf) break;
            seen.Add((shot.Transform.Position.Length(), streak.Enabled));
        }
        return seen;
    }

    [Theory]
    // Through the scope (7 degrees), coming at the lens: drawn far off, not in its last 50 units.
    [InlineData(7f, 0f, 50f, 100f)]
    // Through the plain view (60 degrees), coming at the eye: drawn until a few units off.
    [InlineData(60f, 0f, 4f, 10f)]
    // Coming at a point half a unit below the eye, as the soldiers' every fifth shot does.
    [InlineData(7f, -0.5f, 50f, 100f)]
    public void A_bullet_coming_at_the_camera_is_drawn_far_off_and_not_in_its_last_stretch(float fov, float drop, float hiddenWithin, float drawnBeyond)
    {
        var seen = Fly(fov, new Vector3(1f, 2f, 240f), new Vector3(0, drop, 0.5f));
        Assert.NotEmpty(seen);
        Assert.All(seen.Where(s => s.Distance > drawnBeyond), s => Assert.True(s.Drawn, $"hidden at {s.Distance}"));
        Assert.All(seen.Where(s => s.Distance < hiddenWithin), s => Assert.False(s.Drawn, $"a block in the lens at {s.Distance}"));
        Assert.Contains(seen, s => s.Distance < hiddenWithin);
    }

    [Theory]
    [InlineData(7f, 40f)]
    [InlineData(7f, 21f)]
    [InlineData(60f, 6f)]
    public void A_bullet_crossing_the_view_shows_its_streak_all_the_way(float fov, float range)
    {
        // Across the line of sight, in front of the camera.
        var seen = Fly(fov, new Vector3(-30f, 0.3f, range), new Vector3(30f, 0.3f, range));
        Assert.True(seen.Count > 5);
        Assert.All(seen, s => Assert.True(s.Drawn, $"hidden at {s.Distance}"));
    }

    [Fact]
    public void A_bullet_crossing_just_before_the_scope_is_not_drawn_as_a_slab_across_it()
    {
        var seen = Fly(7f, new Vector3(-30f, 0.3f, 8f), new Vector3(30f, 0.3f, 8f));
        Assert.Contains(seen, s => !s.Drawn);
        // Off to the side it is far enough to be a streak again.
        Assert.Contains(seen, s => s.Drawn);
    }
}
