using Scopefall.Engine;
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Languages;

/// <summary>The main menu's language buttons and rate controls, wired once the menu is built.</summary>
public static class MenuControls
{
    public const string LanguageNote = "Menus, the HUD and messages follow your choice.";

    public static void Wire(Scene scene)
    {
        var menu = LanguageSetup.First<main_menu_1>(scene);
        if (menu == null) return;
        var world = menu.World;

        for (int n = 1; n < menu.Lang.Length && n < LanguageSetup.Names.Length; n++)
        {
            var b = menu.Lang[n];
            if (b == null || b.GetComponent<SetLanguage>() != null) continue;
            var label = b.FindChild("label")?.GetComponent<UiText>();
            // Each language is named in itself; Arabic drawn joined, from the right.
            if (label != null) label.Text = n == Language_Changer_Manager.ArabicLanguageNumber ? ArabicShaper.Fix(LanguageSetup.Names[n]) : LanguageSetup.Names[n];
            var set = b.Add(new SetLanguage { _Language = LanguageSetup.Names[n] });
            b.Add(new LanguageBG());
            b.GetComponent<UiButton>()?.OnClick.Add(() =>
            {
                set.ApplyLanguage();
                Language_Changer_Manager.instance?.language_has_been_changed();
                foreach (var look in world.FindAll<LanguageBG>()) if (look.IsActiveAndEnabled) look.Refresh();
            });
        }
        var note = menu.languages_panel?.FindChild("panel/note")?.GetComponent<UiText>();
        if (note != null) note.Text = LanguageNote;

        // The small rate button turns into a more-games button once the player has said no.
        var rate = menu.main_menu_panel?.FindChild("rate");
        if (rate != null && rate.GetComponent<rate_us_check>() == null) rate.Add(new rate_us_check());

        var panelObj = menu.rate_us_panel;
        if (panelObj != null && panelObj.GetComponent<rate_us_panel>() == null)
        {
            var panel = panelObj.Add(new rate_us_panel());
            Rewire(panelObj, "panel/rate_us_btn", () => { panel.rate_us_pressed(); Click(world); });
            Rewire(panelObj, "panel/quit_btn", panel.close_main_menu_pressed);
        }
    }

    internal static void Rewire(SceneObject root, string path, Action call)
    {
        var button = root.FindChild(path)?.GetComponent<UiButton>();
        if (button == null) return;
        button.OnClick.RemoveAll();
        button.OnClick.Add(call);
    }

    internal static void Click(World world) =>
        world.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.Click), SendOptions.DontRequireReceiver);
}

/// <summary>The HUD's rate panel and the texts it builds from numbers.</summary>
internal static class HudControls
{
    public const string MissionHeading = "MISSION {0}";

    public static void Wire(Scene scene)
    {
        var gui = LanguageSetup.First<InGameGUI>(scene);
        if (gui == null) return;
        var world = gui.World;
        var panelObj = gui.rate_us_panel;
        if (panelObj != null && panelObj.GetComponent<rate_us_panel>() == null)
        {
            var panel = panelObj.Add(new rate_us_panel());
            MenuControls.Rewire(panelObj, "panel/rate_us_btn", () => { panel.rate_us_ingame_pressed(); MenuControls.Click(world); });
            MenuControls.Rewire(panelObj, "panel/rate_later_btn", () => { panel.close_ingame_pressed(); MenuControls.Click(world); });
        }
        var canvas = scene.Roots.FirstOrDefault(r => r.Name == "hud_canvas");
        var heading = canvas?.FindChild("start_panel/panel/heading")?.GetComponent<UiText>();
        int level = GameManager.level_no < 1 ? 1 : GameManager.level_no;
        heading?.Owner.Add(new TranslatedPattern { pattern = MissionHeading, values = new object[] { level } });
    }
}

/// <summary>
/// A label built from a translated pattern and numbers ("MISSION {0}"). It fills itself when
/// shown, since the manager of a scene's first load is not awake while the scene is built.
/// </summary>
public sealed class TranslatedPattern : Component
{
    public string pattern = "";
    public object[] values = Array.Empty<object>();

    protected override void OnEnable()
    {
        var label = GetComponent<UiText>();
        if (label != null) label.Text = Language_Changer_Manager.Format(pattern, values);
    }
}
