/*
 * Each call to Draw walks the laid-out nodes in order and turns them into raylib batches, setting
 * up the GL state first and putting raylib's own back at the end. EnsureDevice comes before any
 * GPU work: it ties the static handles to the current window and loads the shaders, while the
 * glyph atlas and the pictures are uploaded when a node first needs them. PrepareAtlas may pack
 * the atlas pixels on another thread beforehand, and AtlasGate keeps that apart from the drawing
 * thread. Shape, picture and text helpers share one shader, so what they emit must follow its
 * coding of the texture coordinate.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Empina.Platform.UI;

/// <summary>
/// Draws laid-out canvases with raylib: images (sprites, nine-slice, fills, rounded rectangles), text
/// from distance-field font atlases (sharp at any size, with an outline), the built-in slider and toggle
/// looks and the selection highlight. GPU resources are made on first use and again for a new window.
/// </summary>
internal static unsafe class UiRenderer
{
    /// <summary>
    /// Ties a source texture to its GPU copy. An entry can be used while its Generation equals the
    /// static generation and its handle is not zero. TextureOf changes the entry in place, which is
    /// why it is a class and not a struct.
    /// </summary>
    private sealed class TextureEntry
    {
        public RTexture Texture;
        public int Version = -1;
        /// <summary>
        /// Starts at 0, as does the static counter, so a fresh entry would look current by
        /// generation alone. TextureOf therefore also tests for a zero texture id.
        /// </summary>
        public int Generation;
    }

    /// <summary>
    /// The input names are the ones raylib binds to its batch buffers, so renaming one would leave
    /// it unconnected. The texture coordinate passes through unchanged because its u also carries
    /// the picture flag or the outline step.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One shader for the whole pass, so nothing forces the batch out between elements. The texture
    // coordinate says what is drawn: u below −0.5 is a picture (sampled at u + 2); otherwise the whole part of u
    // is an outline step k and the rest samples a distance field (or the white shapes texel) against 0.5 − k/128.
    private const string InterfaceShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const float spread = 6.0;
        void main()
        {
            // Both kinds in one straight run: a software renderer works out both sides of a branch for
            // every pixel anyway, and this way each pixel reads the texture once.
            float u = fragTexCoord.x;
            bool picture = u < -0.5;
            float k = picture ? 0.0 : floor(u);
            vec2 uv = vec2(picture ? u + 2.0 : u - k, fragTexCoord.y);
            vec4 t = texture(texture0, uv);
            float threshold = 0.5 - k / 128.0;
            // Half a screen pixel in field units: thin stems smaller than a pixel fade instead of vanishing.
            vec2 texels = fwidth(uv * vec2(textureSize(texture0, 0)));
            float w = clamp(0.35 * length(texels) / (2.0 * spread), 0.004, 0.45);
            float a = smoothstep(threshold - w, threshold + w, t.r);
            finalColor = (picture ? t * fragColor : vec4(fragColor.rgb, fragColor.a * a)) * colDiffuse;
        }
        """;

    // Big plain shapes (a dialog's backdrop) draw with this one: the colour as it is, no texture read, which
    // is what the interface shader gives for the shapes' white texel. A software renderer shades every
    // pixel of a panel, and a backdrop covers half the screen.
    private const string FlatShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    /// <summary>Screen pixels from which a plain panel is worth a switch of program (two batch flushes).</summary>
    private const float FlatPanelPixels = 64f * 1024f;

    /// <summary>Added to a picture's u so the shader samples it as it is.</summary>
    private const float PictureU = -2f;

    /// <summary>
    /// Counts the sets of GPU resources. Raising it makes the entries in Textures stale at once
    /// without visiting them, and each is uploaded again when it is next drawn.
    /// </summary>
    private static int generation;
    /// <summary>
    /// Native handle of the window that the shaders and textures belong to, or 0 when none are
    /// held.
    /// </summary>
    private static nint window;
    private static bool shaderReady;
    private static Shader interfaceShader;
    private static Shader flatShader;
    /// <summary>
    /// Mirrors whether the interface shader is the active mode, so repeated requests cost no batch
    /// flush. Panel swaps the shader for a moment without touching this flag and has to put it back
    /// itself.
    /// </summary>
    private static bool inInterfaceShader;
    /// <summary>
    /// The two faces that atlasPixels was packed from, compared by reference. After a font reload
    /// the library hands out new objects, the comparison fails and the atlas is rebuilt.
    /// </summary>
    private static FontFace? regularFace;
    private static FontFace? boldFace;
    /// <summary>
    /// An Id of 0 means that no texture exists in the current window, though atlasPixels may still
    /// be there to make one from.
    /// </summary>
    private static RTexture atlas;
    /// <summary>
    /// Part of the atlas's white block, in atlas pixels. BuildAtlas gives x 4, y 4 and a size of 2
    /// by 2, inside a block that covers pixels 1 to 8, so filtering reads pure white.
    /// </summary>
    private static Rectangle whiteRect;
    /// <summary>
    /// Stays in memory after the upload and through Release. BuildAtlas drops the faces' rasters,
    /// so with these pixels a new window can get its atlas without reading the fonts again.
    /// </summary>
    private static byte[]? atlasPixels;
    private static int atlasW;
    private static int atlasH;
    /// <summary>
    /// The keys are weak, so an entry here does not keep a source texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Rendering.Texture2D, TextureEntry> Textures = new();
    /// <summary>
    /// Copies of the uploaded handles, for Release to unload. A later pixel update keeps the same
    /// id, so a copy stays valid.
    /// </summary>
    private static readonly List<RTexture> Uploaded = new();

    /// <summary>The pixels the window shows now (rows from the top), for checks of what was drawn.</summary>
    internal static Rendering.Color32[] CaptureScreen(out int width, out int height)
    {
        width = 0;
        height = 0;
        if (!Raylib.IsWindowReady())
        {
            return Array.Empty<Rendering.Color32>();
        }
        // Quads still waiting in the batch are not in the framebuffer yet, and the capture would
        // miss them without this flush.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        try
        {
            width = img.Width;
            height = img.Height;
            // This is a second native buffer beside the image, so each needs its own unload call.
            // The colours are copied into a managed array before it is freed.
            Raylib_cs.Color* px = Raylib.LoadImageColors(img);
            var result = new Rendering.Color32[width * height];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = new Rendering.Color32(px[i].R, px[i].G, px[i].B, px[i].A);
            }
            Raylib.UnloadImageColors(px);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Forgets every GPU resource (unloading them if the window still exists).</summary>
    public static void Release()
    {
        // Ids from a window that is gone mean nothing in the present context and could hit
        // unrelated resources there, so unloading needs the same window handle as when they were
        // made.
        if (Raylib.IsWindowReady() && window == (nint)Raylib.GetWindowHandle())
        {
            if (shaderReady)
            {
                Raylib.UnloadShader(interfaceShader);
                Raylib.UnloadShader(flatShader);
            }
            if (atlas.Id != 0)
            {
                Raylib.UnloadTexture(atlas);
            }
            foreach (RTexture t in Uploaded)
            {
                Raylib.UnloadTexture(t);
            }
        }
        Uploaded.Clear();
        shaderReady = false;
        atlas = default;
        window = 0;
        generation++;
    }

    /// <summary>
    /// Returns false when there is no window to draw to. Otherwise the shaders are ready for the
    /// current window on return, and handles from an earlier window have been forgotten without
    /// being unloaded.
    /// </summary>
    private static bool EnsureDevice()
    {
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        nint h = (nint)Raylib.GetWindowHandle();
        if (h != window)
        {
            // A new window means a new GL context: the old resources are gone with the old one.
            Uploaded.Clear();
            shaderReady = false;
            atlas = default;
            generation++;
            window = h;
        }
        if (!shaderReady)
        {
            interfaceShader = Raylib.LoadShaderFromMemory(VertexShader, InterfaceShader);
            flatShader = Raylib.LoadShaderFromMemory(VertexShader, FlatShader);
            shaderReady = true;
        }
        return true;
    }

    /// <summary>
    /// Held around PackAtlas, which writes the pixels, the white rectangle and the two faces as one
    /// set. FontLibrary's own lock is taken inside this one, so code holding that lock must not
    /// wait for this gate, or the two could deadlock.
    /// </summary>
    private static readonly object AtlasGate = new();

    /// <summary>
    /// Packs both faces' glyphs into the atlas's pixels ahead of the first frame, on any thread (the start
    /// does it beside the window's opening); the first frame then only hands them to the driver.
    /// </summary>
    internal static void PrepareAtlas()
    {
        lock (AtlasGate)
        {
            FontFace regular = FontLibrary.Regular;
            FontFace bold = FontLibrary.Bold;
            // A built-in face has no rasters to pack, and PackAtlas would take that for an already
            // packed face and reload the fonts. Text is then drawn with raylib's font instead.
            if (!regular.IsBuiltIn && !bold.IsBuiltIn)
            {
                PackAtlas(ref regular, ref bold);
            }
        }
    }

    /// <summary>
    /// The caller must hold AtlasGate. The faces are passed by reference because a reload in here
    /// replaces them, and the caller has to go on with the new ones.
    /// </summary>
    private static void PackAtlas(ref FontFace regular, ref FontFace bold)
    {
        // Nothing to do when these very faces are packed already, which is what the first frame
        // finds after PrepareAtlas.
        if (atlasPixels != null && regularFace == regular && boldFace == bold)
        {
            return;
        }
        if (!regular.HasRasters || !bold.HasRasters)
        {
            // Faces already packed elsewhere keep their places; read again to pack them together.
            FontLibrary.Reload();
            regular = FontLibrary.Regular;
            bold = FontLibrary.Bold;
        }
        // Besides returning the pixels, this writes each glyph's atlas position into the faces,
        // and Glyphs reads it from there. Pixels and faces must come from the same call, so the
        // faces are recorded right after it.
        atlasPixels = FontFace.BuildAtlas(new[] { regular, bold }, out atlasW, out atlasH, out Vector4 white);
        whiteRect = new Rectangle(white.X, white.Y, white.Z, white.W);
        regularFace = regular;
        boldFace = bold;
    }

    /// <summary>The texture with both faces' glyphs and the white block, made (or remade for new faces) on demand.</summary>
    private static RTexture Atlas()
    {
        FontFace regular = FontLibrary.Regular;
        FontFace bold = FontLibrary.Bold;
        // Cheap path for a normal frame: the texture exists and the library still hands out the
        // faces it was made from.
        if (atlas.Id != 0 && regularFace == regular && boldFace == bold)
        {
            return atlas;
        }
        if (atlas.Id != 0)
        {
            Raylib.UnloadTexture(atlas);
            atlas = default;
        }
        lock (AtlasGate)
        {
            PackAtlas(ref regular, ref bold);
        }
        // The array is pinned for the upload alone. Raylib hands the pixels to the driver inside
        // the call and the Image struct is not kept, so nothing points at the array afterwards.
        fixed (byte* p = atlasPixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = atlasW, Height = atlasH, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            atlas = Raylib.LoadTextureFromImage(img);
        }
        // The shader finds the glyph edge where the blended field crosses its threshold. Point
        // sampling would give stepped edges on enlarged text.
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        return atlas;
    }

    // ---------------------------------------------------------------- the pass

    public static void Draw(UiWorld w)
    {
        if (!EnsureDevice())
        {
            return;
        }
        // Sends out what was queued before this pass while the state it was meant for is still
        // set. The changes below would otherwise apply to it too.
        Rlgl.DrawRenderBatchActive();
        // The 3D view may leave its own state behind: the interface wants blending and nothing else.
        Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        // Resetting the flag first makes the next call surely begin the shader mode, whatever the
        // last pass left in the flag.
        inInterfaceShader = false;
        UseInterfaceShader();
        // Shapes take their white from the font atlas, so text and panels share one texture and one batch.
        RTexture oldShapes = Raylib.GetShapesTexture();
        Rectangle oldShapesRect = Raylib.GetShapesTextureRectangle();
        bool fonts = !FontLibrary.Regular.IsBuiltIn && !FontLibrary.Bold.IsBuiltIn;
        if (fonts)
        {
            // The shapes' u then lies between 0 and 1, so the shader sees step 0 and reads a field
            // value of 1, which is fully inside. With built-in fonts there is no atlas and
            // raylib's current shapes texture stays in use.
            Raylib.SetShapesTexture(Atlas(), whiteRect);
        }
        scissorOn = false;
        int selectedIndex = -1;
        SceneObject? sel = w.Selected;
        // The ring is for keyboard-like navigation: it is left out when the last input came from
        // the pointer.
        bool showSelection = sel != null && !w.LastInputWasPointer;
        int count = w.NodeCount;
        IReadOnlyList<UiNode> nodes = w.Nodes;
        for (int i = 0; i < count; i++)
        {
            UiNode n = nodes[i];
            // The ring waits until the walk leaves the selected node's subtree, so it lies over
            // its children but under later nodes. With node 5 selected and 6 and 7 inside it, the
            // ring is drawn just before node 8, while the clip of node 7 is still set.
            if (selectedIndex >= 0 && !IsInside(nodes, i, selectedIndex))
            {
                Highlight(nodes[selectedIndex]);
                selectedIndex = -1;
            }
            Clip(n);
            // One element that fails is logged and the rest of the interface is still drawn.
            // Running out of memory is let through.
            try
            {
                DrawNode(w, n);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"Drawing '{n.Obj.Name}' failed: {ex.Message}");
            }
            if (showSelection && n.Obj == sel && n.Selectable != null)
            {
                selectedIndex = i;
            }
        }
        // The selected node's subtree ran to the end of the list, so no later node triggered its
        // ring.
        if (selectedIndex >= 0)
        {
            Highlight(nodes[selectedIndex]);
        }
        if (scissorOn)
        {
            Raylib.EndScissorMode();
            scissorOn = false;
        }
        UseDefaultShader();
        if (fonts)
        {
            Raylib.SetShapesTexture(oldShapes, oldShapesRect);
        }
        // The queued quads must go out while culling is still off, so this flush comes before the
        // state is put back.
        Rlgl.DrawRenderBatchActive();
        // Back to raylib's own state for 2D drawing: faces culled, no depth test.
        Rlgl.EnableBackfaceCulling();
    }

    private static bool scissorOn;
    /// <summary>
    /// The mask last given to raylib, meaningful while scissorOn is true.
    /// </summary>
    private static Rect scissor;

    /// <summary>Switches the scissor to the node's mask (each change sends the batch out, so only masks cost it).</summary>
    private static void Clip(UiNode n)
    {
        if (!n.HasClip)
        {
            if (scissorOn)
            {
                Raylib.EndScissorMode();
                scissorOn = false;
            }
            return;
        }
        // Neighbouring nodes under the same mask share one scissor and stay in one batch.
        if (scissorOn && scissor == n.Clip)
        {
            return;
        }
        if (scissorOn)
        {
            Raylib.EndScissorMode();
        }
        Rect c = n.Clip;
        // Rounds outwards so that partly covered pixels stay visible: x from 10.4 to 30.6 becomes
        // 10 to 31, a width of 21. Clip is used as it stands, without the canvas scale that
        // DrawNode applies to Rect.
        int x0 = (int)MathF.Floor(c.X);
        int y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.XMax);
        int y1 = (int)MathF.Ceiling(c.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        scissor = c;
        scissorOn = true;
    }

    /// <summary>
    /// Climbs the parent indexes until a negative one marks the root. The climb starts at the
    /// parent, so a node does not count as inside itself.
    /// </summary>
    private static bool IsInside(IReadOnlyList<UiNode> nodes, int i, int ancestor)
    {
        for (int p = nodes[i].Parent; p >= 0; p = nodes[p].Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static void UseInterfaceShader()
    {
        if (!inInterfaceShader)
        {
            Raylib.BeginShaderMode(interfaceShader);
            inInterfaceShader = true;
        }
    }

    private static void UseDefaultShader()
    {
        if (inInterfaceShader)
        {
            Raylib.EndShaderMode();
            inInterfaceShader = false;
        }
    }

    /// <summary>
    /// Starts quads on a texture. The batch gives a new draw the default texture when the mode changes, so the
    /// mode is switched to quads first and the texture set after.
    /// </summary>
    private static void BeginQuads(uint textureId)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>A picture quad: a source rectangle in texture pixels onto a screen rectangle.</summary>
    private static void Picture(RTexture tex, Rectangle src, Rectangle dst, RColor col)
    {
        if (dst.Width <= 0f || dst.Height <= 0f || tex.Width <= 0 || tex.Height <= 0)
        {
            return;
        }
        // Shifts u from 0..1 to −2..−1, which the shader takes as the mark of a picture. Pixel 32
        // of a 64 pixel wide texture gives 0.5 − 2 = −1.5, and the shader adds 2 to get 0.5 back.
        float u0 = src.X / tex.Width + PictureU;
        float v0 = src.Y / tex.Height;
        float u1 = (src.X + src.Width) / tex.Width + PictureU;
        float v1 = (src.Y + src.Height) / tex.Height;
        float x1 = dst.X + dst.Width;
        float y1 = dst.Y + dst.Height;
        // Makes room for the four corners before the quad starts, so a full batch is not sent out
        // in the middle of it.
        Rlgl.CheckRenderBatchLimit(4);
        BeginQuads(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(dst.X, dst.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(dst.X, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, dst.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Matrix4x4 ScreenMatrix(UiNode n)
    {
        float s = n.Canvas.scale;
        // Vertices are already in screen pixels while ToCanvas works in canvas units, so the point
        // is scaled down, transformed and scaled up again, read left to right. At a scale of 2 a
        // shift of 10 units becomes 20 pixels, and rotation is unchanged.
        Matrix3x2 m = Matrix3x2.CreateScale(1f / s) * n.ToCanvas * Matrix3x2.CreateScale(s);
        // raylib multiplies column vectors: the translation sits in the fourth column.
        return new Matrix4x4(
            m.M11, m.M21, 0f, m.M31,
            m.M12, m.M22, 0f, m.M32,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f);
    }

    private static void DrawNode(UiWorld w, UiNode n)
    {
        Graphic? g = n.Graphic;
        // A selectable without a graphic may have a built-in look. A graphic on the same node
        // takes precedence and the built-in look is not drawn.
        bool selfDrawn = g == null && UiWorld.DrawsItself(n.Selectable);
        if (g == null && !selfDrawn)
        {
            return;
        }
        if (n.Alpha <= 0f)
        {
            return;
        }
        bool pushed = false;
        if (n.HasMatrix)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ScreenMatrix(n));
            pushed = true;
        }
        // Draw catches a failure and carries on with the next node, so the matrix has to be popped
        // even then, or later nodes would inherit this one's transform.
        try
        {
            float s = n.Canvas.scale;
            var r = new Rectangle(n.Rect.X * s, n.Rect.Y * s, MathF.Max(0f, n.Rect.Width) * s, MathF.Max(0f, n.Rect.Height) * s);
            if (g != null)
            {
                Rendering.Color c = g.Color;
                // The tint counts if it was set for the current frame stamp. One left from an
                // earlier frame is ignored and the plain colour is used.
                if (g.tintFrame == w.FrameStamp)
                {
                    c *= g.stateTint;
                }
                c.A *= n.Alpha;
                // DrawLabel gets no shader set up here because it chooses between the interface
                // shader and raylib's default one by the kind of font.
                switch (g)
                {
                    case Image img:
                        UseInterfaceShader();
                        DrawImage(img, r, c, s);
                        break;
                    case TextLabel label:
                        DrawLabel(label, r, c, n.Alpha, s);
                        break;
                }
            }
            else if (n.Selectable is Slider slider)
            {
                UseInterfaceShader();
                DrawSlider(slider, r, n.Alpha, s);
            }
            else if (n.Selectable is Toggle toggle)
            {
                UseInterfaceShader();
                DrawToggle(toggle, r, n.Alpha);
            }
        }
        finally
        {
            if (pushed)
            {
                Rlgl.PopMatrix();
            }
        }
    }

    /// <summary>
    /// Adding a half before the cast rounds to the nearest byte: 0.5 gives 128. The clamp stops a
    /// component above 1, such as 1.2, from wrapping round to a dark value.
    /// </summary>
    internal static RColor Rl(Rendering.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    // ---------------------------------------------------------------- images

    private static RTexture TextureOf(Rendering.Texture2D t)
    {
        TextureEntry e = Textures.GetValue(t, static _ => new TextureEntry());
        // There is no copy for the present set of resources: the source is new, the window changed
        // or Release ran. A full upload is needed, and the handle joins Uploaded so that it can be
        // freed.
        if (e.Generation != generation || e.Texture.Id == 0)
        {
            e.Texture = Upload(t);
            e.Version = t.Version;
            e.Generation = generation;
            Uploaded.Add(e.Texture);
        }
        else if (e.Version != t.Version)
        {
            // The pixels changed but the GPU copy is valid, so they are overwritten under the same
            // id. This relies on the width and height being the same as at the upload.
            byte[] rgba = Flip(t);
            fixed (byte* p = rgba)
            {
                Raylib.UpdateTexture(e.Texture, p);
            }
            e.Version = t.Version;
        }
        return e.Texture;
    }

    private static byte[] Flip(Rendering.Texture2D t)
    {
        // Our rows start at the bottom, raylib's at the top.
        byte[] rgba = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
        {
            // The first output row comes from the last source row: with a height of 4, y 0 reads
            // row 3 and y 3 reads row 0.
            int src = (t.Height - 1 - y) * t.Width;
            int dst = y * t.Width * 4;
            for (int x = 0; x < t.Width; x++)
            {
                Rendering.Color32 c = t.Pixels[src + x];
                rgba[dst++] = c.R;
                rgba[dst++] = c.G;
                rgba[dst++] = c.B;
                rgba[dst++] = c.A;
            }
        }
        return rgba;
    }

    private static RTexture Upload(Rendering.Texture2D t)
    {
        byte[] rgba = Flip(t);
        RTexture tex;
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Point is kept as it is and any other filter becomes bilinear. The texture is made with a
        // single mip level.
        Raylib.SetTextureFilter(tex, t.Filter == Rendering.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static Rectangle SourceRect(Rendering.Sprite sp)
    {
        Vector4 sr = sp.Rect;
        // The sprite's rectangle is x, y, width, height with y counted from the bottom, while the
        // flipped upload counts from the top. In a texture 100 high, a sprite at y 10 and 20 high
        // starts at 100 − 10 − 20 = 70.
        return new Rectangle(sr.X, sp.Texture.Height - sr.Y - sr.W, sr.Z, sr.W);
    }

    private static void DrawImage(Image img, Rectangle r, Rendering.Color c, float s)
    {
        RColor col = Rl(c);
        if (col.A == 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        Rendering.Sprite? sp = img.Sprite;
        // A fill that is not a finite number counts as full, since clamping NaN would leave it NaN
        // and spoil the geometry below.
        float fill = float.IsFinite(img.FillAmount) ? Math.Clamp(img.FillAmount, 0f, 1f) : 1f;
        if (sp == null)
        {
            float radius = MathF.Max(0f, img.CornerRadius) * s;
            if (img.Type == ImageType.Filled)
            {
                if (fill <= 0f)
                {
                    return;
                }
                if (img.FillDirection == FillDirection.Radial)
                {
                    // Without a picture a radial fill is a pie in the largest circle that fits.
                    var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                    float rad = MathF.Min(r.Width, r.Height) * 0.5f;
                    // With y growing downwards, −90 degrees is the top and larger angles run
                    // clockwise. Segments follow the sweep with a floor of 8: a quarter gets 16,
                    // while a twentieth would get 3 and is raised to 8. The border is skipped for
                    // this shape.
                    Raylib.DrawCircleSector(centre, rad, -90f, -90f + 360f * fill, Math.Max(8, (int)(64 * fill)), col);
                    return;
                }
                // The rectangle itself is cut down, so the rounded corners and the border follow
                // the filled part and not the whole element.
                r = FillRect(r, img.FillDirection, fill);
            }
            Panel(r, radius, col);
            if (img.BorderWidth > 0f)
            {
                Rendering.Color bc = img.BorderColor;
                // The border keeps its own colour but fades with the image, including the state
                // tint and the group's alpha that DrawNode put into c.
                bc.A *= c.A;
                Outline(r, radius, img.BorderWidth * s, Rl(bc));
            }
            return;
        }
        RTexture tex = TextureOf(sp.Texture);
        Rectangle src = SourceRect(sp);
        if (img.PreserveAspect && src.Width > 0f && src.Height > 0f)
        {
            // The smaller ratio lets the whole picture fit: 100 by 50 inside 200 by 200 gives 2,
            // so it is drawn 200 by 100 with 50 pixels free above and below.
            float k = MathF.Min(r.Width / src.Width, r.Height / src.Height);
            float w = src.Width * k;
            float h = src.Height * k;
            r = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        switch (img.Type)
        {
            // A sliced image whose sprite has no border has nothing to keep unstretched, so it
            // falls to the default case and is drawn as one quad.
            case ImageType.Sliced when sp.Border != Vector4.Zero:
                Sliced(tex, src, sp.Border, r, s, col);
                break;
            case ImageType.Filled:
                if (fill <= 0f)
                {
                    return;
                }
                if (img.FillDirection == FillDirection.Radial)
                {
                    var uv0 = new Vector2(src.X / tex.Width + PictureU, src.Y / tex.Height);
                    var uv1 = new Vector2((src.X + src.Width) / tex.Width + PictureU, (src.Y + src.Height) / tex.Height);
                    RadialFan(tex.Id, r, fill, col, uv0, uv1);
                    return;
                }
                // Source and target are cut by the same fraction, so filling uncovers the picture
                // without squeezing it.
                Picture(tex, FillRect(src, img.FillDirection, fill), FillRect(r, img.FillDirection, fill), col);
                break;
            default:
                Picture(tex, src, r, col);
                break;
        }
    }

    /// <summary>
    /// Keeps the edge the fill starts from in place. From right to left, x 10, width 100 and a
    /// fraction of 0.25 give x 85 and width 25. Callers deal with the radial direction before they
    /// come here.
    /// </summary>
    private static Rectangle FillRect(Rectangle r, FillDirection d, float f) => d switch
    {
        FillDirection.RightToLeft => new Rectangle(r.X + r.Width * (1f - f), r.Y, r.Width * f, r.Height),
        FillDirection.BottomToTop => new Rectangle(r.X, r.Y + r.Height * (1f - f), r.Width, r.Height * f),
        FillDirection.TopToBottom => new Rectangle(r.X, r.Y, r.Width, r.Height * f),
        _ => new Rectangle(r.X, r.Y, r.Width * f, r.Height),
    };

    private static void Panel(Rectangle r, float radius, RColor col)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        float m = MathF.Min(r.Width, r.Height);
        // Covers plain rectangles of at least 65,536 pixels, such as 256 by 256. The test on the
        // flag matters because the swap ends the current shader mode and restores the interface
        // shader afterwards.
        bool flat = inInterfaceShader && r.Width * r.Height >= FlatPanelPixels;
        if (flat)
        {
            Raylib.EndShaderMode();
            Raylib.BeginShaderMode(flatShader);
        }
        if (radius > 0.5f && m > 1f)
        {
            // Raylib takes the roundness as a share of half the shorter side: radius 10 on a panel
            // 200 by 50 gives 20 / 50 = 0.4. The cap of 1 turns a larger radius into a full
            // capsule, and 0 segments lets raylib pick the number.
            Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / m), 0, col);
        }
        else
        {
            Raylib.DrawRectangleRec(r, col);
        }
        if (flat)
        {
            Raylib.EndShaderMode();
            Raylib.BeginShaderMode(interfaceShader);
        }
    }

    private static void Outline(Rectangle r, float radius, float thickness, RColor col)
    {
        if (col.A == 0 || thickness <= 0f)
        {
            return;
        }
        float m = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f && m > 1f)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, MathF.Min(1f, 2f * radius / m), 0, thickness, col);
        }
        else
        {
            Raylib.DrawRectangleLinesEx(r, thickness, col);
        }
    }

    private static void Sliced(RTexture tex, Rectangle src, Vector4 border, Rectangle dst, float s, RColor col)
    {
        // Sprite borders are left, bottom, right, top in sprite pixels; one sprite pixel is one canvas unit.
        float l = border.X;
        float b = border.Y;
        float rr = border.Z;
        float t = border.W;
        float dl = l * s;
        float dr = rr * s;
        float dt = t * s;
        float db = b * s;
        // Shrinks opposite borders together when they do not fit: two of 20 pixels in a width of
        // 30 get 0.75 and become 15 each, leaving no middle. The test for a sum above zero
        // prevents a division by zero.
        float kx = dl + dr > dst.Width && dl + dr > 0f ? dst.Width / (dl + dr) : 1f;
        float ky = dt + db > dst.Height && dt + db > 0f ? dst.Height / (dt + db) : 1f;
        dl *= kx;
        dr *= kx;
        dt *= ky;
        db *= ky;
        // Four cut lines per axis bound the three columns and three rows. The source lines use the
        // borders in sprite pixels and the target lines the scaled ones, so corners keep their
        // size while the middle stretches.
        Span<float> sx = stackalloc float[] { src.X, src.X + l, src.X + src.Width - rr, src.X + src.Width };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + t, src.Y + src.Height - b, src.Y + src.Height };
        Span<float> dx = stackalloc float[] { dst.X, dst.X + dl, dst.X + dst.Width - dr, dst.X + dst.Width };
        Span<float> dy = stackalloc float[] { dst.Y, dst.Y + dt, dst.Y + dst.Height - db, dst.Y + dst.Height };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var sr = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dr2 = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                // A missing border or a squeezed-out middle leaves an empty cell, which has
                // nothing to draw.
                if (sr.Width > 0f && sr.Height > 0f && dr2.Width > 0f && dr2.Height > 0f)
                {
                    Picture(tex, sr, dr2, col);
                }
            }
        }
    }

    /// <summary>A clockwise sweep from the top of a rectangle, as a fan of textured triangles.</summary>
    private static void RadialFan(uint textureId, Rectangle r, float fill, RColor col, Vector2 uv0, Vector2 uv1)
    {
        float hw = r.Width * 0.5f;
        float hh = r.Height * 0.5f;
        var c = new Vector2(r.X + hw, r.Y + hh);
        float sweep = fill * MathF.Tau;
        // Clockwise angle from the top to the top right corner: 45 degrees in a square, more in a
        // wide rectangle. The other three corners follow by symmetry.
        float corner = MathF.Atan2(hw, hh);
        // Room for the start, up to four corners and the end of the sweep.
        Span<float> angles = stackalloc float[6];
        int na = 0;
        angles[na++] = 0f;
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        foreach (float a in corners)
        {
            // Corners the sweep passes become fan points, as a straight edge between its ends
            // would cut them off. They are listed in rising order, so the fan stays sorted. Half a
            // square gives 0, 45, 135 and 180 degrees, which makes three triangles.
            if (a < sweep)
            {
                angles[na++] = a;
            }
        }
        angles[na++] = sweep;
        Rlgl.CheckRenderBatchLimit(4 * na);
        BeginQuads(textureId);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i + 1 < na; i++)
        {
            // Each triangle of the fan as a quad with its last corner doubled.
            Vector2 p0 = Edge(c, hw, hh, angles[i]);
            Vector2 p1 = Edge(c, hw, hh, angles[i + 1]);
            Vertex(c, r, uv0, uv1);
            Vertex(p1, r, uv0, uv1);
            Vertex(p0, r, uv0, uv1);
            Vertex(p0, r, uv0, uv1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float a)
    {
        // Angle 0 points up and grows clockwise. The ray stops at whichever side it meets first,
        // so the smaller distance is taken. Near an axis one component vanishes, and that side is
        // treated as out of reach to avoid dividing by almost zero.
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private static void Vertex(Vector2 p, Rectangle r, Vector2 uv0, Vector2 uv1)
    {
        // The texture coordinate follows from where the point lies within the full rectangle, so a
        // partial sweep shows the matching part of the picture, undistorted.
        float u = r.Width > 0f ? (p.X - r.X) / r.Width : 0f;
        float v = r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f;
        Rlgl.TexCoord2f(uv0.X + (uv1.X - uv0.X) * u, uv0.Y + (uv1.Y - uv0.Y) * v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---------------------------------------------------------------- text

    private static void DrawLabel(TextLabel label, Rectangle r, Rendering.Color c, float groupAlpha, float s)
    {
        TextLayout? lay = label.layout;
        // Nothing to draw before a layout exists, for text without glyph quads, or when fully
        // faded.
        if (lay == null || lay.QuadCount == 0 || c.A <= 0f)
        {
            return;
        }
        FontFace regular = FontLibrary.Regular;
        FontFace bold = FontLibrary.Bold;
        bool outline = label.Outline && label.OutlineWidth > 0f && float.IsFinite(label.OutlineWidth);
        Rendering.Color oc = label.OutlineColor;
        oc.A *= c.A;
        // One built-in face is enough to switch the whole label, since the shared atlas is made
        // when both faces come from files.
        if (regular.IsBuiltIn || bold.IsBuiltIn)
        {
            // Runs until the built-in faces have taken raylib's widths. The version is raised
            // afterwards so that cached layouts are redone, and this frame still draws with the
            // old spacing.
            if ((regular.IsBuiltIn && !regular.hasDefaultFontMetrics) || (bold.IsBuiltIn && !bold.hasDefaultFontMetrics))
            {
                // Now that a window exists, space the fallback text by raylib's own font; layouts redo next frame.
                Font def = Raylib.GetFontDefault();
                regular.AdoptDefaultFont(def);
                bold.AdoptDefaultFont(def);
                FontLibrary.MetricsChanged();
            }
            // Raylib's font texture holds plain glyph pixels and not a distance field, so the
            // interface shader would misread it.
            UseDefaultShader();
            BuiltInText(lay, r, c, outline ? oc : default, outline ? label.OutlineWidth * s : 0f, s);
            UseInterfaceShader();
            return;
        }
        RTexture at = Atlas();
        UseInterfaceShader();
        if (outline)
        {
            // Outline in atlas pixels: canvas units × atlas pixels per canvas unit at the label's size,
            // as a step below the edge value of 0.5 (steps of 1/128, at most 56 of them).
            float atlasPerUnit = regular.rasterPxPerEm / FontFace.AtlasScale / MathF.Max(1f, lay.UsedSize);
            // Converts the width into the fall of the field value at that distance, which is 1/12
            // per atlas pixel. At 2 atlas pixels per unit, a width of 1.5 reaches 3 pixels and
            // drops 0.25, so step 32 moves the shader's threshold to 0.25. The shader's spread
            // constant must stay equal to AtlasSpread.
            float drop = label.OutlineWidth * atlasPerUnit / (2f * FontFace.AtlasSpread);
            // At least one step keeps a thin outline visible. At 56 the threshold is 0.0625, still
            // above the 0 of the empty field, so the glyph's quad does not fill in.
            int step = Math.Clamp((int)MathF.Round(drop * 128f), 1, 56);
            // The outline is a fatter copy of the whole text and goes first. Drawn afterwards, it
            // would cover the letters.
            Glyphs(lay, regular, bold, at, r, s, oc, step);
        }
        Glyphs(lay, regular, bold, at, r, s, c, 0);
    }

    /// <summary>
    /// Sideways shift per pixel of height above the baseline.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    private static void Glyphs(TextLayout lay, FontFace regular, FontFace bold, RTexture tex, Rectangle r, float s, Rendering.Color baseColor, int outlineStep)
    {
        int n = lay.QuadCount;
        if (n == 0)
        {
            return;
        }
        float iw = 1f / tex.Width;
        float ih = 1f / tex.Height;
        RColor plain = Rl(baseColor);
        Rlgl.CheckRenderBatchLimit(4 * n);
        BeginQuads(tex.Id);
        for (int i = 0; i < n; i++)
        {
            ref GlyphQuad q = ref lay.Quads[i];
            ref GlyphMetrics g = ref (q.Bold ? bold : regular).glyphs[q.Glyph];
            RColor col = plain;
            // Coloured spans apply to the letters alone, so the outline pass keeps one colour
            // throughout.
            if (q.HasColor && outlineStep == 0)
            {
                // The span's bytes are scaled by the label's 0..1 colour, so tint and fading still
                // apply: 200 × 0.5 gives 100.
                col = new RColor(
                    (byte)(q.Color.R * baseColor.R),
                    (byte)(q.Color.G * baseColor.G),
                    (byte)(q.Color.B * baseColor.B),
                    (byte)Math.Clamp((int)(q.Color.A * baseColor.A + 0.5f), 0, 255));
            }
            float x0 = r.X + q.X * s;
            float y0 = r.Y + q.Y * s;
            float x1 = x0 + q.W * s;
            float y1 = y0 + q.H * s;
            float sh0 = 0f;
            float sh1 = 0f;
            if (q.Italic)
            {
                // The slant turns about the baseline, so letters stay at their pen position. A top
                // edge 20 pixels above it moves 4 to the right, and a bottom edge 5 below moves 1
                // to the left.
                float b = r.Y + q.Baseline * s;
                sh0 = (b - y0) * ItalicSlant;
                sh1 = (b - y1) * ItalicSlant;
            }
            // The step becomes the whole part of u and the atlas position its fraction. BuildAtlas
            // leaves at least a pixel free at the right edge, so the fraction stays below 1 and
            // cannot carry into the step.
            float u0 = g.Ax * iw + outlineStep;
            float v0 = g.Ay * ih;
            float u1 = (g.Ax + g.Aw) * iw + outlineStep;
            float v1 = (g.Ay + g.Ah) * ih;
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x0 + sh0, y0);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x0 + sh1, y1);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x1 + sh1, y1);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x1 + sh0, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void BuiltInText(TextLayout lay, Rectangle r, Rendering.Color c, Rendering.Color outlineColor, float outlinePx, float s)
    {
        Font font = Raylib.GetFontDefault();
        RColor oc = Rl(outlineColor);
        for (int i = 0; i < lay.QuadCount; i++)
        {
            ref GlyphQuad q = ref lay.Quads[i];
            var p = new Vector2(r.X + q.X * s, r.Y + q.Y * s);
            float size = q.Size * s;
            if (outlinePx > 0f && oc.A > 0)
            {
                // Without a distance field, the outline is imitated by four copies moved left,
                // right, up and down by half the width, but at least one pixel so that it shows.
                float o = MathF.Max(1f, outlinePx * 0.5f);
                Raylib.DrawTextCodepoint(font, q.Codepoint, p + new Vector2(-o, 0f), size, oc);
                Raylib.DrawTextCodepoint(font, q.Codepoint, p + new Vector2(o, 0f), size, oc);
                Raylib.DrawTextCodepoint(font, q.Codepoint, p + new Vector2(0f, -o), size, oc);
                Raylib.DrawTextCodepoint(font, q.Codepoint, p + new Vector2(0f, o), size, oc);
            }
            Rendering.Color gc = c;
            if (q.HasColor)
            {
                // The span colour is in bytes and the label's in 0..1, so it is divided by 255
                // before multiplying, and Rl turns the product back into bytes.
                gc = new Rendering.Color(q.Color.R / 255f * c.R, q.Color.G / 255f * c.G, q.Color.B / 255f * c.B, q.Color.A / 255f * c.A);
            }
            Raylib.DrawTextCodepoint(font, q.Codepoint, p, size, Rl(gc));
        }
    }

    // ---------------------------------------------------------------- built-in looks

    private static void DrawSlider(Slider sl, Rectangle r, float alpha, float s)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        Rendering.Color tint = sl.ColorTransition ? sl.currentTint : Rendering.Color.White;
        Rendering.Color bg = sl.BackgroundColor;
        bg.A *= alpha;
        Rendering.Color fc = sl.FillColor * tint;
        fc.A *= alpha;
        Rendering.Color kc = sl.KnobColor;
        // The knob takes just the alpha of the state tint, while the fill above takes its colour
        // as well.
        kc.A *= alpha * (sl.ColorTransition ? tint.A : 1f);
        bool vertical = sl.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = Math.Clamp(sl.NormalizedValue, 0f, 1f);
        float thick = vertical ? r.Width : r.Height;
        float len = vertical ? r.Height : r.Width;
        Panel(r, thick * 0.5f, Rl(bg));
        // Distance of the knob's centre from the start of the track, kept half a thickness away
        // from both ends. A track 200 long and 20 thick at 0.5 gives 10 + 180 × 0.5 = 100, and the
        // fill then reaches 110, so its round end encloses the knob.
        float along = thick * 0.5f + (len - thick) * t;
        Rectangle fill = sl.Direction switch
        {
            SliderDirection.RightToLeft => new Rectangle(r.X + r.Width - along - thick * 0.5f, r.Y, along + thick * 0.5f, r.Height),
            SliderDirection.BottomToTop => new Rectangle(r.X, r.Y + r.Height - along - thick * 0.5f, r.Width, along + thick * 0.5f),
            SliderDirection.TopToBottom => new Rectangle(r.X, r.Y, r.Width, along + thick * 0.5f),
            _ => new Rectangle(r.X, r.Y, along + thick * 0.5f, r.Height),
        };
        // At zero the fill would still be one thickness long because of its round end, so it is
        // left out.
        if (t > 0f)
        {
            Panel(fill, thick * 0.5f, Rl(fc));
        }
        Vector2 knob = sl.Direction switch
        {
            SliderDirection.RightToLeft => new Vector2(r.X + r.Width - along, r.Y + r.Height * 0.5f),
            SliderDirection.BottomToTop => new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height - along),
            SliderDirection.TopToBottom => new Vector2(r.X + r.Width * 0.5f, r.Y + along),
            _ => new Vector2(r.X + along, r.Y + r.Height * 0.5f),
        };
        // Leaves a rim of the track around the knob: a thickness of 20 at scale 1 gives 10 − 2 =
        // 8. The floor of 2 keeps the knob visible on a very thin slider.
        float radius = MathF.Max(2f, thick * 0.5f - MathF.Max(1f, 2f * s));
        // A soft shadow, a little lower than the knob and drawn before it so that just its lower
        // rim shows.
        Raylib.DrawCircleV(knob + new Vector2(0f, MathF.Max(1f, s)), radius, new RColor((byte)0, (byte)0, (byte)0, (byte)(70 * alpha)));
        Raylib.DrawCircleV(knob, radius, Rl(kc));
    }

    private static void DrawToggle(Toggle tg, Rectangle r, float alpha)
    {
        float side = MathF.Min(r.Width, r.Height);
        if (side <= 0f)
        {
            return;
        }
        Rendering.Color tint = tg.ColorTransition ? tg.currentTint : Rendering.Color.White;
        // The box is the largest square that fits, at the left edge and centred vertically, which
        // leaves the rest of a wide toggle free.
        var box = new Rectangle(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        Rendering.Color bc = tg.BoxColor * tint;
        bc.A *= alpha;
        Panel(box, side * 0.22f, Rl(bc));
        if (tg.IsOn)
        {
            Rendering.Color mc = tg.MarkColor;
            mc.A *= alpha;
            RColor m = Rl(mc);
            float th = MathF.Max(2f, side * 0.13f);
            // The tick's three points are fractions of the box, so it scales with it: a short
            // stroke down from a to b, then a long one up to c.
            var a = new Vector2(box.X + side * 0.24f, box.Y + side * 0.53f);
            var b = new Vector2(box.X + side * 0.43f, box.Y + side * 0.72f);
            var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.30f);
            Raylib.DrawLineEx(a, b, th, m);
            Raylib.DrawLineEx(b, c, th, m);
            // Thick lines end square and leave a notch at the bend, which this dot fills.
            Raylib.DrawCircleV(b, th * 0.5f, m);
        }
    }

    private static void Highlight(UiNode n)
    {
        UseInterfaceShader();
        float s = n.Canvas.scale;
        bool pushed = false;
        if (n.HasMatrix)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ScreenMatrix(n));
            pushed = true;
        }
        float pad = 6f * s;
        var r = new Rectangle(n.Rect.X * s - pad, n.Rect.Y * s - pad, n.Rect.Width * s + 2f * pad, n.Rect.Height * s + 2f * pad);
        float radius = 14f * s;
        // Adding the padding to the image's own radius keeps the ring at an even distance round
        // the corners. Other elements use the fixed radius.
        if (n.Graphic is Image img && img.CornerRadius > 0f)
        {
            radius = img.CornerRadius * s + pad;
        }
        // Swings between 0.4 and 1 about once a second, so the ring's alpha runs from 102 to 255
        // and it never fades out.
        float pulse = 0.7f + 0.3f * MathF.Sin((float)Raylib.GetTime() * 6f);
        var col = new RColor((byte)255, (byte)204, (byte)64, (byte)(255 * pulse));
        Outline(r, radius, MathF.Max(2f, 4f * s), col);
        if (pushed)
        {
            Rlgl.PopMatrix();
        }
    }
}
