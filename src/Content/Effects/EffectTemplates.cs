using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Effects;

/// <summary>Short-lived effects spawned by the game (blood, explosions), built as templates.</summary>
public static class EffectTemplates
{
    private static Mesh? _puff;

    private static Mesh Puff() => _puff ??= new MeshBuilder().Sphere(Matrix4x4.Identity, 0.5f, 6, Color.White).Build("puff");

    /// <summary>A puff of blood where a soldier is hit.</summary>
    public static readonly Template Blood = new("blood_effect", w => Burst(w, "blood", Color.Hex("8a1010"), 0.35f, 0.5f));

    /// <summary>A fireball where something blows up.</summary>
    public static readonly Template Explosion = new("explosion_effect", Explosives.ExplosiveEffects.StrikeBlast) { Reusable = true };

    private static SceneObject Burst(World w, string name, Color color, float size, float life)
    {
        var o = w.Create(name);
        o.Add(new MeshRenderer { Mesh = Puff(), Tint = color, Unlit = true });
        o.Add(new GrowAndVanish { Size = size, Life = life });
        // Spawned in the middle of a frame, the puff would be drawn once at its model's full
        // size before its first update shrinks it: it stays hidden until it has been sized.
        o.Add(new Game.enable_after());
        return o;
    }

    /// <summary>Grows the puff and removes it at the end of its life.</summary>
    private sealed class GrowAndVanish : Component
    {
        public float Size = 1f, Life = 0.5f;
        private float _t;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            float k = Math.Clamp(_t / Life, 0f, 1f);
            Transform.LocalScale = new Vector3(Size * (0.3f + 0.7f * k));
            var r = GetComponent<MeshRenderer>();
            if (r != null) r.Tint = r.Tint.WithAlpha(1f - k);
            if (_t >= Life) Destroy(Owner);
        }
    }
}
