using System.Numerics;

namespace Scopefall.Engine;

/// <summary>How a walkability grid is laid over a level and which obstacles close its cells.</summary>
public sealed class NavBakeSettings
{
    /// <summary>The level's corner with the smallest X and Z (given as X, Z).</summary>
    public Vector2 Min { get; set; }

    /// <summary>The level's corner with the largest X and Z (given as X, Z).</summary>
    public Vector2 Max { get; set; }

    /// <summary>Edge length of one square cell, in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Ground height everywhere when <see cref="GroundSampler"/> is not given.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Ground height at (x, z); a NaN answer marks that cell as not walkable.</summary>
    public Func<float, float, float>? GroundSampler { get; set; }

    /// <summary>Obstacles whose top is at most this far above the ground are walked over (kerbs, plates).</summary>
    public float MaxStepHeight { get; set; } = 0.4f;

    /// <summary>Height of an agent's head above its feet: obstacles that start above it are walked under.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Obstacles are grown by this much so an agent's centre keeps its body off them.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Steepest ground, in degrees, that joins two neighbouring cells.</summary>
    public float MaxSlopeDegrees { get; set; } = 45f;

    /// <summary>Only colliders on these layers are obstacles (bit n for layer n).</summary>
    public int LayerMask { get; set; } = ~0;

    /// <summary>
    /// Extra say over which colliders are obstacles. A terrain mesh collider's box spans the
    /// whole level from valley to hill-top, so the ground itself has to be left out here or by layer.
    /// </summary>
    public Func<Collider, bool>? Filter { get; set; }

    /// <summary>Largest grid accepted; beyond this a bad bound or cell size would eat the machine's memory.</summary>
    public const int MaxCells = 4_000_000;

    /// <summary>The first thing wrong with these settings, or null when they can be baked.</summary>
    public string? Problem()
    {
        static bool Finite(float v) => float.IsFinite(v);
        if (!Finite(Min.X) || !Finite(Min.Y) || !Finite(Max.X) || !Finite(Max.Y)) return "bounds are not finite";
        if (!(Max.X > Min.X) || !(Max.Y > Min.Y)) return $"bounds are empty ({Min.X}, {Min.Y}) to ({Max.X}, {Max.Y})";
        if (!Finite(CellSize) || CellSize <= 0f) return $"cell size {CellSize} is not positive";
        if (!Finite(GroundHeight)) return "ground height is not finite";
        if (!Finite(MaxStepHeight) || MaxStepHeight < 0f) return $"step height {MaxStepHeight} is negative";
        if (!Finite(AgentHeight) || AgentHeight <= MaxStepHeight) return $"agent height {AgentHeight} is not above the step height";
        if (!Finite(AgentRadius) || AgentRadius < 0f) return $"agent radius {AgentRadius} is negative";
        if (!Finite(MaxSlopeDegrees) || MaxSlopeDegrees < 0f || MaxSlopeDegrees >= 90f) return $"slope limit {MaxSlopeDegrees} is outside [0, 90)";
        double cells = Math.Ceiling((Max.X - Min.X) / CellSize) * Math.Ceiling((Max.Y - Min.Y) / CellSize);
        if (cells > MaxCells) return $"{cells:0} cells is more than {MaxCells}";
        return null;
    }
}
