using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>
/// Wherever a banner or a native ad shows, it leaves every button of the screen under it free:
/// the screens are opened through the mouse as a player opens them, at a wide and a square-ish
/// window, and each advert's rectangle on the screen is held against each button's.
/// </summary>
public class AdPlacementTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "main", "settings", "language", "exit", "loadout", "store", "mission_select", "level_select", "level_start", "pause", "victory", "failure" })
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (700, 700), (2560, 1080) })
            d.Add(screen, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_banner_or_native_ad_covers_a_button(string screen, int width, int height)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 3);
        var w = GameplayWorld.ToMainMenu(prefs, width: width, height: height);
        Open(w, screen);
        // Long enough for the banner handler's check and for a network banner to load.
        Settle(w, 90);

        var adverts = Adverts(w);
        Assert.True(adverts.Count > 0, $"no advert showed on the {screen} screen, so nothing was checked");
        var buttons = Buttons(w);
        Assert.NotEmpty(buttons);
        var problems = new List<string>();
        foreach (var (ad, ar) in adverts)
        foreach (var (button, br) in buttons)
            // The advert's own button is part of it.
            if (!button.Contains("/" + ad + "/") && Overlap(ar, br)) problems.Add($"'{ad}' {Show(ar)} covers '{button}' {Show(br)}");
        Assert.True(problems.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void With_no_free_place_the_banner_leaves_the_screen_until_one_is_free()
    {
        var w = GameplayWorld.ToMainMenu(PreferenceStore.InMemory());
        Pointer.Click(w, Pointer.Button(w, "settings"));
        Settle(w, 90);
        Assert.NotEmpty(Adverts(w));

        // A screen with buttons along its top and bottom edges leaves the banner nowhere to go.
        var canvas = Ui.UiKit.Canvas(w, "crowded", 50);
        foreach (var y in new[] { 0f, 1f })
            Ui.UiKit.Button(canvas, "row_" + y, "", new System.Numerics.Vector2(0.5f, y), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1270, 180), null);
        w.Run(Ads.BannerSlot.GatherEvery + 2);
        Assert.Empty(Adverts(w));
        Assert.Contains(w.FindAll<Ads.BannerSlot>(), s => s.IsParked);

        canvas.SetActive(false);
        w.Run(3);
        Assert.NotEmpty(Adverts(w));
    }

    private static void Open(World w, string screen)
    {
        void Click(string name) { Pointer.Click(w, Pointer.Button(w, name)); w.Run(3); }
        switch (screen)
        {
            case "main": break;
            case "settings": Click("settings"); break;
            case "language": Click("language"); break;
            case "exit": Click("exit"); break;
            case "loadout": Click("loadout"); break;
            case "store": Click("store"); break;
            case "mission_select": Click("play"); break;
            case "level_select": Click("play"); Click("continue_btn"); break;
            default:
                Click("play");
                Click("continue_btn");
                Click("level_1");
                Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "assult_scene", 600));
                w.Run(5);
                if (screen == "level_start") break;
                Click("start_btn");
                w.Run(30);
                if (screen == "pause") Click("pause_btn");
                else if (screen == "failure")
                {
                    w.FindWithTag("Player")!.SendMessage(nameof(player_damage_controller.make_damage), 1000f);
                    Assert.True(w.RunUntil(() => w.FindAll<UiRect>().Any(r => r.Owner.Name == "level_fail_panel"), 60 * 10));
                    Settle(w, 30);
                    // The native ad with both pictures, as a third loss brings it.
                    var native = w.FindAll<AdmobNativeAds>().Single();
                    native.NativeAd = AdMobClient.HouseNative(1);
                    native.populate();
                }
                else if (screen == "victory")
                {
                    Assert.True(w.RunUntil(() =>
                    {
                        foreach (var s in w.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
                        return w.FindAll<UiRect>().Any(r => r.Owner.Name == "level_success_panel");
                    }, 60 * 60));
                }
                break;
        }
    }

    /// <summary>Runs the frames with every full-screen advert closed as soon as it may be, as a player would.</summary>
    private static void Settle(World w, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Platform.AdMob.Current?.Close();
            w.Platform.VideoNetwork.Current?.Close();
            foreach (var inst in w.FindAll<Custom_Interstitial>()) if (inst.IsShowing) inst.UI_Close_btn();
            w.Step(1f / 60f);
        }
    }

    /// <summary>The adverts drawn now, in screen pixels: the banner slot's two banners and any native ad.</summary>
    private static List<(string Name, Rect Rect)> Adverts(World w)
    {
        var list = new List<(string, Rect)>();
        foreach (var r in w.FindAll<UiRect>())
        {
            if (r.Owner.Name is "admob_banner_view" or "banner_obj") list.Add((r.Owner.Name, OnScreen(r)));
        }
        foreach (var native in w.FindAll<AdmobNativeAds>())
            if (native.adNativePanel is { IsActiveAndEnabled: true } back) list.Add(("native_ad", OnScreen(back.GetComponent<UiRect>()!)));
        // A banner moved off the screen is not drawn.
        var screen = new Rect(0, 0, w.Screen.Width, w.Screen.Height);
        return list.Where(a => Overlap(a.Item2, screen)).ToList();
    }

    /// <summary>Every pressable widget of the game's own screens (not the adverts' own buttons), in screen pixels.</summary>
    private static List<(string Name, Rect Rect)> Buttons(World w)
    {
        var list = new List<(string, Rect)>();
        float full = w.Screen.Width * w.Screen.Height;
        foreach (var c in w.FindAll<Component>())
        {
            if (c is not (IPointerDownHandler or IPointerClickHandler or IDragHandler) || !c.IsActiveAndEnabled) continue;
            if (c.Owner.GetComponentInParent<Canvas>() is not { } canvas || canvas.Owner.Name == "ads_canvas") continue;
            if (c.GetComponent<UiRect>() is not { } rect) continue;
            var r = OnScreen(rect);
            // A dimmer that catches presses across the whole screen is no button.
            if (r.Width * r.Height >= full * 0.9f) continue;
            list.Add((Path(c.Owner), r));
        }
        return list.Distinct().ToList();
    }

    private static Rect OnScreen(UiRect r)
    {
        var k = r.Canvas!.ScaleFactor;
        var wr = r.WorldRect;
        return new Rect(wr.X * k, wr.Y * k, wr.Width * k, wr.Height * k);
    }

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    private static string Show(Rect r) => $"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]";

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
