using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The radio's side of the fight: it sits beside <see cref="interactive_sound_player"/> and asks
/// for the lines the game's events call for, which nothing else plays: "N targets remaining" for
/// a wave's last soldiers, "Open fire!" at the enemy's first shot of a wave, "Man down!" when the
/// first soldier of a group falls, "Kill them all!" as the last wave comes, "We are under heavy
/// fire!" when the player is hit several times in a few seconds, the taunts through a long miss
/// streak, "Aim for the head!" when soldiers keep shrugging off body shots, "You have been
/// spotted!" when the soldiers are first alarmed, the command's chatter in a quiet stretch, and
/// the encouragement after a defeat.
///
/// It hears the cue messages sent to its object (a soldier's death, a wave, enemy fire, defeat
/// and victory are already told to the voice player) and a few messages of its own
/// (<see cref="PlayerHit"/>, <see cref="ShotTaken"/>, <see cref="SoldierWounded"/>). Its lines
/// never talk over a spoken line: a few requests wait, the most urgent is said first and only
/// after a short silence on the radio, one at a time, and a request that has waited too long is
/// dropped, so a busy fight thins the chatter out instead of stacking it up. Nothing is said while the game is paused, during the kill cam, or after the level
/// has ended (the encouragement after a defeat excepted).
/// </summary>
public sealed class RadioChatter : Component
{
    /// <summary>
    /// Which clips of the voice source are radio lines (set by the scene; the player's own hurt cries are not among them).
    /// Without it any sound of the source counts as speaking.
    /// </summary>
    public Predicate<AudioClip>? IsLine;
    /// <summary>Seconds of silence on the radio before a line of this component.</summary>
    public float Gap = 0.6f;
    /// <summary>A request not said within this many seconds is dropped: its moment has passed.</summary>
    public float MaxWait = 6f;
    /// <summary>The last this many targets of a wave are counted down.</summary>
    public int CountDownFrom = 3;
    /// <summary>Counted hits within <see cref="HeavyFireSeconds"/> that mean heavy fire.</summary>
    public int HeavyFireHits = 4;
    public float HeavyFireSeconds = 6f, HeavyFireCooldown = 30f;
    /// <summary>Misses in a row at which the three taunts come, in this order.</summary>
    public int[] TauntAfterMisses = { 4, 8, 12 };
    public float TauntCooldown = 5f;
    /// <summary>Soldiers surviving body shots before the hint, and how seldom it comes.</summary>
    public int WoundsBeforeHint = 2;
    public float HintCooldown = 30f;
    /// <summary>Seconds of play with no spoken line before the command's chatter.</summary>
    public float QuietSeconds = 25f;

    /// <summary>What a head shot adds to the rifle's damage: a wound carrying it was not a body shot.</summary>
    public const float HeadShotBonus = 100f;

    private enum Urgency { Chatter, Hint, Report, Count, Alarm, Order, Defeat }

    /// <param name="AfterEnd">Said after the level has ended too; it then waits for the whole source to fall silent, since the
    /// voice player's queue counts game time, which the defeat panel stops.</param>
    private readonly record struct Request(string Name, Action<interactive_sound_player> Say, Urgency Urgency, double Expires, bool AfterEnd);

    private interactive_sound_player? _voice;
    /// <summary>Most requests waiting at once; past it the least urgent gives way.</summary>
    public const int MaxWaiting = 3;
    private readonly List<Request> _pending = new();
    private double _lastSpoke, _lastHeavy = double.NegativeInfinity, _lastTaunt = double.NegativeInfinity, _lastHint = double.NegativeInfinity;
    private readonly Queue<double> _hits = new();
    private int _waveKills, _lastCounted = int.MaxValue, _misses, _wounds;
    private bool _waveOpened, _alarmHeard, _defeatHeard;

    /// <summary>Defeats of the same level in a row, across restarts: the second one is told to come back another time.</summary>
    private static int _lostInARow, _lostLevel;

    [StaticReset]
    private static void ResetStatics() => (_lostInARow, _lostLevel) = (0, 0);

    /// <summary>The lines asked for and not yet said, most urgent first.</summary>
    public IEnumerable<string> Pending => _pending.OrderByDescending(r => r.Urgency).Select(r => r.Name);

