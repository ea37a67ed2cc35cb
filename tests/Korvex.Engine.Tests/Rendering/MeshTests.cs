using System.Numerics;
using Korvex.Engine.Rendering;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Tests.Rendering;

public class MeshTests
{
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
        Assert.Equal(cube.triangles[0] + cube.vertexCount, m.triangles[cube.triangles.Length]);
        Assert.Equal(new Vector3(-4.5f, -0.5f, 9.5f), m.bounds.min);
        Assert.Equal(new Vector3(3.5f, 2.5f, 11.5f), m.bounds.max);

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
        Assert.Equal(36, all.triangleCount);
        // Two shared walls, each hiding one face of both neighbours: 4 faces, 8 triangles.
        Assert.Equal(28, culled.triangleCount);
        Assert.Equal(all.bounds, culled.bounds);

        var ramp = Mesh.FromArrays("Ramp", [new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)], [], [], [], [0, 1, 2]);
        Assert.False(ramp.IsClosedUnitCube());
        Assert.Equal(3, Mesh.CombineTranslated(ramp, row, removeSharedCubeFaces: true).triangleCount);
    }

    [Fact]
    public void Triangles_outside_the_vertices_are_refused()
    {
        var m = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
    }
}
