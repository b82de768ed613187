using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The golden bullet's sounds: the shot, the whistle of the flight and the hit. The bullet is
/// removed on the frame it hits, so the hit plays from a small object left at the hit point.
/// </summary>
public sealed class golden_bullet_sounds : Component
{
    public AudioClip? fire_sound;
    public AudioClip? moving_sound;
    public AudioClip? hit_sound;
    public AudioSource? audio_source;

    protected override void Awake() => audio_source ??= GetComponent<AudioSource>();

    public void play_fire_sound()
    {
        if (!SoundOn() || audio_source == null || fire_sound == null) return;
        audio_source.PlayOneShot(fire_sound);
    }

    public void play_moving_sound()
    {
        if (!SoundOn() || audio_source == null || moving_sound == null) return;
        audio_source.Clip = moving_sound;
        audio_source.Loop = true;
        audio_source.Play();
    }

    public void play_hit_sound()
    {
        audio_source?.Stop();
        if (!SoundOn() || hit_sound == null) return;
        var left = World.Create("golden_bullet_hit_sound");
        left.Transform.Position = Transform.Position;
        var src = left.Add(new AudioSource { PlayOnAwake = false, SpatialBlend = audio_source?.SpatialBlend ?? 0f });
        src.PlayOneShot(hit_sound);
        Destroy(left, hit_sound.Length + 0.1f);
    }

    private static bool SoundOn() => GameManager1.sound_volume > 0f;
}