    /// <summary>The last line this component had said.</summary>
    public string? LastSaid { get; private set; }

    private double Now => Time.RealTime;

    protected override void Start()
    {
        _voice = GetComponent<interactive_sound_player>();
        _lastSpoke = Now;
    }

    // ---- what the voice player is told, heard here too ----

    /// <summary>A soldier has died (the voice player answers with the kill line).</summary>
    public void play_you_spotted()
    {
        int left = World.CountWithTag("enemy_soldier") + World.CountWithTag("Enemy");
        var spawner = Spawner();
        bool releasing = spawner is { can_gen_enemies: true, number_to_generate: > 0 };
        _waveKills++;
        if (releasing || left < 1) return;
        // The first of a group to fall, with others of it still up; from then on the last few are counted down.
        if (_waveKills == 1 && left >= 2)
            Ask("man_down", v => v.player_dead(), Urgency.Report);
        else if (left <= CountDownFrom && left < _lastCounted)
        {
            _lastCounted = left;
            Ask("mans_left", v => v.play_mans_left(left), Urgency.Count);
        }
    }

    /// <summary>A wave starts (the voice player announces it).</summary>
    public void play_wave_sound()
    {
        _waveKills = 0;
        _waveOpened = false;
        _lastCounted = int.MaxValue;
        if (LastWaveComing()) Ask("kill_em_all", v => v.play_kill_em_all(), Urgency.Order);
    }

    /// <summary>An enemy soldier or vehicle fires (one in three is heard).</summary>
    public void play_fire_sound()
    {
        if (_waveOpened) return;
        _waveOpened = true;
        Ask("open_fire", v => v.play_open_fire(), Urgency.Report);
    }

    public void play_fire_sound_heli() => play_fire_sound();

    /// <summary>The level is lost (the voice player says so at once); the encouragement follows it.</summary>
    public void play_generic_mission_fail()
    {
        if (_defeatHeard) return;
        _defeatHeard = true;
        int level = GameManager.level_no;
        _lostInARow = level == _lostLevel ? _lostInARow + 1 : 1;
        _lostLevel = level;
        if (_lostInARow >= 2) Ask("try_some_othertime", v => v.try_some_othertime(), Urgency.Defeat, afterEnd: true, wait: 6f);
        else Ask("try_again", v => v.play_try_again(), Urgency.Defeat, afterEnd: true, wait: 6f);
    }

    /// <summary>The level is won: the run of defeats is over.</summary>
    public void play_mission_accomplished() => (_lostInARow, _lostLevel) = (0, 0);

    // ---- told to this component ----

    /// <summary>A counted hit on the player (one that took health).</summary>
    public void PlayerHit()
    {
        double now = Now;
        _hits.Enqueue(now);
        while (_hits.Count > 0 && now - _hits.Peek() > HeavyFireSeconds) _hits.Dequeue();
        if (_hits.Count < HeavyFireHits || now - _lastHeavy < HeavyFireCooldown) return;
        _lastHeavy = now;
        _hits.Clear();
        Ask("under_heavyfire", v => v.play_under_heavyfire(), Urgency.Alarm);
    }

    /// <summary>The player's rifle fired: <paramref name="missed"/> when it hit nothing worth hitting.</summary>
    public void ShotTaken(bool missed)
    {
        if (!missed)
        {
            _misses = 0;
            return;
        }
        _misses++;
        int at = Array.IndexOf(TauntAfterMisses, _misses);
        if (at < 0 || Now - _lastTaunt < TauntCooldown) return;
        _lastTaunt = Now;
        switch (at % 3)
        {
            case 0: Ask("youare_notgood", v => v.play_youare_notgood(), Urgency.Hint); break;
            case 1: Ask("looser", v => v.play_looser(), Urgency.Hint); break;
            default: Ask("youare_notforjob", v => v.play_youare_notforjob(), Urgency.Hint); break;
        }
    }

    /// <summary>A soldier survived a hit of this much damage.</summary>
    public void SoldierWounded(float damage)
    {
        if (damage >= HeadShotBonus) return;
        _wounds++;
        if (_wounds < WoundsBeforeHint || Now - _lastHint < HintCooldown) return;
        _wounds = 0;
        _lastHint = Now;
        Ask("shoot_for_head", v => v.play_shoot_for_head(), Urgency.Hint);
    }

