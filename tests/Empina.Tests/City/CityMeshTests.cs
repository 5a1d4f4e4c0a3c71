/*
 * Checks what is drawn from a city layout: ground, buildings, props, letters, signs and the
 * materials and textures on them. Most mesh tests build a mesh and pass it to one shared validity
 * check, then add what is special to the shape, such as faces that look outwards or up. The ground
 * test sorts triangles into a grid, once for the drawn meshes and once for the colliders, and
 * compares the heights at sampled points. Texture tests count or compare pixels and rely on exact
 * values of alpha and red. The theories run over the looks of the city, over the prop kinds or
 * over single letters.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Content.World;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.City;

public class CityMeshTests
{
    /// <summary>
    /// A mesh fit to draw: indices in range and in threes, 16-bit addressable, finite values, unit
    /// normals that agree with each triangle's clockwise winding, and per-vertex arrays of one length.
    /// </summary>
    internal static void AssertValid(Mesh m)
    {
        // The later loop reads three indices at a time, so a count that is not a multiple of three
        // would run past the end.
        Assert.True(m.Triangles.Length % 3 == 0, $"{m.Name}: index count {m.Triangles.Length}");
        // With 65535 vertices the highest index is 65534, which still fits in 16 bits.
        Assert.True(m.VertexCount <= 65535, $"{m.Name}: {m.VertexCount} vertices need 32-bit indices");
        // The array lengths are checked before the loop, which reads them all with the vertex
        // index.
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        Assert.Equal(m.VertexCount, m.Colors.Length);
        for (int i = 0; i < m.VertexCount; i++)
        {
            Vector3 v = m.Vertices[i], n = m.Normals[i];
            Vector2 uv = m.Uv[i];
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{m.Name}: vertex {i} is {v}");
            Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y), $"{m.Name}: uv {i} is {uv}");
            Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{m.Name}: normal {i} has length {n.Length()}");
        }
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            // The range checks come before the vertex reads, so a bad index is reported as a
            // failed assertion and not as an exception.
            Assert.InRange(a, 0, m.VertexCount - 1);
            Assert.InRange(b, 0, m.VertexCount - 1);
            Assert.InRange(c, 0, m.VertexCount - 1);
            Vector3 face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // Triangles with almost no area have no reliable direction and are skipped. For the
            // others the normal of the first corner must lie on the same side as the cross
            // product.
            if (face.LengthSquared() > 1e-10f)
            {
                Assert.True(Vector3.Dot(face, m.Normals[a]) > 0f, $"{m.Name}: triangle {t / 3} is wound against its normal");
            }
        }
        // A NaN extent fails here too, because comparisons with NaN are false.
        Assert.True(m.Bounds.Extents.X >= 0f && m.Bounds.Extents.Y >= 0f && m.Bounds.Extents.Z >= 0f);
    }

    public static TheoryData<CityLook> Looks => new() { CityLook.Day, CityLook.Dusk, CityLook.SnowyNight };

    /// <summary>Triangles by the 8 m cells of the ground they lie over, for finding what lies over a point.</summary>
    private sealed class TriangleGrid
    {
        /// <summary>
        /// A triangle is listed in every cell its bounding box touches, so a lookup needs to read
        /// only the one cell of the point.
        /// </summary>
        private readonly Dictionary<(int, int), List<(Vector3 a, Vector3 b, Vector3 c)>> cells = new();

        public void Add(Vector3 a, Vector3 b, Vector3 c)
        {
            // Walks the cells of the bounding box: a triangle from X 5 to 17 goes into cells 0, 1
            // and 2. It may land in a cell it does not quite reach, which costs time but no
            // correctness, as HeightsAt tests each triangle.
            for (int x = Cell(MathF.Min(a.X, MathF.Min(b.X, c.X))); x <= Cell(MathF.Max(a.X, MathF.Max(b.X, c.X))); x++)
            {
                for (int z = Cell(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))); z <= Cell(MathF.Max(a.Z, MathF.Max(b.Z, c.Z))); z++)
                {
                    if (!cells.TryGetValue((x, z), out List<(Vector3, Vector3, Vector3)>? list))
                    {
                        cells[(x, z)] = list = new();
                    }
                    list.Add((a, b, c));
                }
            }
        }

        /// <summary>
        /// Rounds down also below zero: -3 falls in cell -1, where a bare cast would put it in cell
        /// 0 together with 3.
        /// </summary>
        private static int Cell(float v) => (int)MathF.Floor(v / 8f);

        /// <summary>The heights of the faces that lie over (x, z), seen from above.</summary>
        public IEnumerable<float> HeightsAt(float x, float z)
        {
            // No triangles near the point gives an empty sequence, which the ground test takes as
            // having no ground there.
            if (!cells.TryGetValue((Cell(x), Cell(z)), out List<(Vector3 a, Vector3 b, Vector3 c)>? list))
            {
                yield break;
            }
            foreach ((Vector3 a, Vector3 b, Vector3 c) in list)
            {
                // Barycentric coordinates in the ground plane.
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                // The divisor is twice the signed area of the triangle seen from above. For an
                // upright wall it is zero, and the division below would fail to give usable
                // weights.
                if (MathF.Abs(d) < 1e-6f)
                {
                    continue;
                }
                float l0 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float l1 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                // The three weights add up to 1, so the last follows from the other two. At corner
                // a they are 1, 0 and 0, in the centroid a third each.
                float l2 = 1f - l0 - l1;
                // The slightly negative limit keeps a point on a shared edge from being missed by
                // both neighbours. It can then be reported twice, which does not matter to callers
                // that take a maximum or look for any match.
                if (l0 >= -1e-4f && l1 >= -1e-4f && l2 >= -1e-4f)
                {
                    // Blends the corner heights with the weights: corners at 0, 0 and 3 m give 1 m
                    // in the centroid.
                    yield return l0 * a.Y + l1 * b.Y + l2 * c.Y;
                }
            }
        }
    }

    [Fact]
    public void The_drawn_ground_lies_on_the_ground_the_bike_rides_on_level_or_climbing()
    {
        // Level ground is drawn in long quads while its collision stays in cells: the two must still agree.
        CityGeometry g = CityGeometry.For(CityLayout.ForSeed(1), CityLook.Day, null);
        // Takes in all the drawn meshes, roofs and walls included, so the comparison later looks
        // for any surface at the right height and not for the highest one.
        var drawn = new TriangleGrid();
        foreach ((string _, Material _, Mesh mesh, bool _, bool _) in g.RenderMeshes)
        {
            for (int t = 0; t < mesh.Triangles.Length; t += 3)
            {
                drawn.Add(mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            }
        }
        var solid = new TriangleGrid();
        foreach ((string _, Vector3[] v, int[] tris) in g.GroundColliders)
        {
            for (int t = 0; t < tris.Length; t += 3)
            {
                solid.Add(v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]);
            }
        }
        int checkedPoints = 0, climbing = 0;
        // The step of 3.7 m does not divide the 8 m cells of the grid, so samples fall on varying
        // places within a cell instead of repeating the same one.
        for (float x = -CityLayout.HalfSize + 1.3f; x < CityLayout.HalfSize; x += 3.7f)
        {
            for (float z = -CityLayout.HalfSize + 1.1f; z < CityLayout.HalfSize; z += 3.7f)
            {
                float[] ground = solid.HeightsAt(x, z).ToArray();
                // Points without a ground collider have nothing to compare and are left out of the
                // counts.
                if (ground.Length == 0)
                {
                    continue;
                }
                // Where colliders lie over one another, the highest is taken as the one that is
                // ridden on.
                float top = ground.Max();
                checkedPoints++;
                // Ground higher than 0.5 m counts as being on the hill.
                climbing += top > 0.5f ? 1 : 0;
                // A drawn face within 2 cm of the solid ground must exist; other faces above or
                // below it are allowed.
                Assert.True(drawn.HeightsAt(x, z).Any(h => MathF.Abs(h - top) < 0.02f), $"nothing drawn on the ground at ({x}, {top}, {z})");
            }
        }
        // Guards against a run that skips nearly every point and so proves nothing, and makes sure
        // sloping ground was part of it.
        Assert.True(checkedPoints > 10000 && climbing > 1000, $"{checkedPoints} points, {climbing} on the hill");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_city_mesh_is_valid(CityLook look)
    {
        // The snowy night is built with the event region, the other looks with null.
        CityGeometry g = CityGeometry.For(CityLayout.ForSeed(1), look, look == CityLook.SnowyNight ? CityLayout.DefaultEventRegion : null);
        Assert.NotEmpty(g.RenderMeshes);
        foreach ((string _, Material _, Mesh mesh, bool _, bool _) in g.RenderMeshes)
        {
            Assert.True(mesh.Triangles.Length > 0, $"{mesh.Name} is empty");
            AssertValid(mesh);
        }
        foreach ((string name, Vector3[] vertices, int[] triangles) in g.GroundColliders)
        {
            Assert.True(triangles.Length > 0 && triangles.Length % 3 == 0, name);
            Assert.All(triangles, i => Assert.InRange(i, 0, vertices.Length - 1));
            // One sum is enough to test three values, since a NaN or infinity in any of them
            // leaves the sum not finite.
            Assert.All(vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z), name));
        }
        foreach ((string name, List<(Vector3 center, Vector3 size)> boxes) in g.PropSolids)
        {
            Assert.All(boxes, b => Assert.True(b.size.X > 0f && b.size.Y > 0f && b.size.Z > 0f, name));
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Ground_surfaces_face_the_sky(CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        // Ground meshes are recognised by their material. This relies on CityMaterials.For giving
        // back the same set for a look, which a later test asserts; a new ground material must be
        // added here to be checked.
        var ground = new HashSet<Material> { m.Road, m.Crosswalk, m.Intersection, m.Sidewalk, m.Plaza, m.Grass, m.Dirt, m.Pitch, m.Water };
        CityGeometry g = CityGeometry.For(CityLayout.ForSeed(1), look, look == CityLook.SnowyNight ? CityLayout.DefaultEventRegion : null);
        int checkedMeshes = 0;
        foreach ((string _, Material material, Mesh mesh, bool _, bool _) in g.RenderMeshes)
        {
            if (!ground.Contains(material))
            {
                continue;
            }
            checkedMeshes++;
            for (int t = 0; t < mesh.Triangles.Length; t += 3)
            {
                Vector3 a = mesh.Vertices[mesh.Triangles[t]], b = mesh.Vertices[mesh.Triangles[t + 1]], c = mesh.Vertices[mesh.Triangles[t + 2]];
                Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // A Y above 0.85 allows a tilt of about 32 degrees. A triangle without area
                // normalizes to NaN and fails as well.
                Assert.True(n.Y > 0.85f, $"{mesh.Name}: ground triangle {t / 3} faces {n}");
            }
        }
        // If no material matched, the loop would check nothing and still pass, so a minimum number
        // of meshes is required.
        Assert.True(checkedMeshes > 20);
    }

    /// <summary>Primitive shapes whose faces must all look away from their middle.</summary>
    public static TheoryData<string, bool> Primitives()
    {
        var data = new TheoryData<string, bool>();
        // Each name needs a case of the same spelling in the switch of the test below, which has
        // no default.
        foreach (string s in new[] { "box", "boxuv", "cylinder", "cone", "sphere", "tube", "wedge", "hump", "extrude" })
        {
            data.Add(s, false);
            data.Add(s, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_face_outwards_even_when_mirrored(string shape, bool mirrored)
    {
        var b = new CityMeshBuilder();
        Vector3 center = new(1f, 2f, 3f);
        if (mirrored)
        {
            // A mirror reverses the winding of every triangle. The builder has to turn the order
            // back, or the faces would look inwards.
            b.Matrix = Matrix4x4.CreateScale(-1f, 1f, 1f);
        }
        var white = new Color32(255, 255, 255, 255);
        // A point inside the shape, against which each face is measured. Shapes not built around
        // the given centre set their own.
        Vector3 mid = center;
        switch (shape)
        {
            case "box": b.Box(center, new Vector3(2f, 1f, 3f), white); break;
            case "boxuv": b.BoxUv(center, new Vector3(2f, 1f, 3f), white, 0.5f); break;
            // The cylinder stands on the given point and is 2 high, so its middle lies 1 above.
            // The cone below has a top radius of 0 and uses a quarter of its height, 0.5.
            case "cylinder": b.Cylinder(center, 1f, 0.7f, 2f, 7, white); mid = center + new Vector3(0, 1f, 0); break;
            case "cone": b.Cylinder(center, 1f, 0f, 2f, 6, white); mid = center + new Vector3(0, 0.5f, 0); break;
            case "sphere": b.Sphere(center, new Vector3(1f, 0.6f, 1.4f), 4, 8, white); break;
            // The inner point is halfway between the two ends: half of (2, 1, -1) is (1, 0.5,
            // -0.5).
            case "tube": b.Tube(center, center + new Vector3(2f, 1f, -1f), 0.3f, 6, white, true); mid = center + new Vector3(1f, 0.5f, -0.5f); break;
            // The wedge, like the hump and the extrusion, takes no centre, so its inner point is
            // given in the shape's own coordinates.
            case "wedge": b.Wedge(2f, 4f, 1f, white, white); mid = new Vector3(0f, 0.3f, 2.5f); break;
            case "hump": b.Hump(2f, 4f, 1f, 3f, 1.5f, 0.5f, white, white); mid = new Vector3(0f, 0f, 4f); break;
            case "extrude":
                b.ExtrudeConvex(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1.5f), new Vector2(1.5f, 0.5f) }, 0.5f, white, white);
                mid = new Vector3(0.6f, 0.7f, 0.25f);
                break;
        }
        if (mirrored)
        {
            // The inner point was written for the unmirrored shape and has to follow the matrix to
            // the other side of X = 0.
            mid.X = -mid.X;
        }
        Mesh mesh = b.ToMesh(shape);
        AssertValid(mesh);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[t]], p1 = mesh.Vertices[mesh.Triangles[t + 1]], p2 = mesh.Vertices[mesh.Triangles[t + 2]];
            Vector3 n = Vector3.Cross(p1 - a, p2 - a);
            Vector3 c = (a + p1 + p2) / 3f;
            // The face normal must point the same way as the line from the inner point to the
            // face. Zero fails too, so triangles without area are not accepted here.
            Assert.True(Vector3.Dot(n, c - mid) > 0f, $"{shape}: face {t / 3} at {c} faces {n}, towards the middle");
        }
    }

    [Theory]
    [MemberData(nameof(AllProps))]
    public void A_far_model_is_plainer_and_takes_the_same_room(PropKind kind, CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        for (int variant = 0; variant < 4; variant++)
        {
            Model full = StreetProps.Get(kind, variant, m), far = StreetProps.GetFar(kind, variant, m);
            if (!StreetProps.HasFarModel(kind, variant))
            {
                // A variant without its own far model must return the very same instance as the
                // near one, so there is nothing further to compare.
                Assert.Same(full, far);
                continue;
            }
            foreach (Mesh mesh in far.Meshes)
            {
                AssertValid(mesh);
            }
            int Tris(Model md) => md.Meshes.Sum(x => x.Triangles.Length / 3);
            // The far model may have at most half the triangles: 50 when the near one has 100.
            Assert.True(Tris(far) * 2 <= Tris(full), $"{kind} {variant}: {Tris(far)} triangles far, {Tris(full)} near");
            // Seen from afar the swap must not show: the plain model fills about the same box.
            Vector3 d0 = far.Bounds.Min - full.Bounds.Min, d1 = far.Bounds.Max - full.Bounds.Max;
            // The allowed shift of each box corner is 15% of the box's diagonal. A box of 1 by 2
            // by 2 m has a diagonal of 3 m, so 0.45 m.
            float slack = 0.15f * full.Bounds.Size.Length();
            Assert.True(d0.Length() < slack && d1.Length() < slack, $"{kind} {variant}: far {far.Bounds.Min}..{far.Bounds.Max}, near {full.Bounds.Min}..{full.Bounds.Max}");
        }
    }

    [Theory]
    [InlineData('G')]
    [InlineData('R')]
    [InlineData('A')]
    [InlineData('U')]
    [InlineData('_')]
    [InlineData('O')]
    [InlineData('r')]
    [InlineData('v')]
    public void Letter_faces_look_out_of_the_letter(char c)
    {
        var b = new CityMeshBuilder();
        Letters.Extrude(b, c, new Color32(255, 255, 255, 255));
        Mesh mesh = b.ToMesh(c.ToString());
        AssertValid(mesh);
        // The letter is centred on X, so its left edge lies half the grid's width to the left of
        // zero. Vertically it starts at Y = 0.
        float ox = -Letters.GridWidth * Letters.Cell * 0.5f;
        bool Solid(Vector3 p)
        {
            // Beyond half the depth, to the front or the back, nothing is solid, whatever the cell
            // says.
            if (MathF.Abs(p.Z) > Letters.Depth * 0.5f)
            {
                return false;
            }
            int gx = (int)MathF.Floor((p.X - ox) / Letters.Cell);
            // Grid rows count down from the top while Y grows upwards. A point in the lowest cell
            // gives 0 from the floor and so the last row, GridHeight - 1.
            int gy = Letters.GridHeight - 1 - (int)MathF.Floor(p.Y / Letters.Cell);
            // A step out of a face at the rim can give a column of -1 or one past the last, so
            // Filled has to answer false outside the grid.
            return Letters.Filled(c, gx, gy);
        }
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[t]], p1 = mesh.Vertices[mesh.Triangles[t + 1]], p2 = mesh.Vertices[mesh.Triangles[t + 2]];
            Vector3 n = Vector3.Normalize(Vector3.Cross(p1 - a, p2 - a));
            Vector3 centre = (a + p1 + p2) / 3f;
            // A step out along the normal leaves the letter; a small step in stays inside it.
            // Chamfers cut a cell's corner, so their outside lies in the diagonal neighbour.
            bool diagonal = MathF.Abs(n.X) > 0.3f && MathF.Abs(n.Y) > 0.3f;
            // On a diagonal the step is split over both axes: 0.6 of a cell moves about 0.42 along
            // each, enough to get past the cut corner, where 0.3 would move only 0.21.
            float outStep = (diagonal ? 0.6f : 0.3f) * Letters.Cell;
            Assert.False(Solid(centre + n * outStep), $"'{c}': face {t / 3} at {centre} faces into the letter");
            // The inward step is shorter, a fifth of a cell, so that it does not come out on the
            // far side of a narrow piece.
            Assert.True(Solid(centre - n * 0.2f * Letters.Cell), $"'{c}': face {t / 3} at {centre} faces away from solid");
        }
    }

    [Fact]
    public void A_ring_faces_up_and_a_double_sheet_both_ways()
    {
        var b = new CityMeshBuilder();
        b.Ring(0.1f, 1f, 2f, 12, new Color32(1, 2, 3, 255));
        Mesh ring = b.ToMesh("ring");
        AssertValid(ring);
        Assert.All(ring.Normals, n => Assert.True(n.Y > 0.999f));
        // The builder keeps its geometry after ToMesh, so it is emptied before the next shape;
        // otherwise the ring could end up in the sheet's mesh.
        b.Clear();
        b.DoubleQuad(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), new Color32(1, 2, 3, 255));
        Mesh sheet = b.ToMesh("sheet");
        // A vertex carries one normal, so finding both directions shows that each side of the
        // sheet has vertices of its own.
        Assert.Contains(sheet.Normals, n => n.Z > 0.99f);
        Assert.Contains(sheet.Normals, n => n.Z < -0.99f);
    }

    public static TheoryData<PropKind, CityLook> AllProps()
    {
        var data = new TheoryData<PropKind, CityLook>();
        // Reads the kinds from the enum, so a new kind is covered by both prop tests without a
        // change here.
        foreach (PropKind k in Enum.GetValues<PropKind>())
        {
            data.Add(k, CityLook.Day);
            data.Add(k, CityLook.SnowyNight);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllProps))]
    public void Every_prop_model_is_valid_and_stands_on_the_ground(PropKind kind, CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        Model model = StreetProps.Get(kind, 1, m);
        Assert.NotEmpty(model.Parts);
        foreach (Mesh mesh in model.Meshes)
        {
            AssertValid(mesh);
        }
        var b = model.Bounds;
        // Boats and ships float on the water with their hulls below; everything else stands on y = 0.
        if (kind is not (PropKind.Boat or PropKind.Ship))
        {
            // The lowest point may be off by 5 cm; more would leave the prop hanging or sunk in
            // the ground.
            Assert.True(MathF.Abs(b.Min.Y) < 0.05f, $"{kind} starts at {b.Min.Y:0.00}");
        }
        Assert.True(b.Size.Y > 0.2f && b.Size.Y < 40f, $"{kind} is {b.Size.Y:0.0} m tall");
        Assert.All(model.Colliders, c => Assert.True(c.size.X > 0f && c.size.Y > 0f && c.size.Z > 0f));
        // Props that stop a rider have a collider; the ship and boats are out in the water.
        Assert.Equal(kind is not (PropKind.Boat or PropKind.Ship), model.Colliders.Count > 0);
    }

    [Theory]
    [InlineData('G')]
    [InlineData('R')]
    [InlineData('A')]
    [InlineData('U')]
    [InlineData('_')]
    [InlineData('O')]
    [InlineData('r')]
    [InlineData('v')]
    public void Letters_are_solid_models_with_a_matching_icon(char c)
    {
        Assert.True(Letters.IsLetter(c));
        Model model = Letters.Model(c, CityMaterials.For(CityLook.Day));
        // Single throws if the letter has no mesh or more than one, so this also checks that it is
        // one piece.
        Mesh mesh = model.Meshes.Single();
        AssertValid(mesh);
        var b = model.Bounds;
        // The model must stay within its grid of cells; the small addition allows for rounding.
        Assert.True(b.Size.X <= Letters.GridWidth * Letters.Cell + 1e-3f && b.Size.Y <= Letters.GridHeight * Letters.Cell + 1e-3f);
        Assert.Equal(Letters.Depth, b.Size.Z, 1e-3f);
        // Every filled cell shows on the icon, and nothing else does (outline aside).
        int filled = 0;
        for (int x = 0; x < Letters.GridWidth; x++)
        {
            for (int y = 0; y < Letters.GridHeight; y++)
            {
                filled += Letters.Filled(c, x, y) ? 1 : 0;
            }
        }
        Texture2D icon = Letters.Icon(c);
        Color32 col = Letters.ColorOf(c);
        // Counts opaque pixels whose red is not 30, the value that sets the outline apart. A
        // letter colour with a red of 30 would be taken for outline and break the count.
        int coloured = icon.Pixels.Count(p => p.A == 255 && p.R != 30);
        // A filled cell covers 36 pixels on the icon, so a letter of 10 cells must show 360.
        Assert.Equal(filled * 36, coloured);
        Assert.Equal(Letters.NameOf(c), c.ToString());
        Assert.NotEqual(0, col.R + col.G + col.B);
    }

    [Fact]
    public void The_two_letter_sets_spell_their_names_and_differ_in_shape()
    {
        // Order and case matter: the sets are compared as the text they spell, and the second
        // begins with an underscore.
        Assert.Equal("GRAU", new string(Letters.GrauSet));
        Assert.Equal("_Orv", new string(Letters.OrvSet));
        // Writes each letter's grid row by row as a string of # and dots, the column from the
        // remainder and the row from the quotient. Two letters with the same cells would give
        // equal strings and lower the distinct count.
        var shapes = Letters.GrauSet.Concat(Letters.OrvSet)
            .Select(c => string.Concat(Enumerable.Range(0, Letters.GridWidth * Letters.GridHeight).Select(i => Letters.Filled(c, i % Letters.GridWidth, i / Letters.GridWidth) ? '#' : '.')))
            .ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    [Fact]
    public void Every_sign_text_has_glyphs_and_fits_the_atlas()
    {
        // The atlas holds two signs in each row, so the list may be at most twice as long as the
        // rows.
        Assert.True(Textures.SignList.Length <= Textures.SignRows * 2);
        foreach (Textures.SignStyle s in Textures.SignList)
        {
            Assert.All(s.Text, ch => Assert.True(SignFont.HasGlyph(ch), $"no glyph for '{ch}' in \"{s.Text}\""));
            Assert.True(SignFont.MeasureWidth(s.Text) <= 240, $"\"{s.Text}\" is too wide for its sign");
            // A negative index would mean that the text cannot be found in the atlas.
            Assert.True(Textures.SignIndex(s.Text) >= 0);
        }
        // A HasGlyph that accepted every character would pass the checks above, so one without a
        // glyph is tried as well.
        Assert.False(SignFont.HasGlyph('€'));
    }

    /// <summary>
    /// Sizes are in pixels after scaling. "AB" measures 11 (two letters of 5 and a gap of 1), so 22
    /// at scale 2, and 7 rows become 14. The cedilla adds one row and the acute accent two.
    /// </summary>
    [Theory]
    [InlineData("A", 0, 5, 7, 1)]
    [InlineData("AB", 3, 22, 14, 2)]
    [InlineData("Ç", 0, 5, 8, 1)]
    [InlineData("Á", 0, 5, 9, 1)]
    public void Pixel_text_lands_where_measured(string text, int x, int width, int rows, int scale)
    {
        var t = new Texture2D(64, 32);
        SignFont.DrawText(t, text, x, 20, scale, new Color32(255, 0, 0, 255));
        // The limits start reversed, so the first painted pixel sets all four. If nothing is
        // painted they stay that way and the assertions fail.
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = 0; y < t.Height; y++)
        {
            for (int i = 0; i < t.Width; i++)
            {
                if (t.GetPixel(i, y).R == 255)
                {
                    minX = Math.Min(minX, i);
                    maxX = Math.Max(maxX, i);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        // MeasureWidth works in unscaled pixels, so the scale is applied here.
        Assert.Equal(SignFont.MeasureWidth(text) * scale, width);
        Assert.Equal(x, minX);
        // The last column is included: text from 3 with a width of 22 ends at 24.
        Assert.Equal(x + width - 1, maxX);
        Assert.Equal(rows, maxY - minY + 1);
    }

    [Fact]
    public void Night_facades_light_some_windows_and_keep_the_day_facade_elsewhere()
    {
        foreach (FacadeStyle s in Enum.GetValues<FacadeStyle>())
        {
            Texture2D night = Textures.FacadeNight(s), day = Textures.Facade(s);
            Assert.Equal(day.Width, night.Width);
            Assert.Equal(day.Height, night.Height);
            // Alpha 0 marks a lit window in the night texture; it is a marker for glow and not
            // transparency.
            int glowing = night.Pixels.Count(p => p.A == 0);
            Assert.True(glowing > 0, $"{s}: no lit windows");
            Assert.True(glowing < night.Pixels.Length / 2, $"{s}: the lit windows cover the walls");
            for (int i = 0; i < night.Pixels.Length; i++)
            {
                if (night.Pixels[i].A != 0)
                {
                    // Outside the lit windows a pixel must equal the day's in all channels, so the
                    // night texture carries no darkening of its own.
                    Assert.Equal(day.Pixels[i], night.Pixels[i]);
                }
            }
            // The day texture is opaque throughout, so no pixel of it can be mistaken for a lit
            // window.
            Assert.All(day.Pixels, p => Assert.Equal(255, p.A));
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Facades_glow_in_their_lit_windows_only_at_dusk_and_night(CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        Assert.All(m.Facades, f =>
        {
            Assert.Equal(look != CityLook.Day, f.TextureGlow);
            // Lit windows have alpha 0, so with alpha blending they would turn into holes in the
            // wall; the material has to stay opaque.
            Assert.Equal(BlendMode.Opaque, f.Blend);
            Assert.True(f.IsLit);
        });
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_textured_material_has_a_plain_low_partner(CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        // The two lists are paired by index, so they must be equally long and in the same order.
        // The name check in the loop catches a partner in the wrong place.
        Assert.Equal(m.NormalSet.Count, m.LowSet.Count);
        Assert.Equal(m.NormalSet.Count, m.NormalSet.Distinct().Count());
        for (int i = 0; i < m.NormalSet.Count; i++)
        {
            Assert.NotNull(m.NormalSet[i].Texture);
            Assert.Null(m.LowSet[i].Texture);
            // Both partners must treat vertex colours alike, or switching to the plain material
            // would change the tint of the mesh.
            Assert.Equal(m.NormalSet[i].VertexColors, m.LowSet[i].VertexColors);
            Assert.StartsWith(m.NormalSet[i].Name, m.LowSet[i].Name);
            // The plain colour is the texture's average, not white.
            Assert.True(m.LowSet[i].Color.R + m.LowSet[i].Color.G + m.LowSet[i].Color.B < 2.95f, m.LowSet[i].Name);
        }
        // A second call for the same look must return the same instance. Code that compares
        // materials, like the ground test above, depends on it.
        Assert.Same(m, CityMaterials.For(look));
    }
}
