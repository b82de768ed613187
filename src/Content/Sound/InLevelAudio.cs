using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Sound;

/// <summary>What <see cref="InLevelAudio.Build"/> made.</summary>
public sealed record InLevelAudioParts(play_fx Fx, SceneObject Music, ingame_music Tracks, AudioSource MusicSource);

/// <summary>The gameplay scene's sound plumbing: interface sounds on the main camera and the level music.</summary>
public static class InLevelAudio
{
    public const string MusicTag = "ingame_music";

    /// <summary>
    /// Adds <see cref="play_fx"/> (with a sound-volume holder) to the main camera, and makes the
    /// object tagged "ingame_music": a looping source with a music-volume holder and
    /// <see cref="ingame_music"/>, which starts the first track on its first frame and switches to
    /// the tense one when told "change_music" with 2.
    /// </summary>
    public static InLevelAudioParts Build(World world, SceneObject mainCamera)
    {
        var fx = mainCamera.GetComponent<play_fx>() ?? InterfaceSounds.AddTo(mainCamera);
        var music = world.Create("ingame_music");
        music.Tag = MusicTag;
        // The music starts on the component's first frame, not as the source wakes. It has a
        // deeper dip of its own under the radio (VoiceDucking), so the battle's ducking passes it by.
        var source = music.Add(new AudioSource { Clip = MusicSynth.Level1, Loop = true, PlayOnAwake = false, IgnoreListenerPause = true, Ducked = false });
        music.Add(new AudioPause { isMusic = true });
        // The firefight's track is wanted only once the shooting starts: it is rendered on a
        // worker meanwhile, so the level's first frame does not wait for it.
        MusicSynth.RenderLevel2Soon();
        var tracks = music.Add(new ingame_music { clip1 = MusicSynth.Level1, clip2_later = () => MusicSynth.Level2 });
        return new InLevelAudioParts(fx, music, tracks, source);
    }
}
