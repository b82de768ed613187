/*
 * Tests the graphics settings panel on a bare canvas, without loading a scene. Build creates the
 * settings dialog and the panel, and tests then click buttons by name and compare the labels with
 * what GraphicsSettings.Load reads back. The quality given to Build stands for the one the window
 * was opened with, which decides whether the restart note appears.
 */
using Scopefall.Content.Menu;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

public class GraphicsPanelTests
{
    /// <summary>
    /// A null inUse means there is no window. The preferences start empty, so the first labels show
    /// the default settings.
    /// </summary>
    private static (World W, SceneObject Settings, GraphicsPanel Panel) Build(RenderQuality? inUse)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var w = new World(new WorldOptions { Seed = 3, Prefs = PreferenceStore.InMemory() });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        w.Screen.QualityInUse = inUse;
        var canvas = UiKit.Canvas(w, "Canvas");
        var (settings, body) = UiKitMore.Dialog(canvas, "setting_menu_panel", "SETTINGS", new System.Numerics.Vector2(820, 600));
        var panel = GraphicsPanel.Build(canvas, settings, body, new System.Numerics.Vector2(-40, -28));
        w.Step(1 / 60f);
        return (w, settings, panel);
    }

    /// <summary>
    /// Reads the text of the child named "label" under the button, which is where a choice is
    /// displayed.
    /// </summary>
    private static string Label(World w, string button) =>
        Pointer.Button(w, button).Owner.Transform.Find("label")!.Owner.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_graphics_button_opens_the_panel_whose_buttons_step_through_the_choices_and_save_them()
    {
        var (w, settings, panel) = Build(RenderQuality.Auto);
        Pointer.Click(w, Pointer.Button(w, "graphics"));
        Assert.False(settings.ActiveSelf);
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Equal(("AUTO", "60", "ON"), (Label(w, "quality_btn"), Label(w, "fps_cap_btn"), Label(w, "vsync_btn")));
        Assert.False(panel.Note!.Owner.ActiveSelf);

        // Two clicks take quality from AUTO through LOW to HIGH, two take the cap from 60 to
        // UNLIMITED, and one turns vsync off.
        Pointer.Click(w, Pointer.Button(w, "quality_btn"));
        Pointer.Click(w, Pointer.Button(w, "quality_btn"));
        Pointer.Click(w, Pointer.Button(w, "fps_cap_btn"));
        Pointer.Click(w, Pointer.Button(w, "fps_cap_btn"));
        Pointer.Click(w, Pointer.Button(w, "vsync_btn"));

        Assert.Equal(("HIGH", "UNLIMITED", "OFF"), (Label(w, "quality_btn"), Label(w, "fps_cap_btn"), Label(w, "vsync_btn")));
        // Loading from the preferences shows that each click was saved at once, as no confirm
        // button was pressed. An unlimited frame rate is stored as 0.
        Assert.Equal(new GraphicsSettings { Quality = RenderQuality.High, FpsCap = 0, Vsync = false }, GraphicsSettings.Load(w.Prefs));
        // The window was opened at auto: the change waits for the next start, and the panel says so.
        Assert.True(panel.Note.Owner.ActiveSelf);
        Assert.Equal(GraphicsPanel.RestartNote, panel.Note.Text);

        // One more click wraps round from UNLIMITED to 30.
        Pointer.Click(w, Pointer.Button(w, "fps_cap_btn"));
        Assert.Equal("30", Label(w, "fps_cap_btn"));
        Pointer.Click(w, Pointer.Button(w, "graphics_back"));
        Assert.True(settings.ActiveSelf);
        Assert.False(panel.Owner.ActiveSelf);
    }

    /// <summary>
    /// The changed quality is still saved, but with no window to reopen the note must stay hidden.
    /// </summary>
    [Fact]
    public void Without_a_window_no_restart_is_announced()
    {
        var (w, _, panel) = Build(inUse: null);
        Pointer.Click(w, Pointer.Button(w, "graphics"));
        Pointer.Click(w, Pointer.Button(w, "quality_btn"));
        Assert.Equal(RenderQuality.Low, GraphicsSettings.Load(w.Prefs).Quality);
        Assert.False(panel.Note!.Owner.ActiveSelf);
    }
}