    // ---- speaking ----

    protected override void Update()
    {
        double now = Now;
        if (Speaking()) _lastSpoke = now;
        bool ended = Ended();
        bool playing = !ended && InPlay();
        if (!playing && !ended) _lastSpoke = Math.Max(_lastSpoke, now - Gap);

        if (playing && !_alarmHeard && Gun.flag_alarmed)
        {
            _alarmHeard = true;
            Ask("spotted_sound", v => v.play_spotted_sound(), Urgency.Order, wait: 8f);
        }
        if (playing && _pending.Count == 0 && now - _lastSpoke > QuietSeconds)
        {
            _lastSpoke = now;
            Ask("random_military_sound", v => v.play_random_military_sound(), Urgency.Chatter);
        }

        // A plain loop: this runs every frame and must not allocate.
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (now > _pending[i].Expires || (ended && !_pending[i].AfterEnd)) _pending.RemoveAt(i);
        if (_pending.Count == 0) return;
        if (GoldenDue() || (!playing && !ended) || now - _lastSpoke < Gap || Speaking()) return;
        if (ended && (_voice?.audio_player?.IsPlaying ?? false)) return;
        int next = 0;
        for (int i = 1; i < _pending.Count; i++)
            if (_pending[i].Urgency > _pending[next].Urgency) next = i;
        var r = _pending[next];
        _pending.RemoveAt(next);
        LastSaid = r.Name;
        _lastSpoke = now;
        if (_voice != null) r.Say(_voice);
    }

    private void Ask(string name, Action<interactive_sound_player> say, Urgency urgency, bool afterEnd = false, float wait = -1f)
    {
        if (GameManager1.sound_volume <= 0f) return;
        var request = new Request(name, say, urgency, Now + (wait > 0f ? wait : MaxWait), afterEnd);
        // Asked again while waiting: the newer words (a lower count) take its place.
        int same = _pending.FindIndex(q => q.Name == name);
        if (same >= 0)
        {
            _pending[same] = request;
            return;
        }
        if (_pending.Count >= MaxWaiting)
        {
            int least = 0;
            for (int i = 1; i < _pending.Count; i++)
                if (_pending[i].Urgency < _pending[least].Urgency) least = i;
            if (_pending[least].Urgency > urgency) return;
            _pending.RemoveAt(least);
        }
        _pending.Add(request);
    }

    private bool Speaking()
    {
        // A line waiting in the voice player's queue is as good as spoken: it will start over anything said now.
        if (_voice is { is_queued: true }) return true;
        var source = _voice?.audio_player ?? GetComponent<AudioSource>();
        if (source == null) return false;
        return IsLine != null ? source.IsPlayingAny(IsLine) : source.IsPlaying;
    }

    private InGameGUI? _hud;
    private GameManager? _outcome;

    private bool InPlay()
    {
        _hud ??= World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        return _hud == null || _hud.Mode == HudMode.Playing;
    }

    private bool Ended()
    {
        _outcome ??= World.FindWithTag("ingamegui")?.GetComponent<GameManager>();
        return game_data.is_game_end || _defeatHeard || (_outcome?.is_game_ended() ?? false);
    }

    /// <summary>
    /// The kill cam runs, or the next kill is a golden shot (one soldier left, no vehicle): its praise
    /// is only spoken into silence, so the radio holds its tongue until it is over.
    /// </summary>
    private static bool GoldenDue() =>
        golden_effect_controller.is_golden_bullet || ((bullet_manager.mInstance as bullet_manager)?.should_golden_bullet() ?? false);

    private enemy_spawner? Spawner() => World.FindWithTag("enemy_spawner")?.GetComponent<enemy_spawner>();

    /// <summary>Asked as a wave is announced, before the spawner counts it.</summary>
    private bool LastWaveComing()
    {
        var spawner = Spawner();
        if (spawner is { max_waves: > 1 } && spawner.current_wave == spawner.max_waves - 1) return true;
        foreach (var m in World.FindAll<Wave_manager>())
            if (m.wave.Length > 1 && m.wave_count == m.wave.Length) return true;
        return false;
    }
}
