using System.Numerics;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;
using Xunit.Abstractions;

namespace Scopefall.Content.Tests;

/// <summary>
/// What a player riding the gunship or the boat sees with hands off the mouse: the view turns
/// with the hull, so the door (or the bow) stays in front and the cabin never fills the middle
/// of the picture. Measured with rays through a grid of central screen points against the
/// hull's own triangles, sampled every half second over a whole circuit.
/// </summary>
public class PlatformViewTests
{
    private readonly ITestOutputHelper _out;
    public PlatformViewTests(ITestOutputHelper output) => _out = output;

    /// <summary>The most of the view's centre the hull may take on any sample, hands off.</summary>
    public const float MostHullShare = 0.10f;

    public static TheoryData<int> MovingPlatformLevels()
    {
        var d = new TheoryData<int>();
        for (int l = 1; l <= Levels.Count; l++)
            if (Campaign.Level(l)?.Platform is PlatformKind.Gunship or PlatformKind.Boat) d.Add(l);
        return d;
    }

    private sealed record Ride(World W, SceneObject Rig, Camera Cam, PlatformCircuit Circuit, List<MeshRenderer> Hull);

    private static Ride Start(int level, bool worldFixed = false)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", level);
        prefs.SetInt(PrefKeys.Tut, 5);
        if (worldFixed) prefs.SetInt(look_settings.WorldFixedLookKey, 1);
        var w = GameplayWorld.New(prefs, 7);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var rig = w.FindWithTag("Player")!;
        // The ride is what is measured here; the enemy fire must not end it early.
        rig.GetComponent<player_damage_controller>()!.health = int.MaxValue;
        var cam = w.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var circuit = rig.GetComponents<PlatformCircuit>().OrderByDescending(c => c.Enabled).First();
        var hull = new List<MeshRenderer>();
        foreach (var name in new[] { "player_heli", "player_boat", "door_mount" })
            foreach (var o in w.FindAll<MeshRenderer>().Where(r => Under(r.Owner, name)))
                if (!hull.Contains(o)) hull.Add(o);
        Assert.NotEmpty(hull);
        return new Ride(w, rig, cam, circuit, hull);
    }

    private static bool Under(SceneObject? o, string name)
    {
        for (; o != null; o = o.Parent) if (o.Name == name) return true;
        return false;
    }

    /// <summary>The share of a 9 x 9 grid over the middle half of the screen whose rays meet the hull first.</summary>
    internal static float HullShare(World w, Camera cam, IReadOnlyList<MeshRenderer> hull)
    {
        var size = new Vector2(w.Screen.Width, w.Screen.Height);
        int hits = 0, n = 0;
        for (int i = 0; i < 9; i++)
            for (int j = 0; j < 9; j++, n++)
            {
                var p = new Vector2(size.X * (0.25f + 0.5f * i / 8f), size.Y * (0.25f + 0.5f * j / 8f));
                var (o, d) = cam.ScreenPointToRay(p, size);
                if (hull.Any(r => r.Visible && r.Owner.ActiveInHierarchy && MeetsMesh(r, o, d, 60f))) hits++;
            }
        return hits / (float)n;
    }

    private static bool MeetsMesh(MeshRenderer r, Vector3 o, Vector3 d, float reach)
    {
        var m = r.Mesh;
        if (m == null) return false;
        var t = r.Transform;
        var ix = m.Indices;
        for (int k = 0; k + 2 < ix.Length; k += 3)
        {
            var a = t.TransformPoint(m.Vertices[ix[k]]);
            var b = t.TransformPoint(m.Vertices[ix[k + 1]]);
            var c = t.TransformPoint(m.Vertices[ix[k + 2]]);
            if (RayTriangle(o, d, a, b, c, out float dist) && dist < reach) return true;
        }
        return false;
    }

    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float dist)
    {
        dist = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-7f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        dist = Vector3.Dot(e2, q) * inv;
        return dist > 0f;
    }

    /// <summary>Steps the ride hands off until the circuit has come round once, sampling every half second.</summary>
    private static List<float> RideOnce(Ride r, float capSeconds = 900f)
    {
        var shares = new List<float>();
        int laps = 0, last = r.Circuit.current_pt;
        for (int f = 0; f < capSeconds * 60 && laps < 1; f++)
        {
            r.W.Step(1f / 60f);
            if (r.Circuit.current_pt < last && r.Circuit.current_pt >= 0 && last > 1) laps++;
            last = r.Circuit.current_pt;
            if (f % 30 == 0) shares.Add(HullShare(r.W, r.Cam, r.Hull));
        }
        Assert.True(laps == 1, $"the circuit did not come round in {capSeconds} s");
        return shares;
    }

    [Theory]
    [MemberData(nameof(MovingPlatformLevels))]
    public void Hands_off_the_hull_keeps_out_of_the_middle_of_the_view_for_a_whole_circuit(int level)
    {
        var r = Start(level);
        var shares = RideOnce(r);
        float most = shares.Max(), mean = shares.Average();
        _out.WriteLine($"level {level}: {shares.Count / 2} s, circuit of {r.Circuit.way_points.Count - 1} waypoints, hull share of the centre: most {most:P0}, mean {mean:P1}");
        Assert.True(most <= MostHullShare, $"level {level}: the hull took {most:P0} of the view's centre (mean {mean:P1})");
    }

    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(9, true)]
    public void The_look_turns_with_the_hull_unless_the_world_fixed_look_is_chosen(int level, bool worldFixed)
    {
        var r = Start(level, worldFixed);
        // Through the gunship's approach and onto the circuit, where the hull turns.
        r.W.Run(60 * 8);
        float hull0 = Yaw(r.Circuit.Heading), view0 = Yaw(r.Rig.Transform.Rotation);
        float hullTurned = 0f, most = 0f;
        for (int f = 0; f < 60 * 30; f++)
        {
            r.W.Step(1f / 60f);
            float hull = EulerMath.Wrap180(Yaw(r.Circuit.Heading) - hull0);
            float view = EulerMath.Wrap180(Yaw(r.Rig.Transform.Rotation) - view0);
            hullTurned = MathF.Max(hullTurned, MathF.Abs(hull));
            // Riding with the hull the view keeps its angle to it; world-fixed it keeps its world heading.
            most = MathF.Max(most, MathF.Abs(worldFixed ? view : EulerMath.Wrap180(view - hull)));
        }
        Assert.True(hullTurned > 20f, $"the hull turned only {hullTurned:0}°");
        Assert.True(most < 0.5f, $"the view drifted {most:0.0}° from where it should stay");
    }

    [Fact]
    public void The_settings_switch_stores_the_world_fixed_look_and_shows_it()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", 1);
        var w = GameplayWorld.New(prefs);
        w.Scenes.LoadNow(Menu.MainMenuScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "settings"));
        string Label() => Pointer.Button(w, "platform_look_btn").Owner.Children[0].GetComponent<Engine.UI.UiText>()!.Text;
        Assert.Equal("LOOK WITH HULL: ON", Label());
        Pointer.Click(w, Pointer.Button(w, "platform_look_btn"));
        Assert.Equal((1, false, "LOOK WITH HULL: OFF"), (prefs.GetInt(look_settings.WorldFixedLookKey), look_settings.look_with_platform, Label()));
        Pointer.Click(w, Pointer.Button(w, "platform_look_btn"));
        Assert.Equal((0, true), (prefs.GetInt(look_settings.WorldFixedLookKey), look_settings.look_with_platform));
    }
}
