using System.Collections;
using System.Numerics;
using Scopefall.Content.Dev;
using Scopefall.Content.Enemies;
using Scopefall.Content.Environments;
using Scopefall.Content.Hud;
using Scopefall.Content.Models;
using Scopefall.Content.Player;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Scenes;

/// <summary>
/// The gameplay scene: every level is played here. The level starter builds the stored level's
/// environment when the scene wakes; the rest is the same for every level.
/// </summary>
public static class AssaultScene
{
    public const string Name = "assult_scene";

    public static IEnumerable Build(World world, Scene scene)
    {
        int level = Math.Clamp(GameManager.level_no == 0 ? 1 : GameManager.level_no, 1, Levels.Count);
        if (GameManager.level_no >= Levels.Environments.Length) level = 1;
        var sky = LevelTables.Skies()[LevelTables.SkyOfLevel[level]];
        scene.Render.Skybox = sky;
        scene.Render.Fog = true;
        var sunAt = sky.Sun ?? new Vector2(55f, 20f);
        var sun = Backdrop.Sun(world, new Vector3(sunAt.X, sunAt.Y + 180f, 0), intensity: sky.Sun == null ? 0.7f : 1.05f);

        // The player's rig comes first: the environment moves it to its post when it is built.
        var rig = PlayerRig.Build(world);
        yield return null;

        var hud = HudCanvas.Build(world, Explosives.StrikeJet.Template);
        rig.Health.damage_shower_texture = null;
        yield return null;

        Weapons.Arsenal.Build(world, rig, hud);
        PlayerDamage.Build(world, rig, hud);
        yield return null;

        // Sound, the tutorial, the item store over the HUD (it pauses the level) and the gift
        // panel that comes before the victory panel while the free rifle is still owed.
        Sound.InLevelAudio.Build(world, rig.Camera);
        Sound.VoiceLineTexts.Build(Sound.VoiceOver.Build(world), hud.Canvas);
        world.Create("explosives_warmup").Add(new Explosives.ExplosivesWarmup());
        var tutorial = Menu.TutorialPanel.Build(world, hud.Canvas);
        // Under every other panel, so the results and pause screens cover the hints.
        tutorial.Panel.SetSiblingIndex(0);
        var store = Menu.StorePanel.Build(world, hud.Canvas);
        hud.Gui.store_panel = store.Root;
        if (hud.Gui.level_success_panel != null)
        {
            var victory = hud.Gui.level_success_panel;
            // The tutorial's hints have no place beside the results: the victory's flourish puts them away.
            if (victory.GetComponent<Success_animator>() is { } flourish) flourish.disable = [.. flourish.disable, tutorial.Panel];
            var gift = Menu.WeaponPanel.BuildGiftPanel(world, hud.Canvas, victory);
            hud.Gui.level_success_panel = gift.Root;
            Ads.AdsObject.UseLevelPanels(world, hud.StartPanel, hud.Gui.pause_panel, victory, hud.Gui.level_fail_panel);
        }
        yield return null;

        var spawnerObj = world.Create("enemy_spawner");
        spawnerObj.Tag = "enemy_spawner";
        var spawner = spawnerObj.Add(new enemy_spawner
        {
            enemy_soldier_prefab = FootSoldier.Template,
            wc_heli_prefab = Vehicles.EnemyVehicles.Helicopter,
            wc_humvee_prefab = Vehicles.EnemyVehicles.Humvee,
            tank_prefab = Vehicles.EnemyVehicles.Tank,
        });
        LevelTables.ConfigureSpawner(spawner);

        var places = world.Create("env_positions");
        var at = new Transform?[Levels.Environments.Length];
        for (int i = 1; i < at.Length; i++) at[i] = world.Create("env_pos_" + i, places).Transform;

        var starter = world.Create("game_starter").Add(new game_starter
        {
            env_array = Levels.Environments,
            env_array_pos = at,
            prefabs_enemy_objs = SoldierKinds.Templates,
            start_panel = hud.StartPanel,
            tutorial_panel = tutorial.Panel,
            start_objs = new SceneObject?[] { hud.InGamePanel },
            player = rig.Root,
        });
        spawner.game_starter = starter;
        starter.Owner.Add(new level_Start_analytics());
        hud.StartButton.OnClick.Add(starter.start_the_game);

        var mood = world.Create("env_start_meta").Add(new env_start_meta { dir_light = sun.GetComponent<Light>() });
        LevelTables.ConfigureMood(mood);
        world.Create("auto_blocker").Add(new AutoBlockerTag());
        world.Create("dev_keys").Add(new dev_keys());
        var rockets = world.Create("rocket_damage_controller");
        rockets.Tag = "rocket_damage_controller";
        rockets.Add(new rocket_damage_controller
        {
            explosion = Explosives.ExplosiveEffects.RocketGroundBlast,
            min_explode_distance = Explosives.ExplosiveEffects.RocketKillRadius,
            max_explode_distance = Explosives.ExplosiveEffects.RocketDamageRadius,
        });
        yield return null;

        // The first helicopter's and humvee's entrances, placed where the environment says.
        world.Create("vehicle_cut_scenes").Add(new Vehicles.vehicle_cut_scenes { spawner = spawner, starter = starter, fps = rig.Fps, canvas = hud.Canvas });

        // Far scenery the optimiser may give up on slow machines, lightest loss first.
        var groups = FarScenery(world, level);
        world.Create("level_optimizer").Add(new level_optimizer { list1 = groups[0], list2 = groups[1], list3 = groups[2], list4 = groups[3] });
    }

    /// <summary>Four rings of far-off props around the battlefield, outside the level's own ground.</summary>
    private static SceneObject?[][] FarScenery(World world, int level)
    {
        var root = world.Create("far_scenery");
        var rnd = new Random(100 + level);
        bool desert = level <= 3;
        var rock = desert ? Color.Hex("a0704c") : Color.Hex("6f7566");
        var result = new SceneObject?[4][];
        for (int g = 0; g < 4; g++)
        {
            var group = world.Create("far_group_" + (g + 1), root);
            int count = 6 + g * 2;
            var list = new SceneObject?[count];
            for (int i = 0; i < count; i++)
            {
                float ang = (float)(rnd.NextDouble() * MathF.Tau);
                float dist = 520f + g * 60f + (float)rnd.NextDouble() * 80f;
                var pos = new Vector3(MathF.Sin(ang) * dist, -3f, MathF.Cos(ang) * dist);
                var mesh = g switch
                {
                    0 => desert ? Scenery.Palm() : Scenery.Mesa(8, 10, rock * 0.9f),
                    1 => Scenery.Mesa(14 + g * 4, 18, rock * 1.05f),
                    _ => Scenery.Mesa(28 + g * 6, 36 + g * 8, rock),
                };
                list[i] = Backdrop.Prop(world, "far_" + g + "_" + i, mesh, pos, (float)rnd.NextDouble() * 360f, group, g == 0 ? 3f : 1f);
            }
            result[g] = list;
        }
        return result;
    }
}
