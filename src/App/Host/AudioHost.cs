using Scopefall.App.Audio;
using Scopefall.Content.Sound;
using Scopefall.Engine;

namespace Scopefall.App.Host;

/// <summary>
/// Connects the world's audio to the sound device for a windowed run. With a recording file
/// (--record-audio) the same voices are also mixed into memory, through the same master
/// limiter, and written out at exit with the spoken lines, the music and the rest (the battle) in files of their own,
/// so the level of the radio over the battle can be measured.
/// </summary>
internal sealed class AudioHost
{
    public const int RecordRate = 44100;

    private RaylibAudioBackend? _backend;
    private MixdownBackend? _record;
    private string? _recordPath;
    private World? _world;

    public void Init(World world, string? recordPath = null)
    {
        _world = world;
        _backend = new RaylibAudioBackend();
        _backend.Init(world, world.Log);
        if (recordPath == null) return;
        var lines = new HashSet<AudioClip>(VoiceOver.Clips(world.Log).Values, ReferenceEqualityComparer.Instance);
        var music = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance) { MusicSynth.Level1, MusicSynth.Level2 };
        _record = new MixdownBackend(RecordRate, lines.Contains, music.Contains) { Master = new PeakLimiter(RecordRate, 1) };
        _recordPath = recordPath;
        AudioSystem.Of(world).SetBackend(new TeeAudioBackend(_backend, _record));
    }

    /// <summary>Once a frame after the world's step, with the frame's real time.</summary>
    public void Update(float realSeconds)
    {
        _backend?.Update();
        _record?.Render(realSeconds);
    }

    public void Shutdown()
    {
        _backend?.Shutdown();
        _backend = null;
        if (_record == null || _recordPath == null) return;
        var output = _record.Mix();
        var voice = _record.Stem(0);
        var music = _record.Stem(1);
        var sum = _record.Sum();
        var rest = new float[sum.Length];
        for (int i = 0; i < sum.Length; i++) rest[i] = sum[i] - voice[i] - music[i];
        string stem = Path.Combine(Path.GetDirectoryName(_recordPath) ?? "", Path.GetFileNameWithoutExtension(_recordPath));
        try
        {
            AudioClip.FromSamples("mix", output, 1, RecordRate).WriteWav(_recordPath);
            AudioClip.FromSamples("voice", voice, 1, RecordRate).WriteWav(stem + "-voice.wav");
            AudioClip.FromSamples("battle", rest, 1, RecordRate).WriteWav(stem + "-battle.wav");
            AudioClip.FromSamples("music", music, 1, RecordRate).WriteWav(stem + "-music.wav");
            _world?.Log.Info($"Recorded {_record.Seconds:0.0} s of sound in {_recordPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world?.Log.Error($"Could not write the sound recording {_recordPath}: {e.Message}");
        }
        _record = null;
    }
}
