/*
 * Checks the rotation conventions and the parent and child arithmetic of transforms. Forward is +Z
 * at zero rotation, angles are in degrees, and results are compared with a tolerance because they
 * pass through float trigonometry.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // a right turn faces +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        var w = TestWorld.Make();
        var o = w.Create("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var f = o.Transform.Forward;
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Angles come back in the range they were given in: 350 must return as 350, not as the
        // equal turn of -10.
        var e = EulerMath.ToEuler(EulerMath.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Look_at_and_parenting()
    {
        var w = TestWorld.Make();
        var eye = w.Create("eye");
        eye.Transform.Position = new Vector3(1, 2, 3);
        eye.Transform.LookAt(new Vector3(1, 2, 13));
        Assert.Equal(Vector3.UnitZ, eye.Transform.Forward, new VecEq());
        eye.Transform.LookAt(new Vector3(11, 2, 3));
        Assert.Equal(Vector3.UnitX, eye.Transform.Forward, new VecEq());
        Assert.Equal(Vector3.UnitY, eye.Transform.Up, new VecEq());

        var holder = w.Create("holder");
        holder.Transform.Position = new Vector3(0, 5, 0);
        holder.Transform.LocalScale = new Vector3(2);
        // Keeping the pose under a holder at height 5 with scale 2 gives the local position (0.5,
        // -1.5, 1.5). When the holder rises to 6, the eye's height becomes 6 + 2 * -1.5 = 3.
        eye.SetParent(holder, keepWorldPose: true);
        Assert.Equal(new Vector3(1, 2, 3), eye.Transform.Position, new VecEq());
        holder.Transform.Position = new Vector3(0, 6, 0);
        Assert.Equal(new Vector3(1, 3, 3), eye.Transform.Position, new VecEq());
        Assert.Equal(new Vector3(1, 3, 3), holder.Transform.TransformPoint(eye.Transform.LocalPosition), new VecEq());
    }

    /// <summary>
    /// Treats vectors less than 0.001 apart as equal. The hash is constant because vectors that
    /// count as equal must share one.
    /// </summary>
    private sealed class VecEq : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
