/*
 * Checks the rifles in the menu's armoury, as bare models, in the player's hands and by the marks
 * their bullets leave. The menu tests go through Menu, which stores coins and language before the
 * scene loads, and then turn pages with clicks. RifleModels.Preview supplies the mesh that the
 * page, outline and coverage checks are all based on, and rifles are numbered from 1 throughout.
 * Tests that construct a World themselves first reset the static state, which otherwise outlives a
 * test.
 */
using System.Numerics;
using Scopefall.Content.Menu;
using Scopefall.Content.Player;
using Scopefall.Content.Hud;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The rifle panel's models, stats and prices in the real menu, and the rifles the player holds.</summary>
public class ArmoryTests
{
    /// <summary>
    /// The store is filled before the scene loads, so the menu starts with these coins and a
    /// language already chosen. It returns with the loadout panel open.
    /// </summary>
    private static World Menu(int coins, int language = 1)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", language);
        prefs.SetInt("total_coins", coins);
        var w = GameplayWorld.New(prefs);
        w.Scenes.LoadNow(MainMenuScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "loadout"));
        w.Run(2);
        return w;
    }

    /// <summary>
    /// Single throws when no page or more than one is active, so each call also proves that exactly
    /// one rifle page is showing. Empty entries in the guns array don't match the pattern and are
    /// passed over.
    /// </summary>
    private static SceneObject Shown(World w) =>
        w.FindFirst<weapon_selection>()!.guns.Single(g => g is { ActiveInHierarchy: true })!;

    [Fact]
    public void Every_rifle_page_turns_the_model_of_the_weapon_it_equips_and_a_locked_one_shows_its_stats_and_price()
    {
        var w = Menu(coins: 100);
        // Written once the panel is open but before page 3 is reached, so that page has to show
        // the stored level and not a default.
        w.Prefs.SetInt("weapon_3_damage", 2);
        var meshes = new List<Mesh>();
        for (int n = 1; n <= MenuCatalog.RifleCount; n++)
        {
            var page = Shown(w);
            Assert.Equal(n, page.GetComponent<guns>()!.this_weapon_no);
            var view = page.GetComponentsInChildren<UiModelView>().Single();
            // Compares identity, not content: for one kind in one world, Preview has to hand back
            // the very mesh the page is showing.
            Assert.Same(RifleModels.Preview(MenuCatalog.Rifles[n]!.Kind, w), view.Mesh);
            meshes.Add(view.Mesh!);
            float yaw = view.Yaw;
            w.Run(30);
            Assert.NotEqual(yaw, view.Yaw);

            // With nothing bought in this store, only the first rifle is owned.
            bool locked = n > 1;
            Assert.Equal(locked, page.Transform.Find("locked")!.Owner.ActiveSelf);
            if (locked)
            {
                var stats = page.GetComponentsInChildren<RifleStatReadout>();
                Assert.Equal(new[] { "damage", "clipsize", "stability" }, stats.Select(s => s.Owner.Name));
                // Rifle 3 has the stored level 2, so its readout is 2/5 and its bar 2 * 0.2 = 0.4
                // full; the other locked rifles show 1/5 and 0.2.
                int damage = n == 3 ? 2 : 1;
                Assert.Equal($"{damage}/5", stats[0].Level!.Text);
                Assert.Equal(damage * 0.2f, stats[0].Bar!.FillAmount, 3);
                Assert.Equal("1/5", stats[2].Level!.Text);
                Assert.Equal(MenuCatalog.Rifles[n]!.Price.ToString(), page.GetComponentsInChildren<UiText>().Single(t => t.Owner.Name == "price").Text);
                Assert.True(Pointer.Button(w, "buy_btn").IsActiveAndEnabled);
            }
            Pointer.Click(w, Pointer.Button(w, "next_weapon"));
            w.Run(2);
        }
        // Catches two pages that share one mesh, which the check inside the loop would let through
        // if both rifles had the same kind.
        Assert.Equal(MenuCatalog.RifleCount, meshes.Distinct().Count());
    }

    /// <summary>
    /// The second page's rifle is the one being bought: 1400 missing with 100 in hand means a price
    /// of 1500.
    /// </summary>
    [Theory]
    [InlineData(1, "Coins still needed: 1400")]
    [InlineData(4, "Fehlende Münzen: 1400")]
    [InlineData(6, "Не хватает монет: 1400")]
    public void Too_few_coins_for_a_rifle_say_in_the_players_language_how_many_are_missing(int language, string expected)
    {
        var w = Menu(coins: 100, language);
        Pointer.Click(w, Pointer.Button(w, "next_weapon"));
        w.Run(2);
        Pointer.Click(w, Pointer.Button(w, "buy_btn"));
        w.Run(2);
        // A refused purchase must not take the coins that are there.
        Assert.Equal(100, w.Prefs.GetInt("total_coins"));
        var panel = w.FindFirst<nec_selection>()!;
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Equal(expected, panel.missing_text!.Text);
    }

    /// <summary>The outline of a model seen side on: length, height and width, rounded to centimetres.</summary>
    private static (int Length, int Height, int Width) Outline(Mesh m)
    {
        // Bounds are in metres, so a model 1.234 long on Z gives a length of 123.
        var size = (m.Bounds.Max - m.Bounds.Min) * 100f;
        return ((int)MathF.Round(size.Z), (int)MathF.Round(size.Y), (int)MathF.Round(size.X));
    }

    [Fact]
    public void The_rifles_differ_in_outline_so_the_armory_tells_them_apart()
    {
        var w = GameplayWorld.New(PreferenceStore.InMemory());
        var outlines = Enumerable.Range(1, MenuCatalog.RifleCount).Select(n => Outline(RifleModels.Preview(MenuCatalog.Rifles[n]!.Kind, w))).ToList();
        for (int i = 0; i < outlines.Count; i++)
        for (int j = i + 1; j < outlines.Count; j++)
        {
            // Either measure is enough. Outlines of 95 by 24 and 97 by 26 differ by only 2 in both
            // and fail, while 95 by 24 and 98 by 24 pass on length alone.
            var (a, b) = (outlines[i], outlines[j]);
            // At least 3 cm apart in length or height: a glance at the plate tells them apart.
            Assert.True(Math.Abs(a.Length - b.Length) >= 3 || Math.Abs(a.Height - b.Height) >= 3, $"rifles {i + 1} and {j + 1}: {a} and {b}");
        }
    }

    /// <summary>
    /// The share of a 16:9 view the held weapon covers at rest, from its shown triangles as the
    /// weapon camera projects them, sampled on a grid of 160 by 90 points; and the share of the
    /// lower right corner, up and left to the weapon's farthest point, that it takes.
    /// </summary>
    private static (float Covered, float Corner) Coverage(World w, WeaponKind kind, WeaponModel model, Camera view)
    {
        // The screen is given as 16 by 9 units, so each unit holds ten sample points and the grid
        // below is 160 by 90.
        var screen = new Vector2(16f, 9f);
        var tris = new List<(Vector2, Vector2, Vector2)>();
        // The shown parts merged, as they stand in the model's space.
        var m = RifleModels.Preview(kind, w);
        var world = model.Model.Transform.LocalToWorld;
        Vector2 P(int i)
        {
            var s = view.WorldToScreenPoint(Vector3.Transform(m.Vertices[i], world), screen);
            return new Vector2(s.X, s.Y);
        }
        for (int k = 0; k + 2 < m.Indices.Length; k += 3) tris.Add((P(m.Indices[k]), P(m.Indices[k + 1]), P(m.Indices[k + 2])));
        // Positive when p lies on one side of the line from a to b, negative on the other, zero on
        // the line itself.
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        // The starting values describe an empty box: if no point is covered, left stays 160 and
        // top 0, and both results come out as 0.
        int covered = 0, left = 160, top = 0;
        for (int gx = 0; gx < 160; gx++)
        for (int gy = 0; gy < 90; gy++)
        {
            // The half step samples the middle of each cell, so points run from 0.05 to 15.95
            // across and never sit on the edge of the view.
            var p = new Vector2((gx + 0.5f) / 10f, (gy + 0.5f) / 10f);
            foreach (var (a, b, c) in tris)
            {
                float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
                // Inside means on the same side of all three edges. Both signs are accepted
                // because triangles facing away from the camera wind the other way on screen.
                if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0))
                {
                    covered++;
                    left = Math.Min(left, gx);
                    top = Math.Max(top, gy + 1);
                    // One triangle is enough; going on would count a point again for every further
                    // triangle behind or in front of it.
                    break;
                }
            }
        }
        // The second figure is the area of the box from the lower right corner. With left at 120
        // and top at 30 it is 40/160 * 30/90, about 0.083 of the view.
        return (covered / (160f * 90f), (160 - left) / 160f * top / 90f);
    }

    [Fact]
    public void The_held_rifles_leave_most_of_the_view_free()
    {
        // This world is built without GameplayWorld, so static values left by another test are
        // cleared here, before level_no is set and the rig is built.
        StaticState.ResetAll(typeof(game_data).Assembly);
        var w = new World(new WorldOptions { Seed = 3, Prefs = PreferenceStore.InMemory() }) { Ui = new UiSystem() };
        GameManager.level_no = 1;
        var rig = PlayerRig.Build(w);
        var arsenal = Arsenal.Build(w, rig, HudCanvas.Build(w));
        for (int n = 1; n <= MenuCatalog.RifleCount; n++)
        {
            // A limit of 0.03 on 14400 sample points allows fewer than 432 covered ones.
            var (covered, corner) = Coverage(w, MenuCatalog.Rifles[n]!.Kind, arsenal.Models[n], rig.GunCamera);
            // The blocky rifle this replaced covered 4.4 % of the view inside 13.7 % of it.
            Assert.True(covered < 0.03f && corner < 0.12f, $"rifle {n} covers {covered:P1} of the view inside {corner:P1} of it");
        }
    }

    /// <summary>
    /// Untagged surfaces count as stone. The null rows expect none of the four marks, so water and
    /// a head hit must not fall back to stone chips.
    /// </summary>
    [Theory]
    [InlineData(SceneObject.Untagged, "stone_chips")]
    [InlineData("wall", "stone_chips")]
    [InlineData("wood", "wood_chips")]
    [InlineData("metal", "metal_sparks")]
    [InlineData("sand", "dust")]
    [InlineData("water", null)]
    [InlineData("head", null)]
    public void A_bullet_shows_where_it_struck_each_kind_of_surface(string tag, string? effect)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var w = new World(new WorldOptions { Seed = 3, Prefs = PreferenceStore.InMemory() });
        var struck = w.Create("struck");
        struck.Tag = tag;
        struck.Transform.Position = new Vector3(0, 1, 60);
        // Spawned without a gun, so the target and the struck object are set by hand below. The
        // struck object is given no collider; its tag and position are all the bullet has to go
        // by.
        var bullet = w.Spawn(WeaponTemplates.Bullet, new Vector3(0, 1, 0), Quaternion.Identity);
        var mover = bullet.GetComponent<player_bullet_mover>()!;
        (mover.target, mover.target_object) = (struck.Transform.Position, struck);
        w.Run(30);
        var marks = new[] { "stone_chips", "wood_chips", "metal_sparks", "dust" }.Where(n => w.Find(n) != null).ToList();
        // The whole list is compared, so a second, unwanted mark fails as surely as a missing one.
        Assert.Equal(effect == null ? Array.Empty<string>() : new[] { effect }, marks);
        if (effect != null) Assert.Equal(60f, w.Find(effect)!.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_far_shot_through_the_scope_leaves_a_mark_the_scope_shows()
    {
        var w = GameplayWorld.New(PreferenceStore.InMemory(), 5);
        GameManager.level_no = 1;
        w.Scenes.LoadNow(Scenes.AssaultScene.Name);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        // Held for a single step and then released, so the game sees one click and not a held
        // button.
        w.Input.Feed.MouseButtons[1] = true;
        w.Step(1f / 60f);
        w.Input.Feed.MouseButtons[1] = false;
        Assert.True(w.RunUntil(() => w.Find("zoom_panel") is { ActiveInHierarchy: true }, 180), "the scope did not open");
        w.Run(30);
        w.Input.Feed.KeysHeld.Add(Key.Space);
        w.Step(1f / 60f);
        w.Input.Feed.KeysHeld.Remove(Key.Space);
        SceneObject? mark = null;
        var names = new[] { "stone_chips", "wood_chips", "metal_sparks", "dust" };
        // The condition also stores what it finds, so the checks below use the mark from the frame
        // it was first seen.
        Assert.True(w.RunUntil(() => (mark = names.Select(n => w.Find(n)).FirstOrDefault(o => o != null)) != null, 120), "no mark where the shot landed");
        var view = w.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var at = view.WorldToScreenPoint(mark!.Transform.Position, new Vector2(1280, 720));
        // The scope is still up, the mark is in its view, and far as the shot went it spans a
        // dozen pixels of the 720 at the scope's field of view.
        Assert.True(Gun.Zooming);
        // Within 200 pixels of the centre of a 1280 by 720 view, which is at 640, 360.
        Assert.InRange(at.X, 440f, 840f);
        Assert.InRange(at.Y, 160f, 560f);
        // Height in pixels divided by the height of the view at the mark's distance. The field of
        // view is in degrees, and dividing by 360 halves it on the way to radians. At 10 degrees
        // and 100 units the view is about 17.5 units high, so a unit spans about 41 pixels.
        float pixelsPerUnit = 720f / (2f * at.Z * MathF.Tan(view.FieldOfView * MathF.PI / 360f));
        Assert.True(mark.GetComponent<ParticleSystem>()!.StartSize.Min * pixelsPerUnit >= 11f, $"{mark.Name} {at.Z:0} units off is too small to see");
    }
}
