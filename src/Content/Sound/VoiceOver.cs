using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Sound;

/// <summary>
/// The gameplay scene's radio voice: <see cref="interactive_sound_player"/> on its own object
/// with a plain 2D source that follows the sound volume. The spoken lines are the WAV files in
/// Assets/Voice (made by tools/voice/make_voice_lines.sh); the battle effects come from the
/// engine's synthesiser.
/// </summary>
public static class VoiceOver
{
    public const string Folder = "Voice";
    /// <summary>Numbers the "targets remaining" lines go up to; a wave of more says nothing.</summary>
    public const int MansLeftCount = 10;
    /// <summary>Gain of the battle sounds while a line is spoken (-9 dB).</summary>
    public const float BattleUnderLine = 0.35f;

    private static readonly Lock CacheLock = new();
    private static Dictionary<string, AudioClip>? _cache;
    private static string? _cacheFolder;

    [StaticReset]
    private static void ResetStatics()
    {
        lock (CacheLock)
        {
            _cache = null;
            _cacheFolder = null;
        }
    }

    public static interactive_sound_player Build(World world)
    {
        var o = world.Create("interactive_sound");
        // Radio lines go on under the pause panel like the music does. The source stays at full
        // volume, as the rifles' and the enemies' do: the lines must stand level with the gunfire
        // they come with, and the sound switch still silences every cue through the sound gate.
        o.Add(new AudioSource { PlayOnAwake = false, IgnoreListenerPause = true });
        var player = o.Add(new interactive_sound_player());
        Fill(player, world.Log);
        // The level music dips under the spoken lines, not under the battle effects.
        var lines = new HashSet<AudioClip>(Clips(world.Log).Values, ReferenceEqualityComparer.Instance);
        o.Add(new VoiceDucking { is_line = lines.Contains });
        // The lines the fight's events call for, each waiting for a quiet moment on the radio.
        // The hurt cries are the player's own voice: they neither hold a radio line back nor break a quiet stretch.
        var radio = new HashSet<AudioClip>(lines, ReferenceEqualityComparer.Instance);
        radio.ExceptWith(player.player_hit_sounds.OfType<AudioClip>());
        o.Add(new RadioChatter { IsLine = radio.Contains });
        // So do the gunfire, the blasts and the engines, less deeply, the way a radio operator
        // hears a call over the fight: the lines are narrow-band and a third of full volume.
        var ducking = AudioSystem.Of(world).Ducking;
        ducking.Key = lines.Contains;
        ducking.Depth = BattleUnderLine;
        return player;
    }

    /// <summary>Sets every clip and clip list of the player, as the scene sets them.</summary>
    public static void Fill(interactive_sound_player p, EngineLog log)
    {
        AudioClip? Line(string name) => Clip(name, log);
        AudioClip?[] List(string name, int count)
        {
            var list = new AudioClip?[count];
            for (int i = 0; i < count; i++) list[i] = Line(name + "_" + (i + 1));
            return list;
        }

        // Indexed by the number of enemies left; element 0 stays empty.
        p.mans_left = new AudioClip?[MansLeftCount + 1];
        for (int n = 1; n <= MansLeftCount; n++) p.mans_left[n] = Line($"mans_left_{n:00}");
        p.golden_bullet = List("golden_bullet", 3);
        p.head_shot = Line("head_shot");
        p.kill_them_all = List("kill_them_all", 3);
        p.looser = Line("looser");
        p.mission_accom = List("mission_accom", 3);
        p.open_fire = Line("open_fire");
        p.random_military_sound = Line("random_military_sound");
        p.request_air_support = Line("request_air_support");
        p.shoot_for_head = Line("shoot_for_head");
        p.try_again = Line("try_again");
        p.try_some_time = Line("try_some_time");
        p.under_heavy_fire = Line("under_heavy_fire");
        p.you_are_notgood = Line("you_are_notgood");
        p.you_not_forjob = Line("you_not_forjob");
        p.dead_sound = Line("dead_sound");
        p.you_are_spotted = List("you_are_spotted", 4);
        p.generic_mission_fail = List("generic_mission_fail", 3);
        p.spotted_sound = Line("spotted_sound");
        p.wave_sounds = List("wave_sounds", 4);
        p.player_hit_sounds = List("player_hit_sounds", 4);

        p.rocket_sound = SoundSynth.Get(SoundSynth.RocketLaunch);
        p.fire_sound = SoundSynth.Get(SoundSynth.EnemyFire);
        p.fire_sound_heli = SoundSynth.Get(SoundSynth.HeliGun);
        p.barrel_blast = SoundSynth.Get(SoundSynth.Explosion);
        p.building_blast = SoundSynth.Get(SoundSynth.BuildingBlast);
        p.wood_hit = SoundSynth.Get(SoundSynth.ImpactWood);
    }

    /// <summary>
    /// A spoken line by file name, read once per process and shared. A missing or damaged file
    /// logs one line and leaves the cue silent (null), so a bad asset costs a line, not a level.
    /// </summary>
    public static AudioClip? Clip(string name, EngineLog log)
    {
        if (Clips(log).TryGetValue(name, out var c)) return c;
        log.Error($"Voice line not found: {name}.wav in {Path.Combine(GameContent.AssetsFolder, Folder)}");
        return null;
    }

    /// <summary>Every spoken line in the folder, by file name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips(EngineLog log)
    {
        string folder = Path.Combine(GameContent.AssetsFolder, Folder);
        lock (CacheLock)
        {
            if (_cache != null && _cacheFolder == folder) return _cache;
            var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            if (!Directory.Exists(folder)) log.Error($"Voice-over folder not found: {folder}");
            else
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.wav").Order(StringComparer.Ordinal))
                {
                    var clip = AudioClip.Load(file, log);
                    if (!clip.LoadFailed) clips[clip.Name] = clip;
                }
            }
            _cache = clips;
            _cacheFolder = folder;
            return clips;
        }
    }
}
