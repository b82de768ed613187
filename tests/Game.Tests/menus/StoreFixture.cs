using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game.Tests.Menus;

/// <summary>The main camera's side of the interface sounds: it records every sound asked for.</summary>
public sealed class SoundRecorder : Component
{
    public readonly List<string> Heard = new();
    public void Click() => Heard.Add("Click");
    public void ClickBack() => Heard.Add("ClickBack");
    public void Next() => Heard.Add("Next");
    public void Buy() => Heard.Add("Buy");
    public void EquipClick() => Heard.Add("EquipClick");
    public void Locked() => Heard.Add("Locked");
    public void Play() => Heard.Add("Play");
    public void play_click_sound() => Heard.Add("play_click_sound");
}

/// <summary>Stands in for the loading panel and the launcher weapon.</summary>
public sealed class MessageRecorder : Component
{
    public readonly List<string> Got = new();
    public void start_loading(string scene) => Got.Add("start_loading " + scene);
    public void update_rocket() => Got.Add("update_rocket");
}

/// <summary>Small worlds for the menu components: a camera that hears the sounds and helpers to build panels.</summary>
public static class MenuFixture
{
    public static (World World, SoundRecorder Sounds) NewWorld(PreferenceStore? prefs = null)
    {
        var w = GameFixture.NewWorld(prefs: prefs ?? PreferenceStore.InMemory());
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        return (w, cam.AddComponent<SoundRecorder>());
    }

    public static SceneObject Child(World w, SceneObject parent, string name, bool active = true)
    {
        var o = w.Create(name, parent);
        o.SetActive(active);
        return o;
    }

    public static UiText Text(World w, SceneObject parent, string name, string text = "")
    {
        var o = w.Create(name, parent);
        return o.Add(new UiText { Text = text });
    }

    /// <summary>An ads object whose manager logs every request, so the banner asked for can be read back.</summary>
    public static SceneObject Ads(World w)
    {
        var ads = w.Create("ads");
        ads.Tag = "ads_obj";
        ads.AddComponent<AdManager>();
        return ads;
    }
}

/// <summary>An item store with its three tabs, three packs a tab and a not-enough-coins panel.</summary>
public sealed class StoreRig
{
    public readonly World World;
    public readonly SceneObject Root, Nec;
    public readonly store_selection Store;
    public readonly nec_selection NecPanel;
    public readonly SceneObject?[] Pages = new SceneObject?[4];
    public readonly SceneObject?[] Tabs = new SceneObject?[4];
    /// <summary>Pack buttons by tab: [tab][pack].</summary>
    public readonly SceneObject[][] Packs = new SceneObject[4][];

    public StoreRig(World w, SceneObject? parent = null, (int Items, int Price)[]? packs = null)
    {
        World = w;
        packs ??= new[] { (1, 100), (5, 400), (10, 700) };
        Root = w.Create("store_panel", parent);
        Root.Tag = "store";
        Root.SetActive(false);
        Packs[0] = Array.Empty<SceneObject>();
        for (int k = 1; k <= 3; k++)
        {
            var tab = w.Create("tab_" + k, Root);
            w.Create("selected", tab);
            Tabs[k] = tab;
            var page = w.Create("page_" + k, Root);
            Pages[k] = page;
            Packs[k] = packs.Select((p, i) =>
            {
                var b = w.Create("pack_" + i, page);
                b.Add(new purchase_meta { number_of_items = p.Items, price = p.Price });
                return b;
            }).ToArray();
        }
        Nec = w.Create("nec", parent);
        Nec.SetActive(false);
        NecPanel = Nec.AddComponent<nec_selection>();
        Store = Root.Add(new store_selection { MainPanels = Pages, MainButtons = Tabs, nec_panel = Nec });
    }

    public int ShownTab() => Enumerable.Range(1, 3).Single(k => Pages[k]!.ActiveSelf);

    public bool Highlighted(int k) => Tabs[k]!.Children[0].ActiveSelf;
}
