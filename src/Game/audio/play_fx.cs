using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The interface-sound player on the main camera: each named message plays its clip as an
/// overlapping one-shot on the camera's audio source, only while sound is on.
/// </summary>
public sealed class play_fx : Component
{
    /// <summary>Interface sounds are mixed above the source volume so they cut through the music.</summary>
    public const float VolumeScale = 2f;

    public AudioClip? click_sound, play_sound, buy_sound, locked_sound, next_sound, dead_player, BackSound, EquipSound;

    private AudioSource? _source;

    protected override void Awake() => _source = GetComponent<AudioSource>();

    public void Click() => PlayFx(click_sound);
    public void play_click_sound() => PlayFx(click_sound);
    public void ClickBack() => PlayFx(BackSound);
    public void EquipClick() => PlayFx(EquipSound);
    public void Play() => PlayFx(play_sound);
    public void Buy() => PlayFx(buy_sound);
    public void Next() => PlayFx(next_sound);
    public void Locked() => PlayFx(locked_sound);
    public void play_player_killed_sound() => PlayFx(dead_player);

    private void PlayFx(AudioClip? clip)
    {
        if (GameManager1.sound_volume <= 0f || clip == null) return;
        _source ??= GetComponent<AudioSource>();
        _source?.PlayOneShot(clip, VolumeScale);
    }
}
