using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Content.Ui;
using Scopefall.Game;
using System.Numerics;

namespace Scopefall.Content.Sound;

/// <summary>
/// What each radio line says, by clip name, as tools/voice/lines.tsv has it: the subtitles' text
/// and the language files' key. The hurt cries are not listed: they are not subtitled.
/// </summary>
public static class VoiceLineTexts
{
    public static readonly IReadOnlyDictionary<string, string> ByClip = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["mans_left_01"] = "One target remaining. Finish him!",
        ["mans_left_02"] = "Two targets remaining.",
        ["mans_left_03"] = "Three targets remaining.",
        ["mans_left_04"] = "Four targets remaining.",
        ["mans_left_05"] = "Five targets remaining.",
        ["mans_left_06"] = "Six targets remaining.",
        ["mans_left_07"] = "Seven targets remaining.",
        ["mans_left_08"] = "Eight targets remaining.",
        ["mans_left_09"] = "Nine targets remaining.",
        ["mans_left_10"] = "Ten targets remaining.",
        ["golden_bullet_1"] = "What a shot!",
        ["golden_bullet_2"] = "Beautiful shot, sniper!",
        ["golden_bullet_3"] = "Outstanding! That was the last one!",
        ["head_shot"] = "Head shot!",
        ["kill_them_all_1"] = "Enemy troops are moving in. Kill them all!",
        ["kill_them_all_2"] = "Hold this position, and take them all out!",
        ["kill_them_all_3"] = "Sniper, you are cleared to engage. Kill them all!",
        ["looser"] = "Is that all you have got, loser?",
        ["mission_accom_1"] = "Mission accomplished!",
        ["mission_accom_2"] = "Area secure. Mission accomplished. Good work, soldier!",
        ["mission_accom_3"] = "All targets down. Well done, sniper!",
        ["open_fire"] = "Open fire!",
        ["random_military_sound"] = "Bravo two, this is command. Hold your position. Over.",
        ["request_air_support"] = "Requesting air support. Bombers inbound!",
        ["shoot_for_head"] = "Aim for the head!",
        ["try_again"] = "Try again, soldier.",
        ["try_some_time"] = "Try some other time.",
        ["under_heavy_fire"] = "We are under heavy fire!",
        ["you_are_notgood"] = "You are not good enough!",
        ["you_not_forjob"] = "You are not fit for this job!",
        ["dead_sound"] = "Man down! Man down!",
        ["you_are_spotted_1"] = "Enemy down!",
        ["you_are_spotted_2"] = "Target eliminated.",
        ["you_are_spotted_3"] = "Good kill!",
        ["you_are_spotted_4"] = "Kill confirmed!",
        ["generic_mission_fail_1"] = "Mission failed.",
        ["generic_mission_fail_2"] = "We lost our sniper. Mission failed.",
        ["generic_mission_fail_3"] = "Sniper is down. Abort the mission!",
        ["spotted_sound"] = "You have been spotted!",
        ["wave_sounds_1"] = "Here they come!",
        ["wave_sounds_2"] = "Enemy wave incoming!",
        ["wave_sounds_3"] = "More hostiles approaching!",
        ["wave_sounds_4"] = "Heads up! Another wave is coming!",
    };

    public static string? Of(AudioClip clip) => ByClip.TryGetValue(clip.Name, out var t) ? t : null;

    /// <summary>
    /// The subtitles on the voice player's object and their text on the HUD canvas: a dark plate
    /// at the bottom of the view, above the weapon read-outs, hidden while no line is spoken.
    /// </summary>
    public static subtitles Build(interactive_sound_player voice, SceneObject canvas)
    {
        // Between the scope's breath bar and the crosshair, and narrow enough to keep clear of the
        // rocket count and the zoom dial on the right.
        var plate = UiKit.Element(canvas, "subtitles", new Vector2(0.5f, 0f), new Vector2(0, 284), new Vector2(640, 66));
        UiKit.Image(plate, Color.Hex("05080ab8"), ImageShape.Rounded, raycast: false);
        var label = UiKit.Text(plate, "text", "", 22, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 62), color: Theme.Ink, bold: true);
        plate.SetActive(false);
        // Over the in-level controls but under the pause, results and store panels: a line that
        // goes on under the pause panel must not cover its buttons.
        var ingame = canvas.FindChild("ingame_penel");
        if (ingame != null) plate.SetSiblingIndex(canvas.Children.ToList().IndexOf(ingame) + 1);
        return voice.Owner.Add(new subtitles { text_of = Of, label = label, plate = plate });
    }
}
