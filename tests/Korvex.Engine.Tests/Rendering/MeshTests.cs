/*
 * Checks how meshes are built, combined and validated, with a unit cube as the common input.
 * Translated copies are compared with the general matrix combine, with a combine that drops hidden
 * faces, and with one that also merges neighbouring faces into larger quads. FacingArea reduces a
 * mesh to its total area per direction, so two meshes with different triangles can still be
 * compared as surfaces.
 */
using System.Numerics;
using Korvex.Engine.Rendering;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The box is centred on the origin with sides of length 1, so cubes at whole-number positions
    /// touch exactly. The first colour goes to the top face and the second to the other faces,
    /// which the merge test relies on.
    /// </summary>
    private static Mesh UnitCube()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.5f), new Vector3(0.5f), Color.white, Color.gray);
        return b.ToMesh("Cube");
    }

    [Fact]
    public void Combined_copies_land_at_their_positions_with_offset_indices()
    {
        var cube = UnitCube();
        Vector3[] at = [new(3, 0, 10), new(-4, 2, 11)];
        var m = Mesh.CombineTranslated(cube, at);
        Assert.Equal(cube.vertexCount * 2, m.vertexCount);
        Assert.Equal(cube.triangles.Length * 2, m.triangles.Length);
        for (var i = 0; i < cube.vertexCount; i++)
        {
            Assert.Equal(cube.vertices[i] + at[0], m.vertices[i]);
            Assert.Equal(cube.vertices[i] + at[1], m.vertices[cube.vertexCount + i]);
        }
        // The second copy's indices must be shifted by the vertices of the first copy, or both
        // copies would draw the first cube.
        Assert.Equal(cube.triangles[0] + cube.vertexCount, m.triangles[cube.triangles.Length]);
        // The positions are cube centres, so the bounds reach half a unit past the extremes: x
        // from -4 - 0.5 to 3 + 0.5, and z from 10 - 0.5 to 11 + 0.5.
        Assert.Equal(new Vector3(-4.5f, -0.5f, 9.5f), m.bounds.min);
        Assert.Equal(new Vector3(3.5f, 2.5f, 11.5f), m.bounds.max);

        // The fast path for translations must give the same vertices and triangles, in the same
        // order, as the general path with matrices.
        var general = Mesh.Combine(at.Select(p => new CombineInstance(cube, Matrix4x4.CreateTranslation(p))).ToList());
        Assert.Equal(m.vertices, general.vertices);
        Assert.Equal(m.triangles, general.triangles);
    }

    [Fact]
    public void Combining_goes_past_the_16_bit_index_limit()
    {
        var cube = UnitCube();
        var positions = Enumerable.Range(0, 3000).Select(i => new Vector3(i % 21 - 10, 0, i / 21 * 2)).ToList();
        var m = Mesh.CombineTranslated(cube, positions);
        Assert.True(m.vertexCount > 65535);
        // The largest index names the last vertex. Indices cut to 16 bits could not reach it,
        // since the vertex count is above 65535.
        Assert.Equal(m.vertexCount - 1, m.triangles.Max());
    }

    [Fact]
    public void Faces_pressed_between_neighbours_are_left_out_only_when_asked()
    {
        var cube = UnitCube();
        Assert.True(cube.IsClosedUnitCube());
        Vector3[] row = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)];
        var all = Mesh.CombineTranslated(cube, row);
        var culled = Mesh.CombineTranslated(cube, row, removeSharedCubeFaces: true);
        // Three cubes of 12 triangles each, with the inner walls still present.
        Assert.Equal(36, all.triangleCount);
        // Two shared walls, each hiding one face of both neighbours: 4 faces, 8 triangles.
        Assert.Equal(28, culled.triangleCount);
        Assert.Equal(all.bounds, culled.bounds);

        // A lone slanted triangle is not a closed cube, so asking for face removal must leave its
        // three copies whole, one triangle each.
        var ramp = Mesh.FromArrays("Ramp", [new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)], [], [], [], [0, 1, 2]);
        Assert.False(ramp.IsClosedUnitCube());
        Assert.Equal(3, Mesh.CombineTranslated(ramp, row, removeSharedCubeFaces: true).triangleCount);
    }

    // Each case: the cells, then the quads the merged mesh should have. A slab of 3 x 2 is one quad per side;
    // an L keeps its notch; two cubes apart merge nothing; a cube on top of a row adds its own faces.
    [Theory]
    [InlineData("0,0,0 1,0,0 2,0,0", 6)]
    [InlineData("0,0,0 1,0,0 2,0,0 0,0,1 1,0,1 2,0,1", 6)]
    [InlineData("0,0,0 1,0,0 0,0,1", 10)]
    [InlineData("0,0,0 3,0,0", 12)]
    [InlineData("0,0,0 1,0,0 2,0,0 1,1,0", 12)]
    public void Merged_faces_cover_exactly_the_visible_faces_with_fewer_quads(string cells, int quads)
    {
        var cube = UnitCube();
        var at = cells.Split(' ').Select(c => c.Split(',').Select(float.Parse).ToArray()).Select(c => new Vector3(c[0], c[1], c[2])).ToList();
        var culled = Mesh.CombineTranslated(cube, at, removeSharedCubeFaces: true);
        var merged = Mesh.CombineTranslated(cube, at, removeSharedCubeFaces: true, mergeFaces: true);

        // Each quad is two triangles. For the L of three cells, top and bottom take two quads each
        // and the outline has six sides, which gives 10 quads and 20 triangles.
        Assert.Equal(quads * 2, merged.triangleCount);
        Assert.Equal(culled.bounds, merged.bounds);
        // The same area faces each way, so no face was lost, doubled or turned inside out.
        Assert.Equal(FacingArea(culled), FacingArea(merged));
        // Texture coordinates run one unit per cell across a merged face, and every corner keeps its face's colour.
        for (var t = 0; t < merged.triangleCount; t++)
        {
            int a = merged.triangles[3 * t], b = merged.triangles[3 * t + 1], c = merged.triangles[3 * t + 2];
            // Both cross products give twice the triangle's area, one in texture space and one in
            // space, so they can be compared without halving. They match only if the texture
            // repeats per cell instead of stretching over the merged quad.
            var uvArea = MathF.Abs(Cross2(merged.uv[b] - merged.uv[a], merged.uv[c] - merged.uv[a]));
            var area = Vector3.Cross(merged.vertices[b] - merged.vertices[a], merged.vertices[c] - merged.vertices[a]).Length();
            Assert.Equal(area, uvArea, 4);
            Assert.Equal(merged.colors[a], merged.colors[b]);
            var up = merged.normals[a].Y > 0.5f;
            Assert.Equal(up ? Color.white : Color.gray, merged.colors[a]);
        }
    }

    private static float Cross2(Vector2 p, Vector2 q) => p.X * q.Y - p.Y * q.X;

    /// <summary>
    /// Sums triangle area per facing direction. The direction comes from the winding order and not
    /// from the stored normals, so a flipped triangle would count towards the opposite side.
    /// Rounding the components removes float noise, so that equal directions share one key.
    /// </summary>
    private static Dictionary<Vector3, float> FacingArea(Mesh m)
    {
        var area = new Dictionary<Vector3, float>();
        for (var t = 0; t < m.triangleCount; t++)
        {
            Vector3 a = m.vertices[m.triangles[3 * t]], b = m.vertices[m.triangles[3 * t + 1]], c = m.vertices[m.triangles[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var key = Vector3.Normalize(n);
            key = new Vector3(MathF.Round(key.X), MathF.Round(key.Y), MathF.Round(key.Z));
            area[key] = area.GetValueOrDefault(key) + n.Length() / 2f;
        }
        return area;
    }

    [Fact]
    public void Triangles_outside_the_vertices_are_refused()
    {
        var m = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range. The next case
        // has valid indices but no complete triangle. Assert.Throws wants the exact exception
        // type, so the two failures must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
    }
}
