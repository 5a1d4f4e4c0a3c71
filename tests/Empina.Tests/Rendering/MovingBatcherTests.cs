/*
 * Checks how MovingBatcher joins small moving meshes into shared groups for one frame. Begin takes
 * the frame number and must come before that frame's Add calls; each Add then puts a mesh, already
 * turned into world space, into the group that fits its material and shadow switches. The tests
 * read the groups back through Active and compare them with the welded vertices of RenderForm.
 * Qualifies is tested apart, as the question of whether a mesh may be joined at all.
 */
using System.Numerics;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;
using Empina.Platform.Rendering.Gpu;
using Xunit;

namespace Empina.Tests.Rendering;

public class MovingBatcherTests
{
    private static readonly Material Paint = Material.Lit(Color.Red, "paint");

    /// <summary>
    /// Takes the normal from the winding order of the corners, so a triangle whose corners are
    /// listed the other way round gives the opposite normal.
    /// </summary>
    private static Vector3 FaceNormal(Vector3[] p, int[] t, int i) =>
        Vector3.Normalize(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]));

    [Fact]
    public void Meshes_of_one_material_join_in_world_space_with_their_faces_still_facing_out_also_when_mirrored()
    {
        var batcher = new MovingBatcher();
        Mesh box = Primitives.Box(Vector3.One);
        Matrix4x4 moved = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);
        // A scale of -1 on one axis turns the winding round, so the batcher has to swap the corner
        // order of this box or its faces would point inwards.
        Matrix4x4 mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-5f, 0f, 0f);
        batcher.Begin(1);
        batcher.Add(box, Paint, moved, new Bounds(new Vector3(5f, 0f, 0f), Vector3.One), true, true, true, false, 1);
        // Not in view itself, yet the group's InView must still be true: one visible member is
        // enough.
        batcher.Add(box, Paint, mirrored, new Bounds(new Vector3(-5f, 0f, 0f), Vector3.One), true, true, false, false, 1);
        MovingBatcher.Group g = Assert.Single(batcher.Active);
        RenderForm form = RenderForm.Of(box);
        // Vertices are counted from the welded form, not from the mesh, which may hold more of
        // them for its normals.
        Assert.Equal(2 * form.Vertices.Length, g.VertexCount);
        Assert.Equal(2 * box.Triangles.Length, g.IndexCount);
        Assert.Equal(2, g.Members.Count);
        Assert.True(g.InView);
        for (int i = 0; i < g.IndexCount; i += 3)
        {
            // Each face of either box turns away from that box's centre.
            Vector3 centre = i < box.Triangles.Length ? new Vector3(5f, 0f, 0f) : new Vector3(-5f, 0f, 0f);
            Vector3 mid = (g.Positions[g.Indices[i]] + g.Positions[g.Indices[i + 1]] + g.Positions[g.Indices[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(FaceNormal(g.Positions, g.Indices, i), mid - centre) > 0f, $"face {i / 3} turns inwards");
        }
        // The first mesh added fills the start of the group's positions, so vertex k of the form
        // is vertex k of the group.
        for (int k = 0; k < form.Vertices.Length; k++)
        {
            Assert.Equal(Vector3.Transform(form.Vertices[k], moved), g.Positions[k]);
        }
    }

    [Fact]
    public void Each_frame_starts_its_groups_afresh_and_other_materials_or_shadow_switches_make_groups_of_their_own()
    {
        var batcher = new MovingBatcher();
        Mesh box = Primitives.Box(Vector3.One);
        var at = new Bounds(Vector3.Zero, Vector3.One);
        batcher.Begin(1);
        batcher.Add(box, Paint, Matrix4x4.Identity, at, true, true, true, false, 1);
        batcher.Add(box, Paint, Matrix4x4.Identity, at, false, true, true, false, 1);
        batcher.Add(box, Material.Lit(Color.Blue, "other"), Matrix4x4.Identity, at, true, true, true, false, 1);
        // The second Add differs from the first in one shadow switch only, the third in its
        // material only.
        Assert.Equal(3, batcher.Active.Count);
        batcher.Begin(2);
        batcher.Add(box, Paint, Matrix4x4.Identity, at, true, true, false, true, 2);
        MovingBatcher.Group g = Assert.Single(batcher.Active);
        Assert.Equal(RenderForm.Of(box).Vertices.Length, g.VertexCount);
        Assert.False(g.InView);
        Assert.True(g.PastShadows);
        // Groups not drawn for some ten seconds (an old scene's materials) are let go; the one in use stays.
        batcher.Begin(1100);
        batcher.Add(box, Paint, Matrix4x4.Identity, at, true, true, true, false, 1100);
        batcher.Begin(1200);
        // The groups last used in frames 1 and 2 are gone, while the one drawn in frame 1100
        // outlives a pause of 100 frames.
        Assert.Equal(1, batcher.GroupCount);
    }

    [Fact]
    public void Big_or_see_through_meshes_are_left_to_draw_on_their_own()
    {
        Assert.True(MovingBatcher.Qualifies(Primitives.Box(Vector3.One), Paint));
        var big = new Mesh("big");
        // The vertices all lie at zero, so it is their number, one past the limit, that counts and
        // not the size of the mesh in space.
        big.SetVertices(new Vector3[MovingBatcher.MaxVertices + 1]);
        big.SetTriangles(new[] { 0, 1, 2 });
        Assert.False(MovingBatcher.Qualifies(big, Paint));
        Material glass = Material.Lit(Color.White, "glass");
        glass.Blend = BlendMode.Transparent;
        Assert.False(MovingBatcher.Qualifies(Primitives.Box(Vector3.One), glass));
    }
}
