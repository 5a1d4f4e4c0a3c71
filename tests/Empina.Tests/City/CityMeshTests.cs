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
        Assert.True(m.triangles.Length % 3 == 0, $"{m.name}: index count {m.triangles.Length}");
        Assert.True(m.vertexCount <= 65535, $"{m.name}: {m.vertexCount} vertices need 32-bit indices");
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.Equal(m.vertexCount, m.colors.Length);
        for (int i = 0; i < m.vertexCount; i++)
        {
            Vector3 v = m.vertices[i], n = m.normals[i];
            Vector2 uv = m.uv[i];
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{m.name}: vertex {i} is {v}");
            Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y), $"{m.name}: uv {i} is {uv}");
            Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{m.name}: normal {i} has length {n.Length()}");
        }
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
            Assert.InRange(a, 0, m.vertexCount - 1);
            Assert.InRange(b, 0, m.vertexCount - 1);
            Assert.InRange(c, 0, m.vertexCount - 1);
            Vector3 face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            if (face.LengthSquared() > 1e-10f)
            {
                Assert.True(Vector3.Dot(face, m.normals[a]) > 0f, $"{m.name}: triangle {t / 3} is wound against its normal");
            }
        }
        Assert.True(m.bounds.extents.X >= 0f && m.bounds.extents.Y >= 0f && m.bounds.extents.Z >= 0f);
    }

    public static TheoryData<CityLook> Looks => new() { CityLook.Day, CityLook.Dusk, CityLook.SnowyNight };

    /// <summary>Triangles by the 8 m cells of the ground they lie over, for finding what lies over a point.</summary>
    private sealed class TriangleGrid
    {
        private readonly Dictionary<(int, int), List<(Vector3 a, Vector3 b, Vector3 c)>> cells = new();

        public void Add(Vector3 a, Vector3 b, Vector3 c)
        {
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

        private static int Cell(float v) => (int)MathF.Floor(v / 8f);

        /// <summary>The heights of the faces that lie over (x, z), seen from above.</summary>
        public IEnumerable<float> HeightsAt(float x, float z)
        {
            if (!cells.TryGetValue((Cell(x), Cell(z)), out List<(Vector3 a, Vector3 b, Vector3 c)>? list))
            {
                yield break;
            }
            foreach ((Vector3 a, Vector3 b, Vector3 c) in list)
            {
                // Barycentric coordinates in the ground plane.
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-6f)
                {
                    continue;
                }
                float l0 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float l1 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                float l2 = 1f - l0 - l1;
                if (l0 >= -1e-4f && l1 >= -1e-4f && l2 >= -1e-4f)
                {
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
        var drawn = new TriangleGrid();
        foreach ((string _, Material _, Mesh mesh, bool _, bool _) in g.renderMeshes)
        {
            for (int t = 0; t < mesh.triangles.Length; t += 3)
            {
                drawn.Add(mesh.vertices[mesh.triangles[t]], mesh.vertices[mesh.triangles[t + 1]], mesh.vertices[mesh.triangles[t + 2]]);
            }
        }
        var solid = new TriangleGrid();
        foreach ((string _, Vector3[] v, int[] tris) in g.groundColliders)
        {
            for (int t = 0; t < tris.Length; t += 3)
            {
                solid.Add(v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]);
            }
        }
        int checkedPoints = 0, climbing = 0;
        for (float x = -CityLayout.HalfSize + 1.3f; x < CityLayout.HalfSize; x += 3.7f)
        {
            for (float z = -CityLayout.HalfSize + 1.1f; z < CityLayout.HalfSize; z += 3.7f)
            {
                float[] ground = solid.HeightsAt(x, z).ToArray();
                if (ground.Length == 0)
                {
                    continue;
                }
                float top = ground.Max();
                checkedPoints++;
                climbing += top > 0.5f ? 1 : 0;
                Assert.True(drawn.HeightsAt(x, z).Any(h => MathF.Abs(h - top) < 0.02f), $"nothing drawn on the ground at ({x}, {top}, {z})");
            }
        }
        Assert.True(checkedPoints > 10000 && climbing > 1000, $"{checkedPoints} points, {climbing} on the hill");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_city_mesh_is_valid(CityLook look)
    {
        CityGeometry g = CityGeometry.For(CityLayout.ForSeed(1), look, look == CityLook.SnowyNight ? CityLayout.EventRegion : null);
        Assert.NotEmpty(g.renderMeshes);
        foreach ((string _, Material _, Mesh mesh, bool _, bool _) in g.renderMeshes)
        {
            Assert.True(mesh.triangles.Length > 0, $"{mesh.name} is empty");
            AssertValid(mesh);
        }
        foreach ((string name, Vector3[] vertices, int[] triangles) in g.groundColliders)
        {
            Assert.True(triangles.Length > 0 && triangles.Length % 3 == 0, name);
            Assert.All(triangles, i => Assert.InRange(i, 0, vertices.Length - 1));
            Assert.All(vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z), name));
        }
        foreach ((string name, List<(Vector3 center, Vector3 size)> boxes) in g.propSolids)
        {
            Assert.All(boxes, b => Assert.True(b.size.X > 0f && b.size.Y > 0f && b.size.Z > 0f, name));
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Ground_surfaces_face_the_sky(CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        var ground = new HashSet<Material> { m.road, m.crosswalk, m.intersection, m.sidewalk, m.plaza, m.grass, m.dirt, m.pitch, m.water };
        CityGeometry g = CityGeometry.For(CityLayout.ForSeed(1), look, look == CityLook.SnowyNight ? CityLayout.EventRegion : null);
        int checkedMeshes = 0;
        foreach ((string _, Material material, Mesh mesh, bool _, bool _) in g.renderMeshes)
        {
            if (!ground.Contains(material))
            {
                continue;
            }
            checkedMeshes++;
            for (int t = 0; t < mesh.triangles.Length; t += 3)
            {
                Vector3 a = mesh.vertices[mesh.triangles[t]], b = mesh.vertices[mesh.triangles[t + 1]], c = mesh.vertices[mesh.triangles[t + 2]];
                Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                Assert.True(n.Y > 0.85f, $"{mesh.name}: ground triangle {t / 3} faces {n}");
            }
        }
        Assert.True(checkedMeshes > 20);
    }

    /// <summary>Primitive shapes whose faces must all look away from their middle.</summary>
    public static TheoryData<string, bool> Primitives()
    {
        var data = new TheoryData<string, bool>();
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
            b.matrix = Matrix4x4.CreateScale(-1f, 1f, 1f);
        }
        var white = new Color32(255, 255, 255, 255);
        Vector3 mid = center;
        switch (shape)
        {
            case "box": b.Box(center, new Vector3(2f, 1f, 3f), white); break;
            case "boxuv": b.BoxUv(center, new Vector3(2f, 1f, 3f), white, 0.5f); break;
            case "cylinder": b.Cylinder(center, 1f, 0.7f, 2f, 7, white); mid = center + new Vector3(0, 1f, 0); break;
            case "cone": b.Cylinder(center, 1f, 0f, 2f, 6, white); mid = center + new Vector3(0, 0.5f, 0); break;
            case "sphere": b.Sphere(center, new Vector3(1f, 0.6f, 1.4f), 4, 8, white); break;
            case "tube": b.Tube(center, center + new Vector3(2f, 1f, -1f), 0.3f, 6, white, true); mid = center + new Vector3(1f, 0.5f, -0.5f); break;
            case "wedge": b.Wedge(2f, 4f, 1f, white, white); mid = new Vector3(0f, 0.3f, 2.5f); break;
            case "hump": b.Hump(2f, 4f, 1f, 3f, 1.5f, 0.5f, white, white); mid = new Vector3(0f, 0f, 4f); break;
            case "extrude":
                b.ExtrudeConvex(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1.5f), new Vector2(1.5f, 0.5f) }, 0.5f, white, white);
                mid = new Vector3(0.6f, 0.7f, 0.25f);
                break;
        }
        if (mirrored)
        {
            mid.X = -mid.X;
        }
        Mesh mesh = b.ToMesh(shape);
        AssertValid(mesh);
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            Vector3 a = mesh.vertices[mesh.triangles[t]], p1 = mesh.vertices[mesh.triangles[t + 1]], p2 = mesh.vertices[mesh.triangles[t + 2]];
            Vector3 n = Vector3.Cross(p1 - a, p2 - a);
            Vector3 c = (a + p1 + p2) / 3f;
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
                Assert.Same(full, far);
                continue;
            }
            foreach (Mesh mesh in far.Meshes)
            {
                AssertValid(mesh);
            }
            int Tris(Model md) => md.Meshes.Sum(x => x.triangles.Length / 3);
            Assert.True(Tris(far) * 2 <= Tris(full), $"{kind} {variant}: {Tris(far)} triangles far, {Tris(full)} near");
            // Seen from afar the swap must not show: the plain model fills about the same box.
            Vector3 d0 = far.bounds.min - full.bounds.min, d1 = far.bounds.max - full.bounds.max;
            float slack = 0.15f * full.bounds.size.Length();
            Assert.True(d0.Length() < slack && d1.Length() < slack, $"{kind} {variant}: far {far.bounds.min}..{far.bounds.max}, near {full.bounds.min}..{full.bounds.max}");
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
        float ox = -Letters.GridWidth * Letters.Cell * 0.5f;
        bool Solid(Vector3 p)
        {
            if (MathF.Abs(p.Z) > Letters.Depth * 0.5f)
            {
                return false;
            }
            int gx = (int)MathF.Floor((p.X - ox) / Letters.Cell);
            int gy = Letters.GridHeight - 1 - (int)MathF.Floor(p.Y / Letters.Cell);
            return Letters.Filled(c, gx, gy);
        }
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            Vector3 a = mesh.vertices[mesh.triangles[t]], p1 = mesh.vertices[mesh.triangles[t + 1]], p2 = mesh.vertices[mesh.triangles[t + 2]];
            Vector3 n = Vector3.Normalize(Vector3.Cross(p1 - a, p2 - a));
            Vector3 centre = (a + p1 + p2) / 3f;
            // A step out along the normal leaves the letter; a small step in stays inside it.
            // Chamfers cut a cell's corner, so their outside lies in the diagonal neighbour.
            bool diagonal = MathF.Abs(n.X) > 0.3f && MathF.Abs(n.Y) > 0.3f;
            float outStep = (diagonal ? 0.6f : 0.3f) * Letters.Cell;
            Assert.False(Solid(centre + n * outStep), $"'{c}': face {t / 3} at {centre} faces into the letter");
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
        Assert.All(ring.normals, n => Assert.True(n.Y > 0.999f));
        b.Clear();
        b.DoubleQuad(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), new Color32(1, 2, 3, 255));
        Mesh sheet = b.ToMesh("sheet");
        Assert.Contains(sheet.normals, n => n.Z > 0.99f);
        Assert.Contains(sheet.normals, n => n.Z < -0.99f);
    }

    public static TheoryData<PropKind, CityLook> AllProps()
    {
        var data = new TheoryData<PropKind, CityLook>();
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
        Assert.NotEmpty(model.parts);
        foreach (Mesh mesh in model.Meshes)
        {
            AssertValid(mesh);
        }
        var b = model.bounds;
        // Boats and ships float on the water with their hulls below; everything else stands on y = 0.
        if (kind is not (PropKind.Boat or PropKind.Ship))
        {
            Assert.True(MathF.Abs(b.min.Y) < 0.05f, $"{kind} starts at {b.min.Y:0.00}");
        }
        Assert.True(b.size.Y > 0.2f && b.size.Y < 40f, $"{kind} is {b.size.Y:0.0} m tall");
        Assert.All(model.colliders, c => Assert.True(c.size.X > 0f && c.size.Y > 0f && c.size.Z > 0f));
        // Props that stop a rider have a collider; the ship and boats are out in the water.
        Assert.Equal(kind is not (PropKind.Boat or PropKind.Ship), model.colliders.Count > 0);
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
        Mesh mesh = model.Meshes.Single();
        AssertValid(mesh);
        var b = model.bounds;
        Assert.True(b.size.X <= Letters.GridWidth * Letters.Cell + 1e-3f && b.size.Y <= Letters.GridHeight * Letters.Cell + 1e-3f);
        Assert.Equal(Letters.Depth, b.size.Z, 1e-3f);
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
        int coloured = icon.pixels.Count(p => p.a == 255 && p.r != 30);
        Assert.Equal(filled * 36, coloured);
        Assert.Equal(Letters.NameOf(c), c.ToString());
        Assert.NotEqual(0, col.r + col.g + col.b);
    }

    [Fact]
    public void The_two_letter_sets_spell_their_names_and_differ_in_shape()
    {
        Assert.Equal("GRAU", new string(Letters.GrauSet));
        Assert.Equal("_Orv", new string(Letters.OrvSet));
        var shapes = Letters.GrauSet.Concat(Letters.OrvSet)
            .Select(c => string.Concat(Enumerable.Range(0, Letters.GridWidth * Letters.GridHeight).Select(i => Letters.Filled(c, i % Letters.GridWidth, i / Letters.GridWidth) ? '#' : '.')))
            .ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    [Fact]
    public void Every_sign_text_has_glyphs_and_fits_the_atlas()
    {
        Assert.True(Textures.SignList.Length <= Textures.SignRows * 2);
        foreach (Textures.SignStyle s in Textures.SignList)
        {
            Assert.All(s.text, ch => Assert.True(SignFont.HasGlyph(ch), $"no glyph for '{ch}' in \"{s.text}\""));
            Assert.True(SignFont.MeasureWidth(s.text) <= 240, $"\"{s.text}\" is too wide for its sign");
            Assert.True(Textures.SignIndex(s.text) >= 0);
        }
        Assert.False(SignFont.HasGlyph('€'));
    }

    [Theory]
    [InlineData("A", 0, 5, 7, 1)]
    [InlineData("AB", 3, 22, 14, 2)]
    [InlineData("Ç", 0, 5, 8, 1)]
    [InlineData("Á", 0, 5, 9, 1)]
    public void Pixel_text_lands_where_measured(string text, int x, int width, int rows, int scale)
    {
        var t = new Texture2D(64, 32);
        SignFont.DrawText(t, text, x, 20, scale, new Color32(255, 0, 0, 255));
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = 0; y < t.height; y++)
        {
            for (int i = 0; i < t.width; i++)
            {
                if (t.GetPixel(i, y).r == 255)
                {
                    minX = Math.Min(minX, i);
                    maxX = Math.Max(maxX, i);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        Assert.Equal(SignFont.MeasureWidth(text) * scale, width);
        Assert.Equal(x, minX);
        Assert.Equal(x + width - 1, maxX);
        Assert.Equal(rows, maxY - minY + 1);
    }

    [Fact]
    public void Night_facades_light_some_windows_and_keep_the_day_facade_elsewhere()
    {
        foreach (FacadeStyle s in Enum.GetValues<FacadeStyle>())
        {
            Texture2D night = Textures.FacadeNight(s), day = Textures.Facade(s);
            Assert.Equal(day.width, night.width);
            Assert.Equal(day.height, night.height);
            int glowing = night.pixels.Count(p => p.a == 0);
            Assert.True(glowing > 0, $"{s}: no lit windows");
            Assert.True(glowing < night.pixels.Length / 2, $"{s}: the lit windows cover the walls");
            for (int i = 0; i < night.pixels.Length; i++)
            {
                if (night.pixels[i].a != 0)
                {
                    Assert.Equal(day.pixels[i], night.pixels[i]);
                }
            }
            Assert.All(day.pixels, p => Assert.Equal(255, p.a));
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Facades_glow_in_their_lit_windows_only_at_dusk_and_night(CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        Assert.All(m.facades, f =>
        {
            Assert.Equal(look != CityLook.Day, f.textureGlow);
            Assert.Equal(BlendMode.Opaque, f.blend);
            Assert.True(f.lit);
        });
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_textured_material_has_a_plain_low_partner(CityLook look)
    {
        CityMaterials m = CityMaterials.For(look);
        Assert.Equal(m.normalSet.Count, m.lowSet.Count);
        Assert.Equal(m.normalSet.Count, m.normalSet.Distinct().Count());
        for (int i = 0; i < m.normalSet.Count; i++)
        {
            Assert.NotNull(m.normalSet[i].texture);
            Assert.Null(m.lowSet[i].texture);
            Assert.Equal(m.normalSet[i].vertexColors, m.lowSet[i].vertexColors);
            Assert.StartsWith(m.normalSet[i].name, m.lowSet[i].name);
            // The plain colour is the texture's average, not white.
            Assert.True(m.lowSet[i].color.r + m.lowSet[i].color.g + m.lowSet[i].color.b < 2.95f, m.lowSet[i].name);
        }
        Assert.Same(m, CityMaterials.For(look));
    }
}
