using System.Numerics;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;
using Raylib_cs;

namespace Empina.Platform.Rendering;

public sealed partial class SceneRenderer
{
    // ---------------------------------------------------------------- shadows

    /// <summary>
    /// The sphere that holds the part of the view nearer than the shadow distance: the light camera is
    /// fitted around it, so the map keeps its size as the camera turns.
    /// </summary>
    private static (Vector3 center, float radius) ShadowSphere(Transform cam, float fov, float aspect, float distance)
    {
        float tanY = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        float tanX = tanY * aspect;
        float k = tanX * tanX + tanY * tanY;
        float z = distance * (1f + k) * 0.5f;
        float radius;
        if (z > distance)
        {
            z = distance;
            radius = MathF.Sqrt(k) * distance;
        }
        else
        {
            radius = z;
        }
        radius = MathF.Max(radius, 1f);
        return (cam.Position + Vector3.Transform(Vector3.UnitZ, cam.Rotation) * z, radius);
    }

    /// <summary>An orthographic light camera around a sphere, moved in whole texels so shadow edges do not crawl.</summary>
    private Matrix4x4 LightMatrix(Quaternion sunRotation, Vector3 center, float radius)
    {
        Matrix4x4 lightView = CameraMath.View(Vector3.Zero, sunRotation);
        Vector3 c = Vector3.Transform(center, lightView);
        float texel = 2f * radius / Math.Max(1, shadowSize);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        // Casters up to 150 m towards the sun from the sphere still throw their shadows into it.
        float near = -c.Z - radius - 150f;
        float far = -c.Z + radius;
        return lightView * CameraMath.Orthographic(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, near, far);
    }

