using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Player;

/// <summary>The player's rig at the post: health, the platform switches and the first-person camera.</summary>
public static class PlayerRig
{
    public sealed record Parts(SceneObject Root, SceneObject Fps, SceneObject Camera, player_damage_controller Health);

    public static Parts Build(World world)
    {
        var root = world.Create("Player");
        root.Tag = "Player";
        root.Add(new heli_static_movement());
        root.Add(new bird_movement_1 { Enabled = false });
        var health = root.Add(new player_damage_controller());
        // Enemy fire aims at points around the player rather than at the lens.
        var aims = new List<SceneObject?>();
        for (int i = 0; i < 4; i++)
        {
            var aim = world.Create("pos_to_shoot_heli" + i, root);
            aim.Transform.LocalPosition = new Vector3(MathF.Sin(i * 1.57f) * 1.2f, 0.6f + 0.3f * (i % 2), MathF.Cos(i * 1.57f) * 1.2f);
            aims.Add(aim);
        }
        health.pos_to_shoot_heli = aims.ToArray();

        var fps = world.Create("FPS", root);
        fps.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = world.Create("Main Camera", fps);
        cam.Tag = "MainCamera";
        cam.Add(new Camera { FieldOfView = 55f, NearClip = 0.1f, FarClip = 1500f });
        cam.Add(new AudioListener());
        return new Parts(root, fps, cam, health);
    }
}
