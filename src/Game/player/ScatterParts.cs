using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Throws a wreck's loose parts apart on its first frame. A wreck that is shown again puts its
/// parts back where they were built, shows the ones that had gone, and throws them again.
/// </summary>
public sealed class ScatterParts : Component, IReusable
{
    /// <summary>Which axes get a random strength.</summary>
    public bool x, y, z;
    public float minimumForce;
    public float maximumForce = 10f;
    public SceneObject?[] partsToScatter = Array.Empty<SceneObject?>();

    private (Vector3 Position, Quaternion Rotation)[]? _built;

    protected override void Start()
    {
        _built = new (Vector3, Quaternion)[partsToScatter.Length];
        for (int i = 0; i < partsToScatter.Length; i++)
            if (partsToScatter[i] is { } part) _built[i] = (part.Transform.LocalPosition, part.Transform.LocalRotation);
        Scatter();
    }

    public void OnReused()
    {
        if (_built == null) return;
        for (int i = 0; i < partsToScatter.Length; i++)
        {
            var part = partsToScatter[i];
            if (part == null || !part.IsAlive) continue;
            // Off first, so its body comes back at the built pose rather than where it fell.
            part.SetActive(false);
            part.Transform.LocalPosition = _built[i].Position;
            part.Transform.LocalRotation = _built[i].Rotation;
            part.SetActive(true);
            if (part.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        Scatter();
    }

    private void Scatter()
    {
        var centre = Transform.Position;
        foreach (var part in partsToScatter)
        {
            if (part == null || !part.IsAlive) continue;
            var body = part.GetComponent<Rigidbody>();
            if (body == null)
            {
                Log.Info("Rigid Body is not found on " + part.Name);
                continue;
            }
            // Each part flies out along its own offset from the wreck's centre. Taken from the
            // world's origin instead, the push would depend on where in the level the wreck lies.
            var offset = part.Transform.Position - centre;
            var push = new Vector3(
                x ? offset.X * Random.Range(minimumForce, maximumForce) : offset.X,
                y ? offset.Y * Random.Range(minimumForce, maximumForce) : offset.Y,
                z ? offset.Z * Random.Range(minimumForce, maximumForce) : offset.Z);
            // An impulse: a force spread over one physics step would barely stir a part.
            body.AddForce(push, ForceMode.Impulse);
        }
    }
}
