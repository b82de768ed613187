using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>A hit on the player shows, for a moment, a line of dots from the crosshair towards whoever fired it.</summary>
public class HitMarkerTests
{
    [Theory]
    [InlineData(0f)]     // ahead: the dots go up from the crosshair
    [InlineData(90f)]    // right
    [InlineData(-60f)]   // ahead and to the left
    [InlineData(180f)]   // behind: down
    [InlineData(135f)]   // behind and to the right
    public void A_hits_marker_points_at_its_shooter(float bearing)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.Tut, 5);
        // Every shot keeps its aim at Hard.
        difficulty.Set(prefs, Difficulty.Hard);
        var w = GameplayWorld.New(prefs, 4);
        GameManager.level_no = 3;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var rig = w.FindWithTag("Player")!;
        var cam = w.FindWithTag("MainCamera")!.Transform;
        var marker = rig.GetComponent<hit_direction_marker>()!;
        Assert.Null(marker.MarkerAt(0));

        // A shooter 40 units away at that bearing from the view, a little below the post.
        var flat = Vector3.Normalize(new Vector3(cam.Forward.X, 0f, cam.Forward.Z));
        var dir = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f));
        var muzzle = cam.Position + dir * 40f + new Vector3(0, -3f, 0);
        var body = rig.GetComponent<BoxCollider>()!;
        var shot = w.Spawn(EnemyProjectiles.Bullet, muzzle, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>()!;
        mover.target = body.Transform.TransformPoint(body.Center);
        var health = rig.GetComponent<player_damage_controller>()!;
        Vector2? at = null;
        for (int i = 0; i < 60 && at == null; i++)
        {
            w.Step(1f / 60f);
            at = marker.MarkerAt(0);
        }
        Assert.True(at.HasValue, "no marker after the hit");
        Assert.True(health.overall_damage > 0f, "the shot hurt");
        float shown = MathF.Atan2(at!.Value.X, at.Value.Y) * 180f / MathF.PI;
        Assert.InRange(MathF.Abs(EulerMath.Wrap180(shown - bearing)), 0f, 3f);
        // Every dot of the marker lies on the same line out from the centre, farther each time.
        var dots = marker.markers[0].Select(d => d.GetComponent<UiRect>()!.AnchoredPosition).ToList();
        for (int k = 1; k < dots.Count; k++)
        {
            Assert.True(dots[k].Length() > dots[k - 1].Length());
            Assert.InRange(MathF.Abs(EulerMath.Wrap180(MathF.Atan2(dots[k].X, dots[k].Y) * 180f / MathF.PI - bearing)), 0f, 3f);
        }
        Assert.All(marker.markers[0], d => Assert.True(d.Enabled));

        // A moment later it is gone.
        w.Run((int)(hit_direction_marker.ShowSeconds * 60) + 2);
        Assert.Null(marker.MarkerAt(0));
        Assert.All(marker.markers[0], d => Assert.False(d.Enabled));
    }
}
