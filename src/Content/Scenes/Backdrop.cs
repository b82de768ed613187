/*
 * Sets up skies, sunlight, cameras and static props from which a scene's backdrop is put together.
 * The sky methods only write a scene's render settings, while the others create objects in the
 * world and return them. Outpost is the largest: it draws a layout from one seeded random sequence
 * and places each piece through Prop, which the assault scene also uses for its far scenery. The
 * class keeps no state, so each call builds new objects.
 */
using System.Numerics;
using Scopefall.Content.Models;
using Scopefall.Engine;

namespace Scopefall.Content.Scenes;

/// <summary>A desert outpost at dusk, shared by the menus and the stand-in level.</summary>
public static class Backdrop
{
    public static void DuskSky(Scene scene)
    {
        var r = scene.Render;
        r.Skybox = new SkyMaterial { Name = "dusk", Top = Color.Hex("23355e"), Horizon = Color.Hex("e8a464"), Bottom = Color.Hex("6b5a44"), Sun = new Vector2(8f, 200f) };
        r.AmbientLight = new Color(0.42f, 0.38f, 0.40f);
        r.Fog = true;
        r.FogColor = Color.Hex("d6a070");
        r.FogStartDistance = 90f;
        r.FogEndDistance = 700f;
    }

    public static void DaySky(Scene scene)
    {
        var r = scene.Render;
        r.Skybox = new SkyMaterial { Name = "day", Top = Color.Hex("3f74b5"), Horizon = Color.Hex("cfe0ea"), Bottom = Color.Hex("9c8a6a"), Sun = new Vector2(40f, 30f) };
        r.AmbientLight = new Color(0.48f, 0.50f, 0.55f);
        r.Fog = true;
        r.FogColor = Color.Hex("c9d6dc");
        r.FogStartDistance = 120f;
        r.FogEndDistance = 800f;
    }

    /// <summary>
    /// The angles turn the light itself, not the sun's place in the sky. To match a sky, the
    /// assault scene passes its Sun.X as pitch and Sun.Y + 180 as yaw, so a sun at (40, 30) needs
    /// (40, 210, 0).
    /// </summary>
    public static SceneObject Sun(World world, Vector3 euler, Color? color = null, float intensity = 1.1f)
    {
        var sun = world.Create("Directional Light");
        sun.Transform.EulerAngles = euler;
        sun.Add(new Light { Kind = LightKind.Directional, Color = color ?? new Color(1f, 0.9f, 0.78f), Intensity = intensity });
        return sun;
    }

    /// <summary>
    /// Position and yaw are set in world space after parenting, but scale is local and so
    /// multiplies with the parent's.
    /// </summary>
    public static SceneObject Prop(World world, string name, Mesh mesh, Vector3 pos, float yaw = 0f, SceneObject? parent = null, float scale = 1f)
    {
        var o = world.Create(name, parent);
        o.Transform.Position = pos;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        if (scale != 1f) o.Transform.LocalScale = new Vector3(scale);
        o.Add(new MeshRenderer { Mesh = mesh, IsStatic = true });
        return o;
    }

    /// <summary>The outpost: ground, houses, walls, palms and mesas on the horizon.</summary>
    public static SceneObject Outpost(World world, int seed)
    {
        var root = world.Create("outpost");
        // The same seed repeats the same layout. All the loops share this sequence, so adding,
        // removing or reordering a draw changes everything placed after it.
        var rnd = new Random(seed);
        Prop(world, "ground", Scenery.DesertGround(), Vector3.Zero, 0, root);
        var walls = new[] { Color.Hex("c7a77a"), Color.Hex("b89468"), Color.Hex("d2b58c"), Color.Hex("a98a66") };
        for (int i = 0; i < 14; i++)
        {
            // Spreads houses up to 81 degrees either side of +Z, 45 to 155 from the origin; a draw
            // of 0.5 gives angle 0, straight ahead.
            float ang = (float)(rnd.NextDouble() * MathF.PI * 0.9 - MathF.PI * 0.45);
            float dist = 45f + (float)rnd.NextDouble() * 110f;
            var pos = new Vector3(MathF.Sin(ang) * dist, 0, MathF.Cos(ang) * dist);
            // Sunk 0.2 below the sampled height, as a flat base on uneven ground could otherwise
            // show a gap.
            pos.Y = Scenery.DesertHeight(pos.X, pos.Z) - 0.2f;
            float w = 5 + (float)rnd.NextDouble() * 6, h = 3 + (float)rnd.NextDouble() * 4, d = 5 + (float)rnd.NextDouble() * 5;
            Prop(world, "house", Scenery.House(MathF.Round(w), MathF.Round(h), MathF.Round(d), walls[i % walls.Length]), pos, (float)rnd.NextDouble() * 40 - 20, root);
        }
        for (int i = 0; i < 10; i++)
        {
            var pos = new Vector3((float)rnd.NextDouble() * 160 - 80, 0, 30 + (float)rnd.NextDouble() * 120);
            pos.Y = Scenery.DesertHeight(pos.X, pos.Z);
            Prop(world, "palm", Scenery.Palm(), pos, (float)rnd.NextDouble() * 360, root, 0.8f + (float)rnd.NextDouble() * 0.5f);
        }
        for (int i = 0; i < 8; i++)
        {
            var pos = new Vector3((float)rnd.NextDouble() * 50 - 25, 0, 18 + (float)rnd.NextDouble() * 40);
            pos.Y = Scenery.DesertHeight(pos.X, pos.Z);
            Prop(world, "sandbags", Scenery.SandbagWall(4f), pos, (float)rnd.NextDouble() * 90 - 45, root);
            // The offset follows world axes, so the crate doesn't swing round with the wall's
            // random yaw.
            Prop(world, "crate", Scenery.Crate(), pos + new Vector3(2.5f, 0, 1f), (float)rnd.NextDouble() * 90, root);
        }
        var rock = Color.Hex("9a6a48");
        for (int i = 0; i < 9; i++)
        {
            // Steps from -1.2 to 1.2 radians, plus up to 0.1 of jitter, which is less than the 0.3
            // step and keeps the mesas in order along the arc.
            float ang = -1.2f + i * 0.3f + (float)rnd.NextDouble() * 0.1f;
            var pos = new Vector3(MathF.Sin(ang) * 420, -2, MathF.Cos(ang) * 420);
            Prop(world, "mesa", Scenery.Mesa(30 + (float)rnd.NextDouble() * 25, 40 + (float)rnd.NextDouble() * 40, rock), pos, 0, root);
        }
        return root;
    }

    public static SceneObject MainCamera(World world, Vector3 position, Vector3 euler, float fov = 55f)
    {
        var cam = world.Create("Main Camera");
        // death_view finds the camera it tips over by this tag.
        cam.Tag = "MainCamera";
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        cam.Add(new Camera { FieldOfView = fov, FarClip = 2000f });
        return cam;
    }
}
