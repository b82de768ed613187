using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Engine.Tests;

/// <summary>How a model view places its model: inside its rectangle at every turn, and filling it.</summary>
public class ModelViewTests
{
    /// <summary>Where a point of the model falls in the view, -1 to 1 across and up.</summary>
    private static Vector2 Project(UiModelView view, float aspect, Vector3 p)
    {
        var v = Vector3.Transform(p, view.Placement(aspect));
        float tan = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        return new Vector2(v.X / (v.Z * tan * aspect), v.Y / (v.Z * tan));
    }

    private static Vector3[] Corners(Mesh m)
    {
        var (a, b) = m.Bounds;
        return Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z)).ToArray();
    }

    [Theory]
    // A rifle on a wide plate, a thumbnail, a tall box in a square, a long box in a tall rectangle.
    [InlineData(0.1f, 0.25f, 1.2f, 2.5f, 14f)]
    [InlineData(0.1f, 0.25f, 1.2f, 1.85f, 6f)]
    [InlineData(0.5f, 2f, 0.5f, 1f, 14f)]
    [InlineData(0.2f, 0.2f, 1.5f, 0.6f, 30f)]
    public void The_model_stays_inside_its_view_at_every_turn_and_fills_it_side_on(float sx, float sy, float sz, float aspect, float tilt)
    {
        var mesh = new MeshBuilder().Box(new Vector3(3f, -1f, 7f), new Vector3(sx, sy, sz), Color.White).Build("box");
        var view = new UiModelView { Mesh = mesh, Tilt = tilt };
        float widest = 0f, tallest = 0f;
        for (int yaw = 0; yaw < 360; yaw += 5)
        {
            view.Yaw = yaw;
            var points = Corners(mesh).Select(c => Project(view, aspect, c)).ToList();
            foreach (var p in points)
            {
                Assert.InRange(p.X, -1f, 1f);
                Assert.InRange(p.Y, -1f, 1f);
            }
            widest = MathF.Max(widest, points.Max(p => p.X) - points.Min(p => p.X));
            tallest = MathF.Max(tallest, points.Max(p => p.Y) - points.Min(p => p.Y));
        }
        // At its widest turn it spans well over half the view one way, not a speck in the middle
        // (it cannot span all of it: pointing at the eye, its near end must still fit).
        Assert.True(MathF.Max(widest / 2f, tallest / 2f) > 0.55f, $"spans {widest / 2f:P0} across and {tallest / 2f:P0} up");
    }

    [Fact]
    public void Yaw_zero_shows_the_right_side_with_the_front_to_the_right()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.1f, 0.1f, 1f), Color.White).Build("rod");
        var view = new UiModelView { Mesh = mesh, Tilt = 0f };
        Assert.True(Project(view, 2f, new Vector3(0, 0, 0.5f)).X > 0.5f);
        // The right side is nearer the eye than the left.
        var place = view.Placement(2f);
        Assert.True(Vector3.Transform(new Vector3(0.05f, 0, 0), place).Z < Vector3.Transform(new Vector3(-0.05f, 0, 0), place).Z);
    }
}
