using System.Numerics;
using Empina.Platform.Rendering;
using Empina.Platform.Rendering.Gpu;
using Xunit;

namespace Empina.Tests.Rendering;

public class RenderFormTests
{
    [Fact]
    public void Corners_that_differ_only_in_their_normal_become_one_and_every_triangle_keeps_its_corners()
    {
        // Two faces of a cube meeting at an edge, one colour, no texture: the edge's corners are shared.
        var mesh = new Mesh("edge");
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 1, 0), d = new(0, 1, 0), e = new(1, 0, 1), f = new(1, 1, 1);
        mesh.SetVertices(new[] { a, d, c, b, b, c, f, e });
        mesh.SetNormals(new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 });
        RenderForm form = RenderForm.Of(mesh);
        Assert.Equal(6, form.Vertices.Length);
        Assert.Equal(mesh.Triangles.Length, form.Triangles.Length);
        for (int i = 0; i < mesh.Triangles.Length; i++)
        {
            Assert.Equal(mesh.Vertices[mesh.Triangles[i]], form.Vertices[form.Triangles[i]]);
        }
        // A new version of the mesh is welded again.
        Color32 red = new(255, 0, 0, 255), blue = new(0, 0, 255, 255);
        mesh.SetColors(new[] { red, red, red, red, blue, blue, blue, blue });
        Assert.Equal(8, RenderForm.Of(mesh).Vertices.Length);
    }

    [Fact]
    public void A_triangle_with_a_corner_past_the_vertices_is_left_out()
    {
        // Vertices replaced by fewer after the triangles were set.
        var mesh = new Mesh("bad");
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        Assert.Equal(new[] { 0, 1, 2 }, RenderForm.Of(mesh).Triangles);
    }
}
