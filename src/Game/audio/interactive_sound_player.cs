using System.Collections;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The radio voice of a level: wave announcements, orders, praise, taunts, hurt cries and the
/// victory and defeat lines, plus a few battle effects heard from the player's post. Every cue
/// is an operation named after what it plays; the rest of the game reaches it through the tag
/// it gives itself. Most cues play over whatever is sounding; the lines that go "through the
/// queue" wait for the line in progress, one at most.
/// </summary>
public sealed class interactive_sound_player : Component
{
    public const string SoundTag = "interactive_sound";
    public const string MansLeftWarning = "check mans left array! there is a problem";

    public AudioSource? audio_player;
    public AudioClip? rocket_sound;
    public AudioClip?[] mans_left = Array.Empty<AudioClip?>();
    public AudioClip?[] golden_bullet = Array.Empty<AudioClip?>();
    public AudioClip? head_shot;
    public AudioClip?[] kill_them_all = Array.Empty<AudioClip?>();
    public AudioClip? looser;
    public AudioClip?[] mission_accom = Array.Empty<AudioClip?>();
    public AudioClip? open_fire;
    public AudioClip? random_military_sound;
    public AudioClip? request_air_support;
    public AudioClip? shoot_for_head;
    public AudioClip? try_again;
    public AudioClip? try_some_time;
    public AudioClip? under_heavy_fire;
    public AudioClip? you_are_notgood;
    public AudioClip? you_not_forjob;
    public AudioClip? dead_sound;
    public AudioClip?[] you_are_spotted = Array.Empty<AudioClip?>();
    public AudioClip?[] generic_mission_fail = Array.Empty<AudioClip?>();
    public AudioClip? spotted_sound;
    public AudioClip?[] wave_sounds = Array.Empty<AudioClip?>();
    public AudioClip?[] player_hit_sounds = Array.Empty<AudioClip?>();
    public AudioClip? fire_sound;
    public AudioClip? fire_sound_heli;
    public float generic_vol = 0.3f;
    public bool is_queued;
    public AudioClip? queued_clip;
    public AudioClip? current_clip;
    public AudioClip? barrel_blast, building_blast, wood_hit;
    public SceneObject? main_menu_music;

    private const float FullVolume = 1f;

    /// <summary>
    /// Told of every clip a cue starts, before the sound gate: with the sound off the cue still
    /// picks its line and tells it here (the subtitles show it), but nothing is heard.
    /// </summary>
    public event Action<AudioClip>? line_started;

    protected override void Awake() => Owner.Tag = SoundTag;

    protected override void Start()
    {
        audio_player = GetComponent<AudioSource>();
        main_menu_music = World.FindWithTag("ingame_music");
    }

    private static bool SoundOff => GameManager1.sound_volume <= 0f;

    /// <summary>Nothing would be heard and nobody reads the lines: a spoken cue does nothing at all.</summary>
    private bool Silent => SoundOff && line_started == null;

    // ---- cues ----

    public void play_rocket_sound() => Shot(rocket_sound, FullVolume);

    public void play_mans_left(int no)
    {
        if (Silent) return;
        if (no < 0 || no >= mans_left.Length || mans_left[no] == null)
        {
            Log.Warning(MansLeftWarning);
            return;
        }
        Shot(mans_left[no], generic_vol);
    }

    public void play_looser() => Shot(looser, FullVolume);
    public void play_mission_accomplished() => ShotOfList(mission_accom, FullVolume);
    public void play_open_fire() => generic_player(open_fire);
    public void play_random_military_sound() => Shot(random_military_sound, FullVolume);
    public void play_request_air_support() => Shot(request_air_support, FullVolume);

    public void play_under_heavyfire()
    {
        if (Silent) return;
        generic_player(you_not_forjob);
        Shot(under_heavy_fire, FullVolume);
    }

    public void play_spotted_sound()
    {
        if (Silent) return;
        generic_player(spotted_sound);
        Shot(spotted_sound, FullVolume);
    }

    public void play_generic_mission_fail() => ShotOfList(generic_mission_fail, generic_vol);
    public void play_wave_sound() => ShotOfList(wave_sounds, generic_vol);
    public void play_youare_notforjob() => generic_player(you_not_forjob);
    public void play_you_spotted() => ShotOfList(you_are_spotted, generic_vol);
    public void play_youare_notgood() => generic_player(you_are_notgood);

