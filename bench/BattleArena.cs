/*
 * Builds a fresh world holding only ground, HUD, player and camera for one fight, and returns it
 * with the player's damage component so the caller need not look it up.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Bench;

/// <summary>The stage the fight benches share: ground, a HUD in play, a player who takes hits, a main camera.</summary>
internal static class BattleArena
{
    public static (World World, player_damage_controller Health) Build(int level, float groundSize)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        // Set after the reset, so the reset cannot undo it, and before GameManager and InGameGUI
        // are added, so the level is already in place for them.
        GameManager.level_no = level;
        var w = new World(new WorldOptions { Seed = 2 });
        var ground = w.Create("ground");
        ground.Add(new BoxCollider { Size = new Vector3(groundSize, 1, groundSize), Center = new Vector3(0, -0.5f, 0) });
        var hud = w.Create("hud");
        hud.Tag = "ingamegui";
        hud.Add(new GameManager());
        hud.Add(new InGameGUI());
        var player = w.Create("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(20, 8, -40);
        player.Add(new BoxCollider { Size = new Vector3(1, 2, 1) });
        var health = player.Add(new player_damage_controller());
        var cam = w.Create("cam", player);
        cam.Tag = "MainCamera";
        cam.Add(new Camera());
        return (w, health);
    }
}
