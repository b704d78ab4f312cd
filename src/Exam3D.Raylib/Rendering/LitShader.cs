using System.Numerics;
using Raylib_cs;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The lit surface shader: base colour × texture × vertex colour, lit by ambient and sky light and one sun (per
/// vertex) and up to <see cref="MaxPointLights"/> point lights (per pixel), with emissive light added unlit so
/// lamps glow.
/// Lighting happens in our world space (the model matrix carries no z flip; only the view does).
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    // Ambient, sky and sun light per vertex: on the flat faces of venues and cars it is the same as per pixel,
    // and under software GL every per-pixel operation is paid a million times a frame. Lamps are per pixel, so
    // that their pools of light on a large ground quad still show, but only where a lamp reaches: every opaque
    // surface is drawn with the plain variant, whose pixels interpolate six values (texture place and shaded
    // vertex colour) instead of fifteen, and the lamp variant then adds the lamps' light alone inside each lamp's
    // rectangle on screen (see LampReach).
    const string LightAt = """
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform int doubleSided;
        vec3 lightAt(vec3 p, vec3 n) {
            // A two-sided surface seen from behind is lit as its visible side.
            if (doubleSided != 0 && dot(n, viewPos - p) < 0.0) n = -n;
            // Ambient leans to the sky colour on faces that look up.
            return ambient + skyColor * (0.12 * (0.5 + 0.5 * n.y)) + sunColor * max(dot(n, -sunDir), 0.0);
        }

        """;

    // One draw a mesh: raylib hands in the model matrix.
    const string OnePlacement = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // The added lamp pass must land on exactly the depths the plain pass wrote.
        invariant gl_Position;

        """ + LightAt + """
        void place(out vec3 p, out vec3 n) {
            p = vec3(matModel * vec4(vertexPosition, 1.0));
            n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }

        """;

    // Many placements of one mesh in one draw: each instance brings its model matrix as an attribute, and mvp is
    // then the view and projection alone. The normal matrix is taken as cofactors (cross products of the
    // columns): the inverse transpose up to a positive factor, without an inverse per vertex.
    const string ManyPlacements = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        invariant gl_Position;

        """ + LightAt + """
        void place(out vec3 p, out vec3 n) {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            p = world.xyz;
            mat3 m = mat3(instanceTransform);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            n = normalize(cofactors * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
            gl_Position = mvp * world;
        }

        """;

    const string PlainMain = """
        out vec2 uv;
        out vec4 shade;
        void main() {
            vec3 p, n;
            place(p, n);
            uv = vertexTexCoord;
            shade = vec4(vertexColor.rgb * lightAt(p, n), vertexColor.a);
        }
        """;

    // Without a texture the whole colour is known per vertex: the surface's colour and glow go in with the light,
    // and each pixel only takes its interpolated colour (no texture lookup, four values interpolated, not six).
    const string UntexturedMain = """
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        out vec4 shade;
        void main() {
            vec3 p, n;
            place(p, n);
            shade = vec4(vertexColor.rgb * colDiffuse.rgb * lightAt(p, n) + emissive, vertexColor.a * colDiffuse.a);
        }
        """;

    // With ADDED defined, the pass that adds the lamps' light alone over the plain pass: without the rest of the
    // light or the glow, three values fewer to interpolate a pixel.
    const string LampMain = """
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 tint;
        #ifndef ADDED
        out vec3 restLight;
        #endif
        void main() {
            place(worldPos, worldNormal);
            uv = vertexTexCoord;
            tint = vertexColor;
        #ifndef ADDED
            restLight = lightAt(worldPos, worldNormal);
        #endif
        }
        """;

    /// <summary>The vertex stage of the plain variant, one placement a draw (what a scene without lamps uses throughout).</summary>
    public const string Vertex = OnePlacement + PlainMain;
    public const string InstancedVertex = ManyPlacements + PlainMain;
    public const string UntexturedVertex = OnePlacement + UntexturedMain;
    public const string InstancedUntexturedVertex = ManyPlacements + UntexturedMain;
    public const string LampVertex = OnePlacement + LampMain;
    public const string InstancedLampVertex = ManyPlacements + LampMain;

    public const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 shade;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, uv) * colDiffuse;
            finalColor = vec4(base.rgb * shade.rgb + emissive, base.a * shade.a);
        }
        """;

    public const string UntexturedFragment = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main() {
            finalColor = shade;
        }
        """;

    public const string LampFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;
        #ifndef ADDED
        in vec3 restLight;
        uniform vec3 emissive;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform int doubleSided;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
        #ifdef ADDED
            vec3 light = vec3(0.0);
        #else
            vec3 light = restLight;
        #endif
            vec3 n = normalize(worldNormal);
            if (doubleSided != 0 && dot(n, viewPos - worldPos) < 0.0) n = -n;
            for (int i = 0; i < pointCount; i++) {
                vec3 d = pointPos[i] - worldPos;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                // Lamps light their surroundings; a surface facing away still gets a little (wrap).
                float facing = clamp(dot(n, d / max(dist, 1e-4)) * 0.75 + 0.25, 0.0, 1.0);
                light += pointColor[i] * fall * fall * facing;
            }
        #ifdef ADDED
            // Added over the plain pass (blending one and one): the lamps' light only, the target's alpha kept.
            finalColor = vec4(base.rgb * light, 0.0);
        #else
            finalColor = vec4(base.rgb * light + emissive, base.a);
        #endif
        }
        """;

    readonly int ambient, skyColor, sunDir, sunColor, emissive, viewPos, doubleSided, pointCount, pointPos, pointColor, pointRange;

    /// <param name="instanced">many placements a draw</param>
    /// <param name="lamps">the variant that adds lamps per pixel</param>
    /// <param name="textured">false: the plain variant for surfaces without a texture</param>
    /// <param name="added">the lamp variant that adds the lamps' light alone over a plain pass</param>
    public LitShader(bool instanced = false, bool lamps = false, bool textured = true, bool added = false)
    {
        if (lamps && !textured) throw new ArgumentException("the lamp variant is always textured", nameof(textured));
        if (added && !lamps) throw new ArgumentException("only the lamp variant is added over a pass", nameof(added));
        Lamps = lamps;
        string Defined(string source) => added ? source.Replace("#version 330\n", "#version 330\n#define ADDED\n", StringComparison.Ordinal) : source;
        Shader = Raylib.LoadShaderFromMemory(
            lamps ? Defined(instanced ? InstancedLampVertex : LampVertex)
                : textured ? (instanced ? InstancedVertex : Vertex) : (instanced ? InstancedUntexturedVertex : UntexturedVertex),
            lamps ? Defined(LampFragment) : textured ? Fragment : UntexturedFragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile (GLSL 330 needed)");
        // raylib's instanced draw feeds the per-instance matrices to the attribute at the model-matrix slot.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        ambient = Loc("ambient"); skyColor = Loc("skyColor"); sunDir = Loc("sunDir"); sunColor = Loc("sunColor");
        emissive = Loc("emissive"); viewPos = Loc("viewPos"); doubleSided = Loc("doubleSided");
        pointCount = Loc("pointCount"); pointPos = Loc("pointPos"); pointColor = Loc("pointColor"); pointRange = Loc("pointRange");
    }

    public Shader Shader { get; }
    public bool Lamps { get; }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    FrameLighting? lamps;
    int lampsSet = -1;
    readonly Vector3[] lampPositions = new Vector3[MaxPointLights], lampColors = new Vector3[MaxPointLights];
    readonly float[] lampRanges = new float[MaxPointLights];

    public void SetFrame(FrameLighting l, Vector3 eye)
    {
        Set(ambient, l.Ambient);
        Set(skyColor, l.SkyColor);
        Set(sunDir, l.SunDirection);
        Set(sunColor, l.SunColor);
        Set(viewPos, eye);
        lamps = l;
        lampsSet = -1;
    }

    /// <summary>
    /// Lights the next draws with the frame's chosen lamps that reach the box (world centre and half size) only:
    /// each pixel pays for every lamp it is given, and most of a venue is out of any lamp's reach. Returns how
    /// many reach it; with none, the caller draws with the plain variant instead.
    /// </summary>
    public int SetLampsFor(Vector3 center, Vector3 extents)
    {
        if (lamps == null) return 0;
        int mask = 0;
        for (int i = 0; i < lamps.PointCount; i++)
        {
            var d = Vector3.Max(Vector3.Abs(lamps.PointPositions[i] - center) - extents, Vector3.Zero);
            if (d.LengthSquared() <= lamps.PointRanges[i] * lamps.PointRanges[i]) mask |= 1 << i;
        }
        return SetLamps(mask);
    }

    /// <summary>Lights the next draws with the frame's chosen lamps whose bits are set; returns how many.</summary>
    public int SetLamps(int mask)
    {
        if (lamps == null) return 0;
        int count = 0;
        for (int i = 0; i < lamps.PointCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            lampPositions[count] = lamps.PointPositions[i];
            lampColors[count] = lamps.PointColors[i];
            lampRanges[count] = lamps.PointRanges[i];
            count++;
        }
        if (mask == lampsSet || count == 0) return count;
        lampsSet = mask;
        Raylib.SetShaderValue(Shader, pointCount, count, ShaderUniformDataType.Int);
        fixed (Vector3* p = lampPositions) Raylib.SetShaderValueV(Shader, pointPos, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* c = lampColors) Raylib.SetShaderValueV(Shader, pointColor, c, ShaderUniformDataType.Vec3, count);
        fixed (float* r = lampRanges) Raylib.SetShaderValueV(Shader, pointRange, r, ShaderUniformDataType.Float, count);
        return count;
    }

    Vector3 lastEmissive = new(float.NaN);
    int lastDoubleSided = -1;

    /// <summary>Sets a surface's own values, only those that differ from what the shader holds.</summary>
    public void SetSurface(Vector3 emissiveLight, bool twoSided)
    {
        if (emissiveLight != lastEmissive) { Set(emissive, emissiveLight); lastEmissive = emissiveLight; }
        int ds = twoSided ? 1 : 0;
        if (ds == lastDoubleSided) return;
        Raylib.SetShaderValue(Shader, doubleSided, ds, ShaderUniformDataType.Int);
        lastDoubleSided = ds;
    }

    void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