    /// <summary>
    /// The praise waits for silence: it must not talk over a hurt cry or another line. The
    /// battle effects this source also plays do not count, or in a fight, where one in three
    /// enemy shots rings here, the praise would hardly ever be heard.
    /// </summary>
    public void play_golden_shot()
    {
        if (Silent) return;
        if (!SpeakingNow())
        {
            ShotOfList(golden_bullet, generic_vol);
            return;
        }
        // The shot that starts the kill cam is most often a head shot, whose own praise is still
        // sounding: then the golden praise follows it during the kill cam instead of being lost.
        // Any other line (a hurt cry, an order) still drops it.
        if (head_shot != null && Source != null && !Source.IsPlayingAny(_notHeadShot ??= clip => !IsEffect(clip) && !ReferenceEquals(clip, head_shot)))
            StartSequence(GoldenAfterHeadShot(), SequenceClock.Frames);
    }

    private Predicate<AudioClip>? _notHeadShot;

    private IEnumerator GoldenAfterHeadShot()
    {
        // The kill cam slows game time down; the praise keeps the radio's real time.
        float waited = 0f;
        while (SpeakingNow())
        {
            waited += Time.UnscaledDeltaTime;
            if (waited > GoldenPraiseWait) yield break;
            yield return null;
        }
        if (!Silent) ShotOfList(golden_bullet, generic_vol);
    }

    /// <summary>Longest the golden praise waits for the head shot's praise to end.</summary>
    private const float GoldenPraiseWait = 3f;

    /// <summary>A line, a cry or praise is sounding on the source; the battle effects it also plays are not speech.</summary>
    private bool SpeakingNow() => Source != null && Source.IsPlayingAny(_isSpoken ??= clip => !IsEffect(clip));

    private Predicate<AudioClip>? _isSpoken;

    private bool IsEffect(AudioClip clip) =>
        ReferenceEquals(clip, fire_sound) || ReferenceEquals(clip, fire_sound_heli) || ReferenceEquals(clip, rocket_sound)
        || ReferenceEquals(clip, barrel_blast) || ReferenceEquals(clip, building_blast) || ReferenceEquals(clip, wood_hit);

    public void play_head_shot() => Shot(head_shot, FullVolume);
    public void play_kill_em_all() => ShotOfList(kill_them_all, generic_vol);
    public void play_kill_them_all() => ShotOfList(kill_them_all, generic_vol);
    public void player_Hit() => ShotOfList(player_hit_sounds, generic_vol);
    public void player_dead() => Shot(dead_sound, generic_vol);
    public void play_shoot_for_head() => generic_player(shoot_for_head);
    public void play_try_again() => generic_player(try_again);
    public void try_some_othertime() => generic_player(try_some_time);
    public void barrel_shot_sound() => Shot(barrel_blast, FullVolume);
    public void building_blast_sound() => Shot(building_blast, FullVolume);
    public void wood_hit_sound() => Shot(wood_hit, FullVolume);

    /// <summary>Every soldier's shot calls this; one in three is heard, so a firefight is not a wall of noise.</summary>
    public void play_fire_sound()
    {
        if (SoundOff) return;
        if (Random.Range(0, 3) == 0) Shot(fire_sound, FullVolume);
    }

    public void play_fire_sound_heli()
    {
        if (SoundOff) return;
        if (Random.Range(0, 3) == 0) Shot(fire_sound_heli, FullVolume);
    }

    // ---- the one-place queue ----

    /// <summary>
    /// Plays a line unless another queued line is still being spoken; then it waits the whole
    /// length of that line, counted from now. Only one line waits: a third one asked for while
    /// one waits is spoken at once. The gunfire and blasts this source plays are not speech, so
    /// a line does not wait behind them.
    /// </summary>
    public void generic_player(AudioClip? clip)
    {
        if (Silent) return;
        if (current_clip != null && SpeakingNow() && !is_queued)
        {
            queued_clip = clip;
            is_queued = true;
            StartSequence(PlayQueuedAfter(current_clip.Length));
            return;
        }
        current_clip = clip;
        Shot(clip, generic_vol);
    }

    private IEnumerator PlayQueuedAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        is_queued = false;
        current_clip = queued_clip;
        Shot(queued_clip, generic_vol);
    }

    // ---- playing ----

    private AudioSource? Source => audio_player ??= GetComponent<AudioSource>();

    private void Shot(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        line_started?.Invoke(clip);
        if (SoundOff) return;
        Source?.PlayOneShot(clip, volume);
    }

    private void ShotOfList(AudioClip?[] list, float volume)
    {
        if (list.Length == 0 || Silent) return;
        Shot(list[Random.Range(0, list.Length)], volume);
    }
}
