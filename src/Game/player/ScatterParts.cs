using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Throws a wreck's loose parts apart on its first frame.</summary>
public sealed class ScatterParts : Component
{
    /// <summary>Which axes get a random strength.</summary>
    public bool x, y, z;
    public float minimumForce;
    public float maximumForce = 10f;
    public SceneObject?[] partsToScatter = Array.Empty<SceneObject?>();

    protected override void Start()
    {
        var centre = Transform.Position;
        foreach (var part in partsToScatter)
        {
            if (part == null) continue;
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
