using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Bench;

/// <summary>
/// A busy battle's audio: 64 voices (3D one-shots that keep being replaced, loops, moving
/// sources) mixed every frame against a turning listener, with a device that does nothing.
/// </summary>
public sealed class AudioBench : IQuickBench
{
    private World _world = null!;
    private readonly List<AudioSource> _sources = new();
    private SceneObject _ear = null!;
    private AudioClip _shot = null!;
    private int _frame;

    public string Name => "AudioMix64";
    public BenchBudget Budget => new(0.05, 64, "allocates only when a sound starts");

    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 3 });
        AudioSystem.Of(_world).SetBackend(new NullDevice());
        _ear = _world.Create("ear");
        _ear.AddComponent<AudioListener>();
        _shot = SoundSynth.Get(SoundSynth.EnemyFire)!;
        var rotor = SoundSynth.Get(SoundSynth.HeliRotor)!;
        for (int i = 0; i < 64; i++)
        {
            var o = _world.Create("src" + i);
            o.Transform.Position = new Vector3(i * 3f - 96f, 0f, 40f + i);
            var s = o.Add(new AudioSource { Clip = rotor, Loop = true, SpatialBlend = 1f, PlayOnAwake = i % 4 == 0 });
            _sources.Add(s);
        }
    }

    public void Frame()
    {
        _frame++;
        _ear.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frame * 0.01f);
        // One new shot every few frames, as a firefight would have.
        if (_frame % 6 == 0) _sources[_frame % _sources.Count].PlayOneShot(_shot, 0.8f);
        _world.Step(1f / 60f);
    }

    private sealed class NullDevice : IAudioBackend
    {
        public bool IsAvailable => true;
        public void Start(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix) { }
        public void SetMix(int voice, VoiceMix mix) { }
        public void SetPaused(int voice, bool paused) { }
        public void Seek(int voice, float time) { }
        public void Stop(int voice) { }
    }
}
