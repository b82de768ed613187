using System.Numerics;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Player;

/// <summary>The player's rig at the post: health, the platform switches, the first-person camera and the weapon camera.</summary>
public static class PlayerRig
{
    /// <param name="GunCamera">Draws only the weapon models, over the scene, with a field of view the scope never changes.</param>
    public sealed record Parts(SceneObject Root, SceneObject Fps, SceneObject Camera, player_damage_controller Health, Camera GunCamera);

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
        cam.Add(new Camera { FieldOfView = 55f, NearClip = 0.1f, FarClip = 1500f, CullingMask = ~(1 << Arsenal.WeaponLayer) });
        cam.Add(new AudioListener());

        // The weapon is a hand's length away: the scene camera's near plane would cut it.
        var gunCam = world.Create("Gun Camera", cam);
        var gunView = gunCam.Add(new Camera
        {
            FieldOfView = 55f, NearClip = 0.01f, FarClip = 5f, Depth = 1, Clear = CameraClear.DepthOnly,
            CullingMask = 1 << Arsenal.WeaponLayer,
        });
        return new Parts(root, fps, cam, health, gunView);
    }
}
