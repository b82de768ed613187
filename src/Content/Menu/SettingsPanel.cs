using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>What <see cref="SettingsPanel.Build"/> made.</summary>
public sealed record SettingsParts(
    SceneObject Root,
    SceneObject Body,
    UiSlider MusicSlider,
    UiSlider SoundSlider,
    UiSlider SensitivitySlider,
    UiSlider ScopeSensitivitySlider,
    UiButton Back,
    IReadOnlyDictionary<string, UiButton> Buttons);

/// <summary>
/// The settings dialog, the same in the main menu and over the pause panel: music and sound
/// volume, the hip and scope look speeds, invert Y, the look mode and fullscreen, and BACK.
/// The row of switches keeps its last slot free for the graphics settings' button.
/// </summary>
public static class SettingsPanel
{
    public static readonly Vector2 Size = new(900, 700);
    /// <summary>Where the graphics settings' button goes (the free slot of the switch row), centre-relative.</summary>
    public static readonly Vector2 GraphicsSlot = new(307, -118);
    public static readonly Vector2 SwitchSize = new(190, 64);
    /// <summary>The second row of switches, centre-relative.</summary>
    private const float SecondRowY = -192f;

    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    /// <summary>The rows' heights, top to bottom: music, sound, look speed, scope speed.</summary>
    private static readonly float[] Rows = { 200f, 124f, 48f, -28f };

    /// <param name="leftOfMusic">room left of the music and sound rows (the main menu puts its mute switches there)</param>
    public static SettingsParts Build(SceneObject parent, string name, string backName, Action onBack, Action<SceneObject, float[]>? leftOfMusic = null)
    {
        var buttons = new Dictionary<string, UiButton>(StringComparer.Ordinal);
        var (root, body) = UiKitMore.Dialog(parent, name, "SETTINGS", Size);
        leftOfMusic?.Invoke(body, Rows);
        string[] labels = { "MUSIC", "SOUND", "LOOK SPEED", "SCOPE SPEED" };
        string[] names = { "music", "sound", "sensitivity", "scope_sensitivity" };
        var sliders = new UiSlider[4];
        for (int i = 0; i < 4; i++)
        {
            UiKit.Text(body, names[i] + "_label", labels[i], 26, Mid, new Vector2(-300, Rows[i]), new Vector2(240, 50), TextAlign.MiddleLeft, bold: true)
                .Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            sliders[i] = MainMenuWidgets.Slider(body, names[i] + "_slider", Mid, new Vector2(170, Rows[i]), new Vector2(400, 30));
        }
        body.Add(new music_value { sen_slider = sliders[0] });
        body.Add(new sound_value { sen_slider = sliders[1] });
        body.Add(new sensitivity_value { sen_slider = sliders[2] });
        body.Add(new sensitivity_value { sen_slider = sliders[3], scope = true });

        settings_toggles toggles = null!;
        UiText Switch(string id, float x, Action click)
        {
            var b = UiKit.Button(body, id, "", Mid, new Vector2(x, GraphicsSlot.Y), SwitchSize, click, Theme.AccentDark, 22);
            buttons[id] = b;
            return b.Owner.Children[0].GetComponent<UiText>()!;
        }
        var invert = Switch("invert_y_btn", -307, () => toggles.toggle_invert_y());
        var look = Switch("look_mode_btn", -102, () => toggles.toggle_look_mode());
        var full = Switch("fullscreen_btn", 102, () => toggles.toggle_fullscreen());
        // A second row of switches under the first: on the gunship and the boat, whether the view
        // turns with the hull, and how hard the enemy fights.
        var ride = UiKit.Button(body, "platform_look_btn", "", Mid, new Vector2(102, SecondRowY), SwitchSize, () => toggles.toggle_platform_look(), Theme.AccentDark, 20);
        buttons["platform_look_btn"] = ride;
        toggles = body.Add(new settings_toggles
        {
            invert_label = invert, look_mode_label = look, fullscreen_label = full,
            platform_look_label = ride.Owner.Children[0].GetComponent<UiText>(),
        });

        var level = UiKit.Button(body, "difficulty_btn", "", Mid, new Vector2(-102, SecondRowY), SwitchSize, null, Theme.AccentDark, 20);
        buttons["difficulty_btn"] = level;
        var chooser = body.Add(new difficulty_switch { label = level.Owner.Children[0].GetComponent<UiText>() });
        level.OnClick.Add(chooser.next_difficulty);

        var back = UiKit.Button(body, backName, "BACK", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(230, 76), onBack, fontSize: 30);
        back.Owner.Add(new UiEscapeTarget());
        buttons[backName] = back;
        // The keys and the subtitles: a sub-panel of their own, left of BACK.
        ControlsPanel.Build(parent, root, body, new Vector2(0.5f, 0f), new Vector2(-350, 36));
        return new SettingsParts(root, body, sliders[0], sliders[1], sliders[2], sliders[3], back, buttons);
    }
}
