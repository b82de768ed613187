/*
 * Merges two static copies of one box, the second mirrored, through repeated batcher updates, then
 * checks the resulting mesh: first the totals, then each triangle's winding, normal and position
 * against the box it belongs to.
 */
using System.Numerics;
using Scopefall.App.Render;
using Scopefall.Engine;

namespace Scopefall.App.Tests;

public sealed class StaticBatcherTests
{
    [Fact]
    public void Merged_scenery_keeps_every_triangle_in_place_facing_out_with_shared_corners()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var box = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 1, 3), Color.White).Build("box");
        var plain = w.Create("plain");
        plain.Transform.Position = new Vector3(10, 0, 20);
        // A mirrored copy: its triangles must be turned back to face outwards.
        var mirrored = w.Create("mirrored");
        mirrored.Transform.Position = new Vector3(30, 0, 20);
        // One negative axis reverses the winding of the transformed triangles, so copying the
        // source's index order unchanged would fail the facing check below.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var renderers = new List<MeshRenderer>
        {
            plain.Add(new MeshRenderer { Mesh = box, IsStatic = true }),
            mirrored.Add(new MeshRenderer { Mesh = box, IsStatic = true }),
        };
        var batcher = new StaticBatcher(_ => { });
        // The frame number must advance with the calls; twelve updates have to be enough for the
        // merged mesh to exist.
        for (int frame = 0; frame < 12; frame++) batcher.Update(renderers, frame);

        // Boxes 20 units apart must land in the same patch, or Single fails.
        var merged = Assert.Single(batcher.Patches).Merged!;
        Assert.True(batcher.IsMerged(renderers[0]) && batcher.IsMerged(renderers[1]));
        Assert.Equal(2 * box.TriangleCount, merged.TriangleCount);
        // The source's corners stay shared rather than being copied per triangle.
        Assert.Equal(2 * box.Vertices.Length, merged.Vertices.Length);
        int onMirrored = 0;
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            var a = merged.Vertices[merged.Indices[t]];
            var b = merged.Vertices[merged.Indices[t + 1]];
            var c = merged.Vertices[merged.Indices[t + 2]];
            var centre = (a + b + c) / 3f;
            // Merged vertices are in world space, so X = 20, midway between the boxes at 10 and
            // 30, tells which one a triangle came from.
            var boxCentre = centre.X < 20 ? new Vector3(10, 0, 20) : new Vector3(30, 0, 20);
            // Clockwise from the front: the winding's normal points away from the box's centre.
            var wound = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(wound, centre - boxCentre) > 0, $"triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(merged.Normals[merged.Indices[t]], wound) > 0, $"triangle {t / 3}'s normal disagrees with its winding");
            // Half the box's width of 2; a side face's centre sits exactly at 1, which the
            // inclusive range accepts.
            Assert.InRange(MathF.Abs(centre.X - boxCentre.X), 0f, 1f);
            if (centre.X > 20) onMirrored++;
        }
        // With the total already checked, this leaves exactly one box's worth of triangles on the
        // plain copy.
        Assert.Equal(box.TriangleCount, onMirrored);
    }
}
