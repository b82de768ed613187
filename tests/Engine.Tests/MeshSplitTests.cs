/*
 * Cuts one terrain mesh into grid pieces and checks that no triangle is lost, doubled, moved or
 * recoloured. Triangles turns a mesh into comparable values; pieces are shifted back by their
 * centre first, so they can be matched against the uncut ground.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public sealed class MeshSplitTests
{
    /// <summary>
    /// Height and colour vary over the ground, so a triangle that ends up in the wrong place or
    /// with the wrong colour finds no match.
    /// </summary>
    private static readonly Mesh Ground = new MeshBuilder()
        .Terrain(300f, 300f, 12, (x, z) => 0.01f * x * z, (x, y, z) => new Color(0.5f + x / 1000f, 0.5f, 0.5f))
        .Build("ground");

    [Fact]
    public void Every_triangle_lands_in_exactly_one_piece_in_its_place()
    {
        var pieces = MeshSplit.ByGrid(Ground, 100f);

        // A 300 m square centred on the origin covers four columns of 100 m cells in each direction.
        Assert.Equal(16, pieces.Count);
        Assert.Equal(Ground.TriangleCount, pieces.Sum(p => p.Piece.TriangleCount));
        // The set drops duplicates, so the count check below also relies on the ground having no
        // two equal triangles.
        var original = Triangles(Ground, Vector3.Zero).ToHashSet();
        var cut = pieces.SelectMany(p => Triangles(p.Piece, p.Centre)).ToList();
        Assert.Equal(original.Count, cut.Count);
        Assert.All(cut, t => Assert.Contains(t, original));
        foreach (var (centre, piece) in pieces)
        {
            // Each piece is given around its own cell: its triangles' centres lie in that cell.
            for (int t = 0; t < piece.Indices.Length; t += 3)
            {
                // The triangle's centre is tested, not its corners, because a triangle on a border
                // may reach into the next cell. Half of a 100 m cell gives the ±50.
                var c = (piece.Vertices[piece.Indices[t]] + piece.Vertices[piece.Indices[t + 1]] + piece.Vertices[piece.Indices[t + 2]]) / 3f;
                Assert.InRange(c.X, -50f, 50f);
                Assert.InRange(c.Z, -50f, 50f);
            }
        }
    }

    private static IEnumerable<(Vector3, Vector3, Vector3, Vector3, Color)> Triangles(Mesh m, Vector3 offset)
    {
        // Taking a centre off and adding it back can change the last digits of a float, so values
        // are rounded to 3 decimals before the exact comparison.
        static Vector3 R(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // Corner order is part of the value, so a piece that turned or flipped a triangle
            // would not match. Normal and colour are taken from the first corner only, and the
            // offset does not apply to the normal.
            yield return (R(m.Vertices[a] + offset), R(m.Vertices[b] + offset), R(m.Vertices[c] + offset), R(m.Normals[a]), m.Colors[a]);
        }
    }
}
