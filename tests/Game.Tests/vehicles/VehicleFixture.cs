/*
 * Sets up the world that vehicle tests share: a tagged player, an optional listener for voice
 * cues, tagged lists of positions, and vehicles with their controllers. The constructor makes the
 * world, and the other methods add objects to it or advance it. Recorded cues end up in the
 * fixture's own list, where a test can read them in order.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game.Tests.vehicles;

/// <summary>A level with a player, position lists and a voice-over stand-in that records its cues.</summary>
internal sealed class VehicleFixture
{
    public World World { get; }
    public SceneObject Player { get; }
    public List<string> Cues { get; } = new();

    public VehicleFixture(Vector3? playerAt = null, bool voice = true, int seed = 1)
    {
        World = GameFixture.NewWorld(seed: seed);
        Player = World.Create("Player");
        Player.Tag = "Player";
        Player.Transform.Position = playerAt ?? new Vector3(0, 10, -100);
        if (voice)
        {
            var v = World.Create("voice");
            v.Tag = "interactive_sound";
            // Hands the recorder the fixture's list in place of its own, so both see the same
            // entries. With voice false no recorder exists and Cues stays empty.
            v.Add(new CueRecorder { Cues = Cues });
        }
    }

    public class_of_trans List(string tag, params Vector3[] points)
    {
        var holder = World.Create(tag);
        holder.Tag = tag;
        var list = new Transform?[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = World.Create($"{tag}_{i}", holder);
            p.Transform.Position = points[i];
            list[i] = p.Transform;
        }
        return holder.Add(new class_of_trans { trasn = list });
    }

    /// <summary>
    /// Tag and position are set before the controller is added, so the controller never sees the
    /// object without them.
    /// </summary>
    public T Vehicle<T>(string name, Vector3 at, T controller) where T : Component
    {
        var o = World.Create(name);
        o.Tag = "Enemy";
        o.Transform.Position = at;
        return o.Add(controller);
    }

    /// <summary>
    /// Turns seconds into whole frames at 60 a second: 0.5 gives 30, while 0.005 rounds to 0 and
    /// runs none.
    /// </summary>
    public void Seconds(float s) => World.Run((int)MathF.Round(s * 60f));
}

internal sealed class CueRecorder : Component
{
    public List<string> Cues = new();
    public void barrel_shot_sound() => Cues.Add(nameof(barrel_shot_sound));
    public void play_rocket_sound() => Cues.Add(nameof(play_rocket_sound));
}

/// <summary>Stands in for the weapon: counts the "start_firing" it receives.</summary>
internal sealed class FiringRecorder : Component
{
    public int Starts;
    public void start_firing() => Starts++;
}
