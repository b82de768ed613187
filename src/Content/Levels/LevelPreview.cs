using System.Collections;
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Environments;

/// <summary>
/// A development scene: one level's environment in its mood, seen from the sniper's post, with
/// a few soldiers at spawn points. The level comes from <see cref="Level"/>, else the App's
/// --level flag, else the environment variable SCOPEFALL_PREVIEW_LEVEL; SCOPEFALL_PREVIEW=closeup
/// puts the camera a few metres from a soldier instead.
/// </summary>
public static class LevelPreview
{
    public const string Name = "level_preview";

    public static int? Level { get; set; }

    private static int ChosenLevel()
    {
        int level = Level ?? GameContent.StartLevel ?? (int.TryParse(Environment.GetEnvironmentVariable("SCOPEFALL_PREVIEW_LEVEL"), out int n) ? n : 1);
        return Math.Clamp(level, 1, Levels.Count);
    }

    public static IEnumerable Build(World world, Scene scene)
    {
        int level = ChosenLevel();
        GameManager.level_no = level;
        bool closeUp = Environment.GetEnvironmentVariable("SCOPEFALL_PREVIEW") == "closeup";

        Stage(world, level);
        yield return null;

        var env = world.Spawn(Levels.Environments[level]!, Vector3.Zero, Quaternion.Identity);
        var start = env.GetComponent<array_start_pos>()!;
        var post = start.player_start_pos!;
        yield return null;

        var spawns = start.array_enemy_pos;
        for (int i = 0; i < spawns.Length; i += 2)
        {
            var at = spawns[i]!;
            // Guards stand where they are put; the wave soldier would look for its patrol route.
            world.Spawn(SoldierKinds.Guard, at.Position, at.Rotation);
        }

        if (closeUp)
        {
            var s = spawns[0]!;
            var eye = s.Position + s.Forward * 4.5f + new Vector3(1.2f, 1.5f, 0);
            var cam = Backdrop.MainCamera(world, eye, Vector3.Zero, 50f);
            cam.Transform.LookAt(s.Position + new Vector3(0, 1.0f, 0));
        }
        else
        {
            Backdrop.MainCamera(world, post.Position, new Vector3(9f, post.EulerAngles.Y, 0), 50f);
        }
        yield return null;
    }

    /// <summary>A level's mood, its sun and the blocker tagging, as the gameplay scene sets them: for the scenes that show a level without playing it.</summary>
    internal static void Stage(World world, int level)
    {
        var mood = world.Create("env_start_meta").Add(new env_start_meta());
        LevelTables.ConfigureMood(mood);
        var sky = LevelTables.Skies()[LevelTables.SkyOfLevel[level]];
        var sunAt = sky.Sun ?? new Vector2(55f, 20f);
        // The light travels away from the sun's disc.
        Backdrop.Sun(world, new Vector3(sunAt.X, sunAt.Y + 180f, 0), intensity: sky.Sun == null ? 0.7f : 1.05f);
        world.Create("auto_blocker").Add(new AutoBlockerTag());
    }
}
