using System.Numerics;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;
using Raylib_cs;

namespace Empina.Platform.Rendering;

public sealed partial class SceneRenderer
{
    // ---------------------------------------------------------------- sky and surfaces

    private void DrawSky(Transform ct, Quaternion camRot, float fov, float aspect, SunLight? sun)
    {
        float tanY = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.Lequal);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.Id);
        Uniform.Set(sky.Right, Vector3.Transform(Vector3.UnitX, camRot) * tanY * aspect);
        Uniform.Set(sky.Up, Vector3.Transform(Vector3.UnitY, camRot) * tanY);
        Uniform.Set(sky.Forward, Vector3.Transform(Vector3.UnitZ, camRot));
        Uniform.Set(sky.Top, lit.SkyTop);
        Uniform.Set(sky.Horizon, lit.SkyHorizon);
        Uniform.Set(sky.Ground, lit.Fog ? lit.FogColor : lit.SkyHorizon * 0.8f);
        Vector3 toSun = sun != null ? -sun.Transform.Forward : Vector3.UnitY;
        Uniform.Set(sky.SunDir, toSun);
        Uniform.Set(sky.SunColor, sun != null ? sun.Color * MathF.Min(sun.Intensity, 1.5f) : Color.Black);
        fullScreen.Draw();
        Stats.DrawCalls++;
        Gl.DepthFunc(Gl.Less);
        _ = ct;
    }

    /// <summary>Back to the surface program after the sky.</summary>
    private void ResumeSurfaces()
    {
        Rlgl.EnableShader(surface.Id);
        programBound = surface;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        lastMaterial = null;
    }

    private Material? lastMaterial;

    private void BeginSurfaces(SunLight? sun, float shadowDistance)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        foreach (ShaderProgram p in surfaces)
        {
            SetFrameUniforms(p, sun, shadowDistance);
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowsOn ? activeShadowTexture : 0);
        Rlgl.ActiveTextureSlot(0);
        lastMaterial = null;
    }

    private ShaderProgram? programBound;

    /// <summary>Switches between the object and the world-space surface programs.</summary>
    private void Use(ShaderProgram p)
    {
        if (programBound != p)
        {
            programBound = p;
            surface = p;
            Rlgl.EnableShader(p.Id);
            lastMaterial = null;
        }
    }

    private ShaderProgram SurfaceFor(bool worldSpace, bool textured, bool vertexColors, bool noShadows)
    {
        SurfaceVariant v = (worldSpace ? SurfaceVariant.WorldSpace : 0)
            | (noShadows ? SurfaceVariant.NoShadows : 0)
            | (textured ? SurfaceVariant.Textured : 0)
            | (vertexColors ? SurfaceVariant.VertexColors : 0);
        return surfaces[(int)v];
    }

    private void SetFrameUniforms(ShaderProgram surface, SunLight? sun, float shadowDistance)
    {
        Rlgl.EnableShader(surface.Id);
        programBound = surface;
        this.surface = surface;
        Uniform.Set(surface.ViewProj, viewProj);
        Uniform.Set(surface.LightViewProj, lightViewProj);
        Uniform.Set(surface.CamPos, camPos);
        Vector3 toSun = sun != null ? -sun.Transform.Forward : Vector3.UnitY;
        Uniform.Set(surface.SunDir, Maths.VectorMath.SafeNormalize(toSun));
        Uniform.Set(surface.SunColor, sun != null ? sun.Color * sun.Intensity : Color.Black);
        Color amb = lit.AmbientColor;
        Color skyTint = Color.Lerp(amb, lit.SkyTop, 0.25f);
        Uniform.Set(surface.AmbientSky, skyTint * 1.05f);
        Uniform.Set(surface.AmbientGround, amb * 0.55f);
        Uniform.Set(surface.Fog, new Vector3(lit.FogStart, lit.FogEnd, lit.Fog ? 1f : 0f));
        Uniform.Set(surface.FogColor, lit.FogColor);
        float texel = shadowSize > 0 ? 1f / shadowSize : 0f;
        float softness = sun?.ShadowSoftness ?? 0.5f;
        Uniform.Set(surface.ShadowParams, new Vector4(texel, 0.75f + Maths.VectorMath.Saturate(softness) * 2.5f, shadowDistance * 0.8f, shadowDistance));
        // World-space push along the normal before the shadow lookup: about a texel and a half of the map.
        Uniform.Set(surface.NormalOffset, shadowsOn ? LightTexelWorld() * 1.5f : 0f);
        Uniform.Set(surface.Tex, 0);
        Uniform.Set(surface.Shadow, 1);
    }

    private float LightTexelWorld()
    {
        // The light's orthographic scale sits in the first column of the matrix: 2 / width.
        float sx = new Vector3(lightViewProj.M11, lightViewProj.M21, lightViewProj.M31).Length();
        return sx > 0f ? 2f / sx / Math.Max(1, shadowSize) : 0f;
    }

    private void DrawSurface(ref DrawItem it)
    {
        Material m = it.Material;
        Use(SurfaceFor(it.Identity, m.Texture != null, m.VertexColors, !shadowsOn || !it.ReceiveShadows || it.PastShadows || !m.IsLit));
        if (m != lastMaterial)
        {
            lastMaterial = m;
            uint tex = m.Texture != null ? GpuTexture.IdOf(m.Texture) : whiteTexture;
            Rlgl.EnableTexture(tex);
            Uniform.SetRgba(surface.Color, m.Color);
            Uniform.Set(surface.Emission, m.Emission);
            Uniform.Set(surface.Glow, m.TextureGlow && m.Blend == BlendMode.Opaque ? 1f : 0f);
            Uniform.Set(surface.TexST, new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y));
            if (m.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        Uniform.Set(surface.Flags, new Vector4(m.IsLit ? 1f : 0f, m.VertexColors ? 1f : 0f, it.ReceiveShadows ? 1f : 0f, shadowsOn ? 1f : 0f));
        if (!it.Identity)
        {
            Uniform.Set(surface.Model, it.Model);
        }
        if (it.Arena != null)
        {
            // A big material's ranges go in parts, each handed over to be filled while the next is sent.
            GpuArena a = it.Arena;
            int from = it.RangeFrom;
            while (from < it.RangeTo)
            {
                int to = flushEvery > 0 ? Math.Min(it.RangeTo, a.RangesUpTo(from, flushEvery - sinceFlush)) : it.RangeTo;
                a.DrawRanges(from, to);
                Stats.StaticRanges += to - from;
                Stats.DrawCalls++;
                Stats.StaticDrawCalls++;
                sinceFlush += a.IndicesIn(from, to) / 3;
                from = to;
                MaybeFlush();
            }
        }
        else
        {
            it.Mesh!.Draw();
            Stats.DrawCalls++;
            Stats.OwnTriangles += it.Triangles;
            sinceFlush += it.Triangles;
            MaybeFlush();
        }
        Stats.Triangles += it.Triangles;
    }

    /// <summary>
    /// Parts the opaque surfaces of a frame are handed to the driver in. A software renderer fills the
    /// pixels of what it was handed on its own threads while this one sends the next; a few parts a frame
    /// keep both busy (one part would leave them idle until the frame is shown), but each part costs the
    /// driver a round of its own: four parts did best, in a city view (about 48,000 triangles) as in a
    /// lighter one (16,000).
    /// </summary>
    public const int FlushParts = 4;

    /// <summary>Triangles below which a part is not worth its round.</summary>
    public const int MinFlushTriangles = 2000;

    // Triangles handed to the driver since it was last told to carry them out.
    private int sinceFlush;
    private int flushEvery;

    private void MaybeFlush()
    {
        if (flushEvery > 0 && sinceFlush >= flushEvery)
        {
            FlushNow();
        }
    }

    private void FlushNow()
    {
        if (flushEvery > 0 && sinceFlush > 0)
        {
            Gl.Flush();
        }
        sinceFlush = 0;
    }

    /// <summary>Draws a particle buffer with the surface program (called between begin and end of surfaces).</summary>
    internal void DrawParticles(GpuMesh mesh, Material m, int triangles)
    {
        Use(SurfaceFor(true, m.Texture != null, true, !shadowsOn));
        lastMaterial = null;
        SetBlend(m.Blend == BlendMode.Opaque ? BlendMode.Transparent : m.Blend);
        uint tex = m.Texture != null ? GpuTexture.IdOf(m.Texture) : whiteTexture;
        Rlgl.EnableTexture(tex);
        Rlgl.DisableBackfaceCulling();
        Uniform.SetRgba(surface.Color, m.Color);
        Uniform.Set(surface.Emission, m.Emission);
        Uniform.Set(surface.Glow, 0f);
        Uniform.Set(surface.TexST, new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y));
        Uniform.Set(surface.Flags, new Vector4(m.IsLit ? 1f : 0f, 1f, 0f, 0f));
        mesh.Draw();
        Stats.DrawCalls++;
        Stats.Triangles += triangles;
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static void SetBlend(BlendMode b) =>
        Rlgl.SetBlendMode(b == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);

    private void EndSurfaces()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private static int Byte(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Raylib_cs.Color ToRaylib(Color c) => new((byte)Byte(c.R), (byte)Byte(c.G), (byte)Byte(c.B), (byte)255);

    public void Dispose()
    {
        if (!initialised || failed)
        {
            return;
        }
        batcher.Clear();
        moving.Release();
        particles.Release();
        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }
        if (shadowFbo != 0)
        {
            // Unloading the framebuffer also frees its depth texture.
            Rlgl.UnloadFramebuffer(shadowFbo);
        }
        if (staticShadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(staticShadowFbo);
        }
        fullScreen.Release();
        foreach (ShaderProgram p in surfaces)
        {
            p?.Unload();
        }
        depth.Unload();
        sky.Unload();
        blit.Unload();
    }
}