    private void BeginDepth(uint fbo)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Gl.PolygonOffset(true, 1.5f, 3f);
        Rlgl.EnableShader(depth.Id);
        Uniform.Set(depth.ViewProj, lightViewProj);
        Matrix4x4 identity = Matrix4x4.Identity;
        Uniform.Set(depth.Model, identity);
    }

    private static void EndDepth()
    {
        Gl.PolygonOffset(false, 0f, 0f);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The shadows of the static batches, into the kept map: each material's tiles in the light's view in one call.</summary>
    private void DrawStaticShadowMap(in Frustum light)
    {
        BeginDepth(staticShadowFbo);
        Rlgl.ClearScreenBuffers();
        DrawStaticCasters(light);
        EndDepth();
    }

    private void DrawStaticCasters(in Frustum light)
    {
        IReadOnlyList<StaticBatcher.Batch> batches = batcher.Batches;
        arenasInUse.Clear();
        int stamp = -frame - 1;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            StaticBatcher.Batch b = batches[bi];
            if (!b.Drawable || !b.Key.CastShadows || !light.Intersects(b.Bounds))
            {
                continue;
            }
            GpuArena a = b.Arena!;
            bool any = false;
            for (int ti = 0; ti < b.TileCount; ti++)
            {
                ref StaticBatcher.Tile t = ref b.Tiles[ti];
                t.Visible = light.Intersects(t.Bounds);
                any |= t.Visible;
            }
            if (!any)
            {
                continue;
            }
            if (a.RangeStamp != stamp)
            {
                a.RangeStamp = stamp;
                a.BeginRanges();
                arenasInUse.Add(a);
            }
            // Every face, both sides: the depth pass draws back faces too.
            EmitRanges(b, a, false);
        }
        foreach (GpuArena a in arenasInUse)
        {
            a.DrawRanges();
            Stats.ShadowTriangles += a.RangeIndices / 3;
            Stats.DrawCalls++;
            Stats.ShadowDrawCalls++;
            Stats.StaticDrawCalls++;
        }
        // The view's ranges are gathered again after this.
        foreach (GpuArena a in arenasInUse)
        {
            a.RangeStamp = int.MinValue;
        }
        arenasInUse.Clear();
    }

    /// <summary>
    /// The map the view reads: with the kept map of the static geometry, a copy of it with the objects
    /// that move drawn over it (or the kept map itself when nothing moves); without, every caster.
    /// </summary>
    private void DrawShadowMap(in Frustum light)
    {
        if (useShadowCache)
        {
            activeShadowTexture = staticShadowTexture;
            if (casterCount == 0)
            {
                return;
            }
            RestoreWorkingMap();
            BeginDepth(shadowFbo);
        }
        else
        {
            BeginDepth(shadowFbo);
            Rlgl.ClearScreenBuffers();
            if (StaticBatching)
            {
                DrawStaticCasters(light);
            }
        }
        activeShadowTexture = shadowTexture;
        Matrix4x4 identity = Matrix4x4.Identity;
        bool lastIdentity = true;
        // A one-sided caster is closed: its faces turned from the sun lie behind those turned to it, nearer
        // the light, and change nothing in the map. They are left out (the driver sets up every triangle it
        // is given, on the thread that draws). Two-sided materials keep both sides.
        bool culling = false;
        Rlgl.SetCullFace(1);
        for (int i = 0; i < casterCount; i++)
        {
            ref DrawItem it = ref casters[i];
            if (!it.Identity || !lastIdentity)
            {
                Uniform.Set(depth.Model, it.Identity ? identity : it.Model);
            }
            lastIdentity = it.Identity;
            bool cull = !it.Material.DoubleSided;
            if (cull != culling)
            {
                if (cull)
                {
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    Rlgl.DisableBackfaceCulling();
                }
                culling = cull;
            }
            it.Mesh!.Draw();
            Stats.DrawCalls++;
            Stats.ShadowDrawCalls++;
            Stats.ShadowTriangles += it.Triangles;
        }
        EndDepth();
    }

    private uint activeShadowTexture;

    // The working shadow map is the kept one with the last casters drawn over it: only the cells they
    // covered are copied back from the kept map before the next casters (a whole copy of the map is
    // megabytes a frame for a software renderer, the bike's shadow a few hundred texels).
    private const int DirtyGrid = 16;
    private readonly bool[] dirtyCells = new bool[DirtyGrid * DirtyGrid];
    private bool workingMapStale = true;

    /// <summary>Brings the working map back to the kept map where the last frame's casters drew, and marks where this frame's will.</summary>
    private void RestoreWorkingMap()
    {
        if (workingMapStale)
        {
            Gl.BlitDepth(staticShadowFbo, shadowFbo, shadowSize);
            workingMapStale = false;
        }
        else
        {
            int cell = (shadowSize + DirtyGrid - 1) / DirtyGrid;
            for (int y = 0; y < DirtyGrid; y++)
            {
                int x = 0;
                while (x < DirtyGrid)
                {
                    if (!dirtyCells[y * DirtyGrid + x])
                    {
                        x++;
                        continue;
                    }
                    int start = x;
                    while (x < DirtyGrid && dirtyCells[y * DirtyGrid + x])
                    {
                        x++;
                    }
                    Gl.BlitDepth(staticShadowFbo, shadowFbo, start * cell, y * cell,
                        Math.Min(shadowSize, x * cell), Math.Min(shadowSize, (y + 1) * cell));
                    Stats.ShadowCopies++;
                }
            }
        }
        Array.Clear(dirtyCells);
        for (int i = 0; i < casterCount; i++)
        {
            MarkDirty(ref casters[i]);
        }
    }

    /// <summary>Marks the cells of the working map under a caster's bounds seen from the sun.</summary>
    private void MarkDirty(ref DrawItem it)
    {
        if (it.Unbounded)
        {
            Array.Fill(dirtyCells, true);
            return;
        }
        if (it.Group != null)
        {
            foreach (Bounds member in it.Group.Members)
            {
                MarkDirty(member);
            }
            return;
        }
        MarkDirty(it.Bounds);
    }

    private void MarkDirty(in Bounds bounds)
    {
        Vector3 c = bounds.Center, e = bounds.Extents;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            Vector4 p = Vector4.Transform(new Vector4(c + corner, 1f), lightViewProj);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (maxX < -1f || minX > 1f || maxY < -1f || minY > 1f)
        {
            return;
        }
        // From the light's clip space (orthographic: w is 1) to texels, two of room on each side, to cells.
        int size = Math.Max(1, shadowSize);
        int cell = (size + DirtyGrid - 1) / DirtyGrid;
        int x0 = CellOf(minX, -2f), x1 = CellOf(maxX, 2f), y0 = CellOf(minY, -2f), y1 = CellOf(maxY, 2f);
        int CellOf(float ndc, float padTexels) =>
            Math.Clamp((int)MathF.Floor(((ndc + 1f) * 0.5f * size + padTexels) / cell), 0, DirtyGrid - 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                dirtyCells[y * DirtyGrid + x] = true;
            }
        }
    }
}
