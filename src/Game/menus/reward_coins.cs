using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The coins panel: it covers whichever menu panel is showing and returns to it.</summary>
public sealed class reward_coins : Component
{
    public SceneObject? main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection, nec_panel;
    public SceneObject? prev_panel;
    public SceneObject? ads_obj;

    protected override void OnEnable()
    {
        ads_obj = World.FindWithTag("ads_obj");
        // In this order, so the last one showing is the one returned to.
        foreach (var panel in new[] { main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection, nec_panel })
        {
            if (panel == null || !panel.ActiveSelf) continue;
            prev_panel = panel;
            panel.SetActive(false);
        }
    }

    public void set_prev_panel(SceneObject panel) => prev_panel = panel;

    public void ok_pressed()
    {
        Owner.SetActive(false);
        prev_panel?.SetActive(true);
        if (main_menu_panel != null && main_menu_panel.ActiveSelf) AdCalls.Hide_Banner(ads_obj);
        else if (level_selection_panel != null && level_selection_panel.ActiveSelf) AdCalls.Show_Banner(ads_obj, BANNERTYPE.LevelSelectionBanner);
        else AdCalls.Show_Banner(ads_obj, BANNERTYPE.SimpleBanner);
        MenuSounds.Play(World, "play_click_sound");
    }
}
