using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Spins its object about one local axis: rotors, wheels and the machine gun's barrels. The
/// "y" and "z" forms turn a fixed amount per frame, the others per second of game time.
/// </summary>
public sealed class rotate : Component
{
    public string rotate_along = "y";
    public float speed = 10f;
    /// <summary>
    /// Multiplies <see cref="speed"/>. The rifle writes its barrels' wind-up (0 to 60) into
    /// <see cref="speed"/>; the barrel model scales it into a spin rate here.
    /// </summary>
    public float speed_scale = 1f;

    private string? _axisSeen;
    private int _mode;

    protected override void Update()
    {
        // The lower-casing is redone only when the scene changes the field, not every frame.
        if (!ReferenceEquals(_axisSeen, rotate_along))
        {
            _axisSeen = rotate_along;
            _mode = (rotate_along ?? "").ToLowerInvariant() switch
            {
                "y" => 1, "x" => 2, "z" => 3, "-z" => 4, "-x" => 5, _ => 0,
            };
        }
        float s = speed * speed_scale;
        float dt = Time.DeltaTime;
        switch (_mode)
        {
            case 1: Turn(Vector3.UnitY, s); break;
            case 2: Turn(Vector3.UnitX, s * dt); break;
            case 3: Turn(Vector3.UnitZ, s); break;
            case 4: Turn(Vector3.UnitZ, -s * dt); break;
            case 5: Turn(Vector3.UnitX, -s * dt); break;
            default: Log.Info("please! check your cordinate for rotating for " + Owner.Name); break;
        }
    }

    private void Turn(Vector3 axis, float degrees)
    {
        if (degrees == 0f || !float.IsFinite(degrees)) return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
    }
}
