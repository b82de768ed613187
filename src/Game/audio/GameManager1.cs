/*
 * Holds the volumes that AudioPause and the sliders write; the cue players read sound_volume and
 * stay silent at 0 or below, which is also where ResetStatics leaves it.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The process-wide audio and language state; the component itself does nothing.</summary>
public sealed class GameManager1 : Component
{
    public static float sound_volume;
    public static float music_volume;
    public static bool isMusicMute;
    public static bool isSoundMute;
    public static int lang_tick;
    public static bool make_weapon_selection;

    [StaticReset]
    private static void ResetStatics()
    {
        sound_volume = 0f;
        music_volume = 0f;
        isMusicMute = false;
        isSoundMute = false;
        lang_tick = 0;
        make_weapon_selection = false;
    }
}
