/*
 * Combines two placed cubes into one mesh and checks how vertices, indices, normals and bounds
 * come out.
 */
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public class MeshCombineTests
{
    [Fact]
    public void Placed_parts_keep_their_triangles_in_their_own_sub_mesh()
    {
        var cube = Primitives.Cube;
        var m = Mesh.Combine("two", (cube, Matrix4x4.CreateTranslation(0, 1, 0), 1), (cube, Matrix4x4.CreateScale(2f), 0));
        Assert.Equal(2, m.SubMeshes.Length);
        Assert.Equal(cube.Vertices.Length * 2, m.Vertices.Length);
        // sub-mesh 1 holds the first part (offset 0), sub-mesh 0 the second (offset one cube)
        Assert.Equal(cube.SubMeshes[0], m.SubMeshes[1]);
        Assert.Equal(cube.SubMeshes[0].Select(i => i + cube.Vertices.Length), m.SubMeshes[0]);
        Assert.Equal(cube.Vertices[0] + Vector3.UnitY, m.Vertices[0]);
        Assert.Equal(cube.Vertices[0] * 2f, m.Vertices[cube.Vertices.Length]);
        // Doubling the size must not stretch the normals.
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
        // The cube reaches y = 0.5, so the raised copy tops out at 1.5 and the doubled one at 1.
        Assert.Equal(1.5f, m.Bounds.max.Y, 4);
    }
}
