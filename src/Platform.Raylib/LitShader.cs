using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>What a lit shader variant is made for: instanced copies, haze per pixel (long faces), both sides shown
/// (see-through paints), a texture.</summary>
internal readonly record struct LitVariant(bool Instanced, bool PixelHaze, bool TwoSided, bool Textured)
{
    public int Index => (Instanced ? 1 : 0) + (PixelHaze ? 2 : 0) + (TwoSided ? 4 : 0) + (Textured ? 8 : 0);
    public const int Count = 16;

    public string Defines =>
        "#version 330\n" + (Instanced ? "#define INSTANCED\n" : "") + (PixelHaze ? "#define PIXEL_HAZE\n" : "")
        + (TwoSided ? "#define TWO_SIDED\n" : "") + (Textured ? "#define TEXTURED\n" : "");
}

/// <summary>
/// The lit surface shader: ambient plus sun, vertex colours, a texture and a haze toward the horizon. Light is
/// worked out per vertex (our faces are flat, so it is the same across a face), and with it the surface's colour
/// and, but for meshes with faces long enough for the haze to bend across them (<c>PIXEL_HAZE</c>), the haze: a
/// pixel then only takes its colour, which is most of what a software rasteriser spends per pixel. The texture
/// and the inside's colour are only in the variants that have them.
/// </summary>
internal static class LitShader
{
    public static string Vertex(LitVariant v) => v.Defines + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float unlit;
        out vec4 outerColor;
        #ifdef TWO_SIDED
        out vec4 innerColor;
        #endif
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #ifdef PIXEL_HAZE
        out vec3 fragPosition;
        #elif defined(TEXTURED)
        out float fragFog;
        #endif
        vec3 lightFor(vec3 n)
        {
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Sky light from above, a little less from below, so shapes read even in shade.
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            return mix(amb + lightColor * diffuse, vec3(1.0), unlit);
        }
        vec4 shade(vec4 base, vec3 n, float fog)
        {
            vec3 lit = base.rgb * lightFor(n);
        #if !defined(PIXEL_HAZE) && !defined(TEXTURED)
            lit = mix(lit, fogColor, fog);
        #endif
            return vec4(lit, base.a);
        }
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // The cofactors: the normal matrix up to a scale, which the normalize below takes out, without an inverse.
            mat3 m = mat3(model);
            mat3 nrm = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            if (dot(m[0], nrm[0]) < 0.0) nrm = -nrm; // a mirroring matrix (ours all are, into GL space) turns them over
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            mat3 nrm = mat3(matNormal);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 position = world.xyz;
            vec3 n = normalize(nrm * vertexNormal);
            float d = length(viewPos - position) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            vec4 base = colDiffuse * vertexColor;
            outerColor = shade(base, n, fog);
        #ifdef TWO_SIDED
            innerColor = shade(base, -n, fog);
        #endif
        #ifdef TEXTURED
            // Our textures keep row 0 at the top, and v = 0 is the bottom of the picture.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
        #endif
        #ifdef PIXEL_HAZE
            fragPosition = position;
        #elif defined(TEXTURED)
            fragFog = fog;
        #endif
        }
        """;

    /// <summary>Ground tiles: flat, lit alike all over, see-through where nothing was painted. A cell's corners
    /// lie in the tile's [0,1] square, so they are where the picture is read too.</summary>
    public const string TileVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Row 0 of the picture is the far (+z) edge.
            fragTexCoord = vec2(vertexPosition.x, 1.0 - vertexPosition.z);
        }
        """;

    /// <summary>Ground tiles' pixels: the picture lit and hazed. Over a floor (<c>ON_FLOOR</c>) the tile is opaque,
    /// the floor's colour showing where nothing is painted; otherwise it is see-through there. The haze takes the
    /// squared distance as it is, with no square root.</summary>
    public static string TileFragment(bool onFloor) => "#version 330\n" + (onFloor ? "#define ON_FLOOR\n" : "") + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec3 light;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensitySquared;
        #ifdef ON_FLOOR
        uniform vec3 floorColor;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 paint = texture(texture0, fragTexCoord);
            vec3 v = viewPos - fragPosition;
            float fog = 1.0 - exp(-dot(v, v) * fogDensitySquared);
        #ifdef ON_FLOOR
            finalColor = vec4(mix(mix(floorColor, paint.rgb, paint.a) * light, fogColor, fog), 1.0);
        #else
            finalColor = vec4(mix(paint.rgb * light, fogColor, fog), paint.a);
        #endif
        }
        """;

    public static string Fragment(LitVariant v) => v.Defines + """
        in vec4 outerColor;
        #ifdef TWO_SIDED
        in vec4 innerColor;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef PIXEL_HAZE
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform float fogDensity;
        #elif defined(TEXTURED)
        in float fragFog;
        #endif
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef TWO_SIDED
            // Our fronts wind clockwise on screen, which GL calls back faces: the front-facing ones show the inside.
            vec4 c = gl_FrontFacing ? innerColor : outerColor;
        #else
            vec4 c = outerColor;
        #endif
        #ifdef TEXTURED
            c *= texture(texture0, fragTexCoord);
        #endif
        #ifdef PIXEL_HAZE
            float d = length(viewPos - fragPosition) * fogDensity;
            c.rgb = mix(c.rgb, fogColor, clamp(1.0 - exp(-d * d), 0.0, 1.0));
        #elif defined(TEXTURED)
            c.rgb = mix(c.rgb, fogColor, fragFog);
        #endif
            finalColor = c;
        }
        """;
}

/// <summary>The sun, sky light and haze of one frame, as the lit shader takes them (GL space).</summary>
internal readonly record struct SceneLight(Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector3 Eye, Vector3 FogColor, float FogDensity);

/// <summary>One variant of the lit shader with its material and uniform places; lit at most once a frame.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private static readonly string[] Names = { "lightDir", "lightColor", "ambient", "viewPos", "fogColor", "fogDensity", "unlit" };
    private readonly int[] _locs = new int[Names.Length];
    private long _litFrame = -1;
    private float _unlit = -1;
    public readonly Shader Shader;
    public RlMaterial Material;

    public LitProgram(LitVariant variant)
    {
        Shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(variant), LitShader.Fragment(variant));
        if (variant.Instanced)
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        for (int i = 0; i < Names.Length; i++) _locs[i] = Raylib.GetShaderLocation(Shader, Names[i]);
    }

    /// <summary>Sends the frame's light unless this frame already did.</summary>
    public void Light(in SceneLight l, long frame)
    {
        if (_litFrame == frame) return;
        _litFrame = frame;
        Raylib.SetShaderValue(Shader, _locs[0], l.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locs[1], l.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locs[2], l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locs[3], l.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locs[4], l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locs[5], l.FogDensity, ShaderUniformDataType.Float);
    }

    public void SetSurface(bool unlit)
    {
        float u = unlit ? 1f : 0f;
        if (u != _unlit) { _unlit = u; Raylib.SetShaderValue(Shader, _locs[6], u, ShaderUniformDataType.Float); }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
