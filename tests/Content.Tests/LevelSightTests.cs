using System.Numerics;
using Scopefall.Content.Environments;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// What a player at a fixed post must be able to see and aim at: every soldier's spawn point
/// (posted soldiers fight from there) and every point where a helicopter hovers. A soldier
/// behind a house shoots the player through it, and a helicopter above the look's pitch limit
/// can never be shot, so either leaves the level unwinnable.
/// </summary>
public class LevelSightTests
{
    public static TheoryData<int> FixedPostLevels()
    {
        var d = new TheoryData<int>();
        for (int l = 1; l <= Levels.Count; l++)
            if (Campaign.Level(l)?.Platform == PlatformKind.FixedPost) d.Add(l);
        return d;
    }

    private static (World World, array_start_pos Start, MouseLook Look) Launch(int level)
    {
        var w = GameplayWorld.Launch(AssaultScene.Name, level, 3);
        var start = w.FindWithTag("env")!.GetComponent<array_start_pos>()!;
        return (w, start, w.FindWithTag("Player")!.GetComponent<MouseLook>()!);
    }

    [Theory]
    [MemberData(nameof(FixedPostLevels))]
    public void Every_spawn_point_shows_a_standing_soldier_to_the_post(int level)
    {
        var (w, start, _) = Launch(level);
        var eye = start.player_start_pos!.Position;
        var hidden = new List<string>();
        foreach (var t in start.array_enemy_pos)
        {
            var head = t!.Position + new Vector3(0, 1.6f, 0);
            var to = head - eye;
            // Soldiers stand there now; only scenery counts.
            if (w.Physics().Raycast((eye, Vector3.Normalize(to)), out var hit, to.Length() - 0.5f, LayerMask.AllExcept(Gun.IgnoredLayer))
                && !IsSoldier(hit.Owner))
                hidden.Add($"{t.Owner.Name} at {t.Position} behind {hit.Owner?.Name}");
        }
        Assert.Empty(hidden);
    }

    [Theory]
    [MemberData(nameof(FixedPostLevels))]
    public void Every_helicopter_hovers_inside_the_posts_look(int level)
    {
        if (LevelTables.NumberOfHelis[level] == 0) return;
        var (w, start, look) = Launch(level);
        var eye = start.player_start_pos!.Position;
        var points = w.FindWithTag("heli_dest_pos")!.GetComponent<class_of_trans>()!.trasn;
        Assert.NotEmpty(points);
        foreach (var p in points)
        {
            var to = Vector3.Normalize(p!.Position - eye);
            float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, pitch = MathF.Asin(to.Y) * 180f / MathF.PI;
            yaw = look.x_min_limit + (((yaw - look.x_min_limit) % 360f) + 360f) % 360f;
            // Room for the helicopter's own height round its centre.
            Assert.InRange(pitch, look.y_min_limit + 2f, look.y_max_limit - 2f);
            Assert.InRange(yaw, look.x_min_limit, look.x_max_limit);
        }
    }

    private static bool IsSoldier(SceneObject? o)
    {
        for (; o != null; o = o.Parent) if (o.CompareTag("enemy_soldier") || o.GetComponent<enemy_damage>() != null) return true;
        return false;
    }
}
