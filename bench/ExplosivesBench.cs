using System.Numerics;
using Scopefall.Content;
using Scopefall.Content.Enemies;
using Scopefall.Content.Explosives;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Bench;

/// <summary>
/// The gameplay scene of level 3 at its loudest, over and over: every three seconds twenty more
/// soldiers stand in the yard, an air strike is called and every barrel and building of the
/// level goes off at once, with their blasts, wrecks, thrown parts and burning debris. The frames
/// in between carry the smoke, the falling parts and the strike's walk over the soldiers.
/// </summary>
public sealed class ExplosivesBench : IQuickBench
{
    private const int Cycle = 180;
    private World _w = null!;
    private player_damage_controller _health = null!;
    private store_item_controller _items = null!;
    private readonly List<(bool Building, string Name, Vector3 At, float Yaw)> _charges = new();
    private int _frame;

    public string Name => "Explosives (level 3: a strike and every barrel and building going off every 3 s)";
    // The blast frames are the p95; the median holds the update budget.
    public BenchBudget Budget => new(1.0, 1024, "the blast frames are the p95");

    public void Setup()
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var prefs = PreferenceStore.InMemory();
        // The saved format refuses more than it can hold, and a refused count falls back to the
        // first-run two strikes: after those the rounds went on without a strike while the
        // soldiers piled up.
        prefs.SetInt(PrefKeys.AirStrikeCount, SavedFormat.MaxItems);
        _w = new World(new WorldOptions { Seed = 4, Prefs = prefs });
        _w.Ui = new UiSystem();
        _w.Screen.Width = 1280;
        _w.Screen.Height = 720;
        GameContent.Register(_w);
        GameManager.level_no = 3;
        _w.Scenes.LoadNow(AssaultScene.Name);
        _w.Run(5);
        _w.FindAll<game_starter>().Single().start_the_game();
        _health = _w.FindWithTag("Player")!.GetComponent<player_damage_controller>()!;
        _items = _w.FindAll<store_item_controller>().Single();
        _w.Run(3);
        foreach (var c in _w.FindAll<on_barrel_explode>())
            _charges.Add((c.is_building, c.Name, c.Transform.Position, c.Transform.EulerAngles.Y));
    }

    public void Frame()
    {
        _health.overall_damage = 0f;
        int phase = _frame++ % Cycle;
        if (phase == 0) Rebuild();
        if (phase == 1)
        {
            _items.bombard_enemies();
            foreach (var c in _w.FindAll<on_barrel_explode>()) c.explode_barrel_rocket();
        }
        _w.Step(1f / 60f);
    }

    /// <summary>
    /// Puts back what the last round blew up, and soldiers round the yard for the strike. The last
    /// round's ruins are handed back first (to be shown again, as a level's blasts are): a level has each barrel and building once, so its ruins
    /// never pile up the way repeated rounds would pile them.
    /// </summary>
    private void Rebuild()
    {
        foreach (var ruin in _w.FindAll<ScatterParts>()) _w.Recycle(ruin.Owner);
        var standing = new HashSet<Vector3>(_w.FindAll<on_barrel_explode>().Select(c => c.Transform.Position));
        foreach (var (building, name, at, yaw) in _charges)
        {
            if (standing.Contains(at)) continue;
            if (!building) ExplosiveProps.Barrel(_w, at);
            else ExplosiveProps.Building(_w, name == ExplosiveProps.StoneShed.Name ? ExplosiveProps.StoneShed : ExplosiveProps.MudStore, at, yaw);
        }
        for (int i = 0; i < 20; i++)
            _w.Spawn(SoldierKinds.Guard, new Vector3(-30 + (i % 5) * 14f, 0, 70 + (i / 5) * 12f), Quaternion.Identity);
    }
}
