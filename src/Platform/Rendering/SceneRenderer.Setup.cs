/*
 * Builds the GPU objects the renderer draws with: the surface, depth, sky and scaling programs, a
 * full-screen triangle and up to two shadow maps. Initialise calls Gl.Load before the other GPU
 * work and turns an exception into the failed flag. CreateShadowMap reports trouble by returning
 * zeros instead, so start-up goes on without that map. Both maps share one shadowSize, which the
 * shadow passes use for the viewport, texel snapping and copies. EnsureTarget stands apart and
 * replaces the scene's render texture when the wanted size changes.
 */
using System.Numerics;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;
using Raylib_cs;

namespace Empina.Platform.Rendering;

public sealed partial class SceneRenderer
{
    // ---------------------------------------------------------------- set-up

    private unsafe void Initialise()
    {
        // Set before the work, so it is true after a failed start as well; failed tells the two
        // apart.
        initialised = true;
        try
        {
            Gl.Load();
            // Raised before the full-screen mesh below is stamped with it.
            GpuMesh.ContextGeneration++;
            bool weak = Device.Current.VideoMemoryMB < 2000;
            // A positive setting wins and becomes 1 or 4 (3 gives 1, 6 gives 4); otherwise a weak
            // card gets 1 and others 4.
            ShadowFilterTapsInUse = ShadowFilterTaps > 0 ? (ShadowFilterTaps >= 4 ? 4 : 1) : weak ? 1 : 4;
            bool soft = ShadowFilterTapsInUse == 4;
            for (int v = 0; v < surfaces.Length; v++)
            {
                // The array index is the variant's flag bits, which SurfaceFor combines again to
                // pick a program.
                var variant = (SurfaceVariant)v;
                surfaces[v] = ShaderProgram.Load("surface (" + variant + ")",
                    ShaderSource.Surface(ShaderSource.SurfaceVertexBody, variant, soft),
                    ShaderSource.Surface(ShaderSource.SurfaceFragmentBody, variant, soft));
            }
            surface = surfaces[0];
            depth = ShaderProgram.Load("shadow depth", ShaderSource.DepthVertex, ShaderSource.DepthFragment);
            sky = ShaderProgram.Load("sky", ShaderSource.SkyVertex, ShaderSource.SkyFragment);
            blit = ShaderProgram.Load("scaling", ShaderSource.BlitVertex, ShaderSource.BlitFragment);
            fullScreen = new GpuMesh { Generation = GpuMesh.ContextGeneration };
            // One triangle covers the whole square from -1 to 1: its long edge passes exactly
            // through the corner (1, 1).
            Vector3[] tri = { new(-1f, -1f, 0f), new(3f, -1f, 0f), new(-1f, 3f, 0f) };
            fullScreen.Upload(tri, Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<Color32>(), new[] { 0, 1, 2 }, false);
            whiteTexture = GpuTexture.IdOf(Texture2D.White);
            int size = ShadowMapSize > 0 ? ShadowMapSize : weak ? 1024 : 2048;
            if (!Gl.HasMultiDraw)
            {
                Log.Warning("This driver cannot draw several ranges in one call; static geometry is drawn object by object.");
                StaticBatching = false;
            }
            if (Gl.HasBlit && Gl.HasMultiDraw)
            {
                // The kept map covers a region wider than the view needs: more texels keep them as fine.
                size = (int)MathF.Round(size * StaticShadowCache.Margin / 256f) * 256;
            }
            (shadowFbo, shadowTexture) = CreateShadowMap(size);
            // If this second map fails, its handles stay zero and shadowSize keeps the first map's
            // value.
            if (shadowFbo != 0 && Gl.HasBlit && Gl.HasMultiDraw)
            {
                (staticShadowFbo, staticShadowTexture) = CreateShadowMap(size);
            }
        }
        catch (Exception ex)
        {
            failed = true;
            Log.Error($"The renderer could not start ({ex.Message}); only the interface is drawn.");
        }
    }

    private (uint fbo, uint texture) CreateShadowMap(int size)
    {
        size = Math.Clamp(size, 256, 8192);
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Log.Warning("No framebuffer for the shadow map; the sun casts no shadows.");
            return (0, 0);
        }
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTextureDepth(size, size, false);
        // Acts on the bound framebuffer, which has only a depth attachment, so it must come before
        // the completeness check.
        Gl.NoColorBuffers();
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("The shadow map's framebuffer is incomplete on this driver; the sun casts no shadows.");
            Rlgl.UnloadFramebuffer(fbo);
            return (0, 0);
        }
        // Compare in the sampler, with linear filtering: each lookup is already a 2×2 soft test.
        Rlgl.TextureParameters(texture, 0x2801, 0x2601);
        Rlgl.TextureParameters(texture, 0x2800, 0x2601);
        Rlgl.TextureParameters(texture, 0x2802, 0x812F);
        Rlgl.TextureParameters(texture, 0x2803, 0x812F);
        // The compare settings go to the bound texture; a lookup passes where the reference depth
        // is at most the stored one.
        Rlgl.EnableTexture(texture);
        Gl.TexParameter(Gl.TextureCompareMode, (int)Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.TextureCompareFunc, (int)Gl.Lequal);
        Rlgl.DisableTexture();
        // Stored only on success, and after clamping, so it matches the real texture.
        shadowSize = size;
        return (fbo, texture);
    }

    private void EnsureTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && targetWidth == w && targetHeight == h)
        {
            return;
        }
        // Freed before the handle is overwritten, or the old texture would leak at each resize.
        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }
        sceneTarget = Raylib.LoadRenderTexture(w, h);
        Rlgl.TextureParameters(sceneTarget.Texture.Id, 0x2801, 0x2601);
        Rlgl.TextureParameters(sceneTarget.Texture.Id, 0x2800, 0x2601);
        targetWidth = w;
        targetHeight = h;
    }
}
