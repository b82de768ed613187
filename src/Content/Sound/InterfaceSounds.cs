using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Sound;

/// <summary>The interface-sound player and the music source, as every scene's camera carries them.</summary>
public static class InterfaceSounds
{
    /// <summary>
    /// Puts <see cref="play_fx"/> on the camera with a plain 2D source, its clips from the engine's
    /// synthesiser, and a sound-volume holder on that source.
    /// </summary>
    public static play_fx AddTo(SceneObject camera)
    {
        // Clicks answer the player's hand; they do not dip under the radio.
        camera.Add(new AudioSource { PlayOnAwake = false, IgnoreListenerPause = true, Ducked = false });
        camera.Add(new AudioPause { isMusic = false });
        if (camera.GetComponent<AudioListener>() == null) camera.Add(new AudioListener());
        return camera.Add(new play_fx
        {
            click_sound = SoundSynth.Get(SoundSynth.UiClick),
            BackSound = SoundSynth.Get(SoundSynth.UiBack),
            next_sound = SoundSynth.Get(SoundSynth.UiNext),
            locked_sound = SoundSynth.Get(SoundSynth.UiLocked),
            play_sound = SoundSynth.Get(SoundSynth.UiPlay),
            EquipSound = SoundSynth.Get(SoundSynth.Equip),
            buy_sound = SoundSynth.Get(SoundSynth.Buy),
            dead_player = SoundSynth.Get(SoundSynth.PlayerDead),
        });
    }

    /// <summary>A looping 2D music source with a music-volume holder; it starts playing as it wakes.</summary>
    public static AudioSource Music(World world, string name, AudioClip clip, SceneObject? parent = null)
    {
        var o = world.Create(name, parent);
        var source = o.Add(new AudioSource { Clip = clip, Loop = true, PlayOnAwake = true, IgnoreListenerPause = true, Ducked = false });
        o.Add(new AudioPause { isMusic = true });
        return source;
    }
}
