/*
 * Fires a grid of rays straight down at a terrain mesh, flat or tilted along x, and counts those
 * that miss or land more than 0.01 from the expected height.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public class PhysicsMeshRayTests
{
    [Theory]
    [InlineData(0f)]      // a perfectly flat floor
    [InlineData(0.05f)]   // a gentle slope
    public void Rays_straight_down_hit_a_terrain_mesh_everywhere(float slope)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var mesh = new MeshBuilder().Terrain(40, 40, 8, (x, z) => x * slope, (x, y, z) => Color.White).Build("floor");
        var floor = w.Create("floor");
        floor.Add(new MeshCollider { Mesh = mesh });
        w.Step(1f / 60f);
        // Misses are counted, not asserted one by one, so a failure shows how many rays went
        // astray. The loops take 15 values per axis, -18 to 17, which makes 225 rays.
        int misses = 0;
        for (float x = -18; x <= 18; x += 2.5f)
            for (float z = -18; z <= 18; z += 2.5f)
                if (!w.Physics().Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 50f) || MathF.Abs(hit.Point.Y - x * slope) > 0.01f) misses++;
        // grid lines too: x = 0 and z = 0 are shared triangle edges
        if (!w.Physics().Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f)) misses++;
        if (!w.Physics().Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 50f)) misses++;
        Assert.Equal(0, misses);
    }
}
