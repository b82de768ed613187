using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scopefall.Engine;

namespace Scopefall.Bench;

/// <summary>
/// The engine's own cost per frame: 2,000 objects with three behaviours each, every frame
/// sending messages, scheduling and running delayed calls, and stepping timed sequences.
/// </summary>
public sealed class EngineFrameBench : IQuickBench
{
    private World _world = null!;

    public string Name => "EngineFrame (2000 objects x 3 behaviours)";
    public BenchBudget Budget => new(0.25, 0);

    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1 });
        for (int i = 0; i < 2000; i++)
        {
            var o = _world.Create("obj" + i);
            o.Tag = i % 10 == 0 ? "enemy_soldier" : "prop";
            o.Transform.Position = new Vector3(i % 50, 0, i / 50);
            o.Add(new Mover { Phase = i * 0.01f });
            o.Add(new Pinger { Index = i });
            o.Add(new Sequencer { Index = i });
        }
        _world.Run(5);
    }

    public void Frame() => _world.Step(1f / 60f);

    /// <summary>Moves its object a little every frame (the usual per-frame work).</summary>
    private sealed class Mover : Component
    {
        public float Phase;
        protected internal override void Update()
        {
            Phase += Time.DeltaTime;
            if (((int)(Phase * 60f) & 15) == 0) Transform.LocalPosition += new Vector3(0, MathF.Sin(Phase) * 0.001f, 0);
        }
    }

    /// <summary>One in ten sends a damage message to its neighbour and schedules a delayed call.</summary>
    private sealed class Pinger : Component
    {
        public int Index;
        private int _frame;
        private float _health = 100f;

        protected internal override void Update()
        {
            if ((++_frame + Index) % 10 != 0) return;
            Owner.SendMessage("damage_is", 0.5f, SendOptions.DontRequireReceiver);
            Owner.SendMessage("not_here", SendOptions.DontRequireReceiver);
            Invoke("heal", 0.05f);
        }

        public void damage_is(float amount) => _health -= amount;
        public void heal() => _health += 0.5f;
    }

    /// <summary>Runs a looping timed sequence that waits seconds and single frames.</summary>
    private sealed class Sequencer : Component
    {
        public int Index;
        protected internal override void Start() => StartSequence(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f + (Index % 7) * 0.01f);
                yield return null;
                Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Index * 0.001f, 0, 0);
            }
        }
    }
}

[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private readonly EngineFrameBench _bench = new();

    [GlobalSetup]
    public void Setup() => _bench.Setup();

    [Benchmark]
    public void Frame() => _bench.Frame();
}
