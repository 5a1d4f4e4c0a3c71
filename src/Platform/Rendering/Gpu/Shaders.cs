/*
 * Holds the GLSL text of the renderer's programs, builds them and sets their uniforms.
 * ShaderSource.Surface puts the switches of a variant in front of a surface body, and
 * ShaderProgram.Load compiles a vertex and pixel pair and looks up one common list of uniform
 * names. A name the program lacks gets location -1, which the Uniform setters skip, so the same
 * drawing code can serve different programs. Both stages of a surface program must be built with
 * the same variant, or their inputs and outputs do not match. Uniforms go to the program in use,
 * so it must be enabled before they are set.
 */
using Raylib_cs;

namespace Empina.Platform.Rendering.Gpu;

/// <summary>The game's shader programs (GLSL 3.30) and their uniform locations.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// The surface program's vertex stage. Built in variants (<see cref="SurfaceVariant"/>): geometry already
    /// in world space skips the model matrix, and a variant hands on only what its materials read (texture
    /// coordinates when textured, colours when vertex-coloured). A software renderer pays for every value
    /// handed from a vertex to its pixels, triangle by triangle, on the thread that draws: the normal is not
    /// one of them, the pixel stage finds it from the position (every face of the game is flat).
    /// </summary>
    public const string SurfaceVertexBody = """
        in vec3 vertexPosition;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        uniform vec4 u_texST;
        out vec2 v_uv;
        #endif
        #ifdef VERTEX_COLORS
        in vec4 vertexColor;
        out vec4 v_color;
        #endif
        uniform mat4 u_viewProj;
        #ifndef WORLD_SPACE
        uniform mat4 u_model;
        #endif
        out vec3 v_world;
        void main()
        {
        #ifdef WORLD_SPACE
            v_world = vertexPosition;
        #else
            v_world = (u_model * vec4(vertexPosition, 1.0)).xyz;
        #endif
        #ifdef TEXTURED
            v_uv = vertexTexCoord * u_texST.xy + u_texST.zw;
        #endif
        #ifdef VERTEX_COLORS
            v_color = vertexColor;
        #endif
            gl_Position = u_viewProj * vec4(v_world, 1.0);
        }
        """;

    /// <summary>The surface program's pixel stage, in the same variants as <see cref="SurfaceVertexBody"/>.</summary>
    public const string SurfaceFragmentBody = """
        in vec3 v_world;
        #ifdef TEXTURED
        in vec2 v_uv;
        // 1: where the texture's alpha falls below 1 the surface glows in the texture's own colour
        uniform float u_glow;
        #endif
        #ifdef VERTEX_COLORS
        in vec4 v_color;
        #endif
        uniform sampler2D u_tex;
        uniform sampler2DShadow u_shadow;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        // x lit, y vertex colours, z receives shadows, w shadow map in use
        uniform vec4 u_flags;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_camPos;
        // x start, y end, z on
        uniform vec3 u_fog;
        uniform vec3 u_fogColor;
        // x texel size, y filter radius in texels, z fade start, w fade end (distance from the camera)
        uniform vec4 u_shadowParams;
        uniform mat4 u_lightViewProj;
        uniform float u_normalOffset;
        out vec4 finalColor;

        float shadowAt(vec3 p)
        {
        #ifdef SOFT_SHADOWS
            float r = u_shadowParams.x * u_shadowParams.y;
            float s = texture(u_shadow, vec3(p.xy + vec2(-0.6, -0.3) * r, p.z));
            s += texture(u_shadow, vec3(p.xy + vec2(0.3, -0.6) * r, p.z));
            s += texture(u_shadow, vec3(p.xy + vec2(0.6, 0.3) * r, p.z));
            s += texture(u_shadow, vec3(p.xy + vec2(-0.3, 0.6) * r, p.z));
            return s * 0.25;
        #else
            // The sampler's linear filter already blends the comparisons of the four texels around p.
            return texture(u_shadow, p);
        #endif
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 texel = texture(u_tex, v_uv);
            vec4 base = u_color * texel;
        #else
            vec4 base = u_color;
        #endif
        #ifdef VERTEX_COLORS
            base *= v_color;
        #endif
            vec3 c = base.rgb;
            float dist = length(v_world - u_camPos);
            if (u_flags.x > 0.5)
            {
                // Every face is flat: its normal is the plane the pixel's position moves in, turned to the
                // camera (a face seen from the front faces it; a two-sided one shows the side it turns to it).
                vec3 n = normalize(cross(dFdx(v_world), dFdy(v_world)));
                if (dot(n, u_camPos - v_world) < 0.0) n = -n;
                float ndl = dot(n, u_sunDir);
                float sun = max(ndl, 0.0);
        #ifndef NO_SHADOWS
                // Only nearer than the end of the shadows' fade: the map reaches farther than that.
                if (u_flags.z > 0.5 && u_flags.w > 0.5 && sun > 0.0 && dist < u_shadowParams.w)
                {
                    // The light's camera is orthographic: its position is affine in the world's, so working it
                    // out here gives what interpolating it from the vertices would.
                    vec3 p = (u_lightViewProj * vec4(v_world + n * u_normalOffset, 1.0)).xyz * 0.5 + 0.5;
                    if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                    {
                        float fade = clamp((dist - u_shadowParams.z) / max(u_shadowParams.w - u_shadowParams.z, 0.001), 0.0, 1.0);
                        sun *= mix(shadowAt(p), 1.0, fade);
                    }
                }
        #endif
                vec3 amb = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
                c = c * (amb + u_sunColor * sun);
            }
            c += u_emission;
        #ifdef TEXTURED
            // Lit windows at night: neither the light nor the tint touch the pixels that glow, and an
            // opaque surface stays opaque where it does.
            float glow = u_glow * (1.0 - texel.a);
            c = mix(c, texel.rgb, glow);
            base.a = mix(base.a, 1.0, glow);
        #endif
            if (u_fog.z > 0.5)
            {
                float f = clamp((dist - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
                c = mix(c, u_fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>A surface program's source with the switches of its variant (soft: four shadow lookups a pixel, else one).</summary>
    public static string Surface(string body, SurfaceVariant v, bool softShadows)
    {
        // GLSL wants the version line ahead of everything else, so the surface bodies carry none
        // and the switches go between it and the body. Textured with NoShadows, without soft
        // shadows, yields the version line, TEXTURED, NO_SHADOWS, then the body.
        var sb = new System.Text.StringBuilder("#version 330\n");
        // Only the pixel stage tests this switch, and only inside shadowAt, so it has no effect on
        // the picture when NO_SHADOWS is defined as well.
        if (softShadows)
        {
            sb.Append("#define SOFT_SHADOWS\n");
        }
        // Removes u_model from the vertex stage: the positions are used as they are, and a model
        // matrix set for such a program is ignored.
        if ((v & SurfaceVariant.WorldSpace) != 0)
        {
            sb.Append("#define WORLD_SPACE\n");
        }
        if ((v & SurfaceVariant.Textured) != 0)
        {
            sb.Append("#define TEXTURED\n");
        }
        // Without this switch the colours in the vertex buffer are not read at all, whatever the
        // mesh carries.
        if ((v & SurfaceVariant.VertexColors) != 0)
        {
            sb.Append("#define VERTEX_COLORS\n");
        }
        if ((v & SurfaceVariant.NoShadows) != 0)
        {
            sb.Append("#define NO_SHADOWS\n");
        }
        return sb.Append(body).ToString();
    }

    /// <summary>
    /// Works out positions only. The model matrix is applied in every case, so geometry already in
    /// world space needs an identity matrix in u_model; a matrix left at its initial zeros would
    /// collapse it to nothing.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        void main()
        {
            gl_Position = u_viewProj * (u_model * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The depth itself is written by the rasterizer; the colour is a constant. No texture is read,
    /// so transparent texels count as solid here.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// Takes positions as clip coordinates, so the mesh must span -1 to 1 in x and y to cover the
    /// view. With z and w both 1 the sky lies at the far plane, depth 1: a strict less-than test
    /// against a depth cleared to 1 would reject it.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 v_ndc;
        void main()
        {
            v_ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// Builds a view ray per pixel: the centre, v_ndc (0, 0), looks along u_forward, and the corner
    /// (1, 1) along the sum of the three basis vectors. Both halves of the gradient equal u_horizon
    /// at h = 0; straight up, 1 - exp(-3.5) is about 0.97 of the way to u_top. u_sunDir must have
    /// length 1, since the power of 900 would make the sun vanish or blow up otherwise. Looking
    /// straight at it adds 3.33 times u_sunColor.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 v_ndc;
        // camera basis in the world, scaled by the half-extent of the view at distance 1
        uniform vec3 u_right;
        uniform vec3 u_up;
        uniform vec3 u_forward;
        uniform vec3 u_top;
        uniform vec3 u_horizon;
        uniform vec3 u_ground;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(u_forward + v_ndc.x * u_right + v_ndc.y * u_up);
            float h = d.y;
            // Smooth on both sides of the horizon: no seam where the sky meets the ground haze.
            vec3 c = h >= 0.0
                ? mix(u_horizon, u_top, 1.0 - exp(-h * 3.5))
                : mix(u_horizon, u_ground, 1.0 - exp(h * 8.0));
            float s = max(dot(d, u_sunDir), 0.0);
            c += u_sunColor * (pow(s, 900.0) * 3.0 + pow(s, 24.0) * 0.25 + pow(s, 4.0) * 0.08);
            // A little noise below one step of the 8-bit output hides the bands of the gradient.
            float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            c += (n - 0.5) / 255.0;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Turns clip positions into texture coordinates: -1 becomes 0, 0 becomes 0.5 and 1 becomes 1,
    /// so a shape covering the view shows the whole texture once.
    /// </summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 v_uv;
        void main()
        {
            v_uv = vertexPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is forced to 1, so whatever alpha the source picture holds cannot make the copy
    /// see-through.
    /// </summary>
    public const string BlitFragment = """
        #version 330
        in vec2 v_uv;
        uniform sampler2D u_tex;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(u_tex, v_uv).rgb, 1.0);
        }
        """;
}

/// <summary>The switches of a surface program: what its vertices carry and its materials read.</summary>
[Flags]
internal enum SurfaceVariant
{
    /// <summary>
    /// Not the cheapest program: with no switch set, the model matrix is applied and the shadow
    /// lookups are included, because NoShadows takes something away while the others add inputs or
    /// skip a step.
    /// </summary>
    None = 0,
    WorldSpace = 1,
    Textured = 2,
    VertexColors = 4,
    /// <summary>
    /// Without the shadow lookups: for surfaces that take no shadows or lie wholly beyond where they
    /// end. A software renderer runs both sides of a branch for every pixel, so leaving them out of the
    /// program is the only way not to pay for them.
    /// </summary>
    NoShadows = 8,
    /// <summary>
    /// The sum of the four switches, 1 + 2 + 4 + 8. A new switch needs the next power of two, a
    /// larger value here and its own branch in ShaderSource.Surface.
    /// </summary>
    All = 15,
}

/// <summary>A linked program and the locations of the uniforms the renderer sets.</summary>
internal sealed class ShaderProgram
{
    /// <summary>
    /// Kept whole because UnloadShader takes the structure; Id repeats its program number.
    /// </summary>
    public Shader Shader;
    public uint Id;

    /// <summary>
    /// Locations start at -1, which means the program has no such uniform. They hold for this
    /// program alone, since another variant may number the same names differently.
    /// </summary>
    public int Model = -1;
    public int ViewProj = -1;
    public int LightViewProj = -1;
    public int TexST = -1;
    public int NormalOffset = -1;
    public int Tex = -1;
    public int Shadow = -1;
    public int Color = -1;
    public int Emission = -1;
    public int Glow = -1;
    public int Flags = -1;
    public int SunDir = -1;
    public int SunColor = -1;
    public int AmbientSky = -1;
    public int AmbientGround = -1;
    public int CamPos = -1;
    public int Fog = -1;
    public int FogColor = -1;
    public int ShadowParams = -1;
    public int Right = -1;
    public int Up = -1;
    public int Forward = -1;
    public int Top = -1;
    public int Horizon = -1;
    public int Ground = -1;

    /// <summary>
    /// Compiles and links the pair, then asks for every uniform by name. It throws when the program
    /// cannot be made, so a caller never receives a half-built one; name serves only the error
    /// message.
    /// </summary>
    public static ShaderProgram Load(string name, string vs, string fs)
    {
        Shader s = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib answers a failed compile with its built-in default shader instead of an error, so
        // that id has to count as failure too. Otherwise surfaces would be drawn with the wrong
        // program and no sign of why.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader did not compile on this driver.");
        }
        var p = new ShaderProgram { Shader = s, Id = s.Id };
        // The list covers the surface, depth, sky and blit programs together. The depth program,
        // for instance, has only u_model and u_viewProj, so its other locations come back as -1.
        p.Model = Loc(s, "u_model");
        p.ViewProj = Loc(s, "u_viewProj");
        // May be -1 even where the source declares it: a driver can drop a uniform that the
        // compiled code does not use, as with the shadow uniforms under NO_SHADOWS.
        p.LightViewProj = Loc(s, "u_lightViewProj");
        p.TexST = Loc(s, "u_texST");
        p.NormalOffset = Loc(s, "u_normalOffset");
        p.Tex = Loc(s, "u_tex");
        p.Shadow = Loc(s, "u_shadow");
        p.Color = Loc(s, "u_color");
        p.Emission = Loc(s, "u_emission");
        p.Glow = Loc(s, "u_glow");
        p.Flags = Loc(s, "u_flags");
        p.SunDir = Loc(s, "u_sunDir");
        p.SunColor = Loc(s, "u_sunColor");
        p.AmbientSky = Loc(s, "u_ambientSky");
        p.AmbientGround = Loc(s, "u_ambientGround");
        p.CamPos = Loc(s, "u_camPos");
        p.Fog = Loc(s, "u_fog");
        p.FogColor = Loc(s, "u_fogColor");
        p.ShadowParams = Loc(s, "u_shadowParams");
        // From here on only the sky program has these names; u_sunDir and u_sunColor above are
        // shared with the surface program.
        p.Right = Loc(s, "u_right");
        p.Up = Loc(s, "u_up");
        p.Forward = Loc(s, "u_forward");
        p.Top = Loc(s, "u_top");
        p.Horizon = Loc(s, "u_horizon");
        p.Ground = Loc(s, "u_ground");
        return p;
    }

    /// <summary>
    /// raylib answers -1 for a name it does not find. A misspelt name therefore fails silently: the
    /// setters skip it and the uniform keeps its initial value.
    /// </summary>
    private static int Loc(Shader s, string n) => Raylib.GetShaderLocation(s, n);

    /// <summary>
    /// Id and the locations keep their old numbers afterwards, so the object must not be used for
    /// drawing again.
    /// </summary>
    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>Sets uniforms without allocating.</summary>
internal static unsafe class Uniform
{
    /// <summary>
    /// The value is a parameter on the stack, so its address can be passed without pinning or an
    /// array. The last argument is the number of elements, 1 for a uniform that is not an array.
    /// </summary>
    public static void Set(int loc, float v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
    }

    /// <summary>
    /// Also the overload for samplers such as u_tex and u_shadow, which take the number of a
    /// texture unit, not the id of a texture.
    /// </summary>
    public static void Set(int loc, int v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>
    /// Must go to a vec3 uniform. OpenGL rejects a value whose size differs from the declared type
    /// and leaves the uniform as it was.
    /// </summary>
    public static void Set(int loc, System.Numerics.Vector3 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>
    /// For vec4 uniforms such as u_texST, where xy scales and zw shifts: a coordinate of 0.5 with
    /// scale 2 and shift 0.25 becomes 1.25.
    /// </summary>
    public static void Set(int loc, System.Numerics.Vector4 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// Leaves out alpha, as vec3 uniforms like u_emission and u_fogColor need.
    /// </summary>
    public static void Set(int loc, Color c) => Set(loc, new System.Numerics.Vector3(c.R, c.G, c.B));

    /// <summary>
    /// For colours declared as vec4, such as u_color, whose alpha ends up in the pixel's alpha. It
    /// has its own name because the overload taking a Color already sends three values.
    /// </summary>
    public static void SetRgba(int loc, Color c) => Set(loc, c.ToVector4());

    /// <summary>A matrix of ours (row vectors, v·M) handed to a shader that multiplies M·v.</summary>
    public static void Set(int loc, in System.Numerics.Matrix4x4 m)
    {
        if (loc >= 0)
        {
            // System.Numerics keeps a translation in the fourth row, while M·v reads it from the
            // fourth column. Moving by 5 along x has M41 = 5, and transposing puts it in M14;
            // without this step, positions would come out wrong. Products must still be composed
            // in row-vector order, model first, before they are passed in.
            Rlgl.SetUniformMatrix(loc, System.Numerics.Matrix4x4.Transpose(m));
        }
    }
}
