using System.Numerics;

namespace Scopefall.Engine.Tests;

/// <summary>Small worlds with an animated figure, shared by the animation tests.</summary>
internal static class AnimationFixture
{
    /// <summary>A frame length that adds up to round numbers of seconds.</summary>
    public const float Dt = 0.05f;

    public static World NewWorld()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        w.ExceptionObserver = e => throw new Xunit.Sdk.XunitException("exception escaped into the frame: " + e);
        return w;
    }

    /// <summary>A root object with the given parts (paths create nested children) and an animator.</summary>
    public static Animator Figure(World world, AnimatorController controller, params string[] parts)
    {
        var root = Model(world, "figure", parts);
        var a = new Animator { Controller = controller };
        root.Add(a);
        return a;
    }

    public static LegacyAnimation Player(World world, params AnimationClip[] clips)
    {
        var root = Model(world, "model", clips.SelectMany(c => c.Paths).Where(p => p.Length > 0).Distinct().ToArray());
        var p = new LegacyAnimation { PlayAutomatically = false };
        foreach (var c in clips) p.AddClip(c);
        root.Add(p);
        return p;
    }

    public static SceneObject Model(World world, string name, params string[] parts)
    {
        var root = world.Create(name);
        foreach (var path in parts)
        {
            var cur = root;
            foreach (var seg in path.Split('/'))
                cur = cur.FindChild(seg) ?? world.Create(seg, cur);
        }
        return root;
    }

    public static Transform Part(Component c, string path) => c.Transform.Find(path) ?? throw new InvalidOperationException(path);

    public static void Seconds(World w, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        w.Run(frames, Dt);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    /// <summary>A controller with states "a" (1 s, looping) and "b", and the parameters every table uses.</summary>
    public static AnimatorController TwoStates(out AnimatorState a, out AnimatorState b)
    {
        var c = new AnimatorController("test");
        c.AddBool("flag");
        c.AddFloat("speedy");
        c.AddInt("count");
        c.AddTrigger("go");
        a = c.AddState("a", 1f, loop: true).WithTag("calm");
        b = c.AddState("b", 1f, loop: true).WithTag("busy");
        return c;
    }
}
