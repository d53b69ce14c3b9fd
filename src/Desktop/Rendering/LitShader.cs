using System.Numerics;
using Dustline.Engine.Rendering;
using Raylib_cs;
using Material = Dustline.Engine.Rendering.Material;

namespace Dustline.Desktop.Rendering;

/// <summary>
/// The one shader everything 3D is drawn with: sun, ambient and sky light, a highlight, the
/// surface patterns of <see cref="TextureKind"/> worked out from position, fog toward the sky, and
/// the sky gradient itself. Lighting is done in the engine's world frame.
/// The source is compiled once per pattern (and once for the sky) with the pattern fixed by a
/// define: a software rasteriser runs every branch of an ubershader for every pixel, and that alone
/// took more than half the frame.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        #if INSTANCED
        // One matrix per instance, its columns the rows of the engine's row-vector matrix.
        layout(location = 10) in mat4 instanceModel;
        #else
        uniform mat4 model;
        uniform mat4 normalMatrix;
        #endif
        out vec3 vWorld;
        out vec3 vLocal;
        out vec3 vNormal;
        out vec4 vColor;
        #if VERTEX_LIGHT && KIND != 100
        uniform vec3 camPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform vec4 skyParams;
        uniform vec4 fogParams;
        uniform vec4 matParams;
        uniform vec4 matColor;
        uniform vec3 matEmission;
        uniform vec3 fogColor;
        // The pixel's colour is vScale x pattern + vAdd: light, colour and fog folded together at
        // the corners, so a pixel only works out its pattern.
        out vec4 vScale;
        out vec3 vAdd;
        out float vDetail;
        #endif
        void main()
        {
        #if INSTANCED
            vec4 w = instanceModel * vec4(vertexPosition, 1.0);
            // Instances are drawn only with uniform scale, where the model's own rotation suits normals.
            vNormal = mat3(instanceModel) * vertexNormal;
        #else
            vec4 w = model * vec4(vertexPosition, 1.0);
            vNormal = mat3(normalMatrix) * vertexNormal;
        #endif
            vWorld = w.xyz;
            vLocal = vertexPosition;
            vColor = vertexColor;
            gl_Position = viewProj * w;
        #if VERTEX_LIGHT && KIND != 100
            // The same light as the per-pixel path, at the corners: faces of boxes and fine meshes
            // come out alike, broad curved ones a little flatter.
            vec3 toEye = camPos - w.xyz;
            float dist = length(toEye);
            vec3 n = normalize(vNormal);
            vec3 v = toEye / max(dist, 1e-4);
            if (matParams.w > 0.5 && dot(n, v) < 0.0) n = -n;
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 hemi = mix(skyBottom, skyTop, n.y * 0.5 + 0.5) * skyParams.x;
            vec3 light = matParams.y > 0.5 ? vec3(1.0) : ambient + hemi + lightColor * ndl;
            vec3 shine = vec3(0.0);
            float shininess = matParams.z;
            if (matParams.y < 0.5 && shininess > 0.0 && ndl > 0.0) {
                vec3 h = normalize(l + v);
                shine = lightColor * pow(max(dot(n, h), 0.0), 8.0 + 120.0 * shininess) * shininess;
            }
            float fog = 0.0;
            if (fogParams.w > 1.5) fog = 1.0 - exp(-fogParams.z * dist);
            else if (fogParams.w > 0.5) fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
            vec4 base = matColor * vertexColor;
            vScale = vec4(base.rgb * light * (1.0 - fog), base.a);
            vAdd = (shine + matEmission) * (1.0 - fog) + fogColor * fog;
            vDetail = clamp(1.0 - dist / DETAIL_REACH, 0.0, 1.0);
        #endif
        #if KIND == 100
            // The sky sits just in front of the far plane whatever the dome's size: drawn after
            // the scene, it only colours the pixels nothing else covered.
            gl_Position.z = gl_Position.w * 0.999999;
        #endif
        }
        """;

    private const string FragmentBody = """
        in vec3 vWorld;
        in vec3 vLocal;
        in vec3 vNormal;
        in vec4 vColor;
        #if VERTEX_LIGHT && KIND != 100
        in vec4 vScale;
        in vec3 vAdd;
        in float vDetail;
        #endif
        #if FAR || (VERTEX_LIGHT && !FULL_DETAIL)
        // The finest octaves of the patterns are left out (they are what shimmers at a low scale
        // anyway); past the distance where detail has faded out they are nought in any case.
        #define FINE(x) 0.0
        #else
        #define FINE(x) (x)
        #endif
        #if FAR
        // What fades with distance: past the fading distance, nought.
        #define NEAR(x) 0.0
        #else
        #define NEAR(x) (x)
        #endif
        uniform vec3 camPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec4 skyParams;   // sky light amount, sun disc on
        uniform vec3 fogColor;
        uniform vec4 fogParams;   // start, end, density, mode (0 off, 1 linear, 2 exponential)
        uniform vec4 matColor;
        uniform vec3 matEmission;
        uniform vec4 matParams;   // pattern scale, unlit, shininess, double-sided
        out vec4 finalColor;

        float hash3(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise3(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash3(i), hash3(i + vec3(1, 0, 0)), f.x),
                           mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x),
                           mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        float hash2(vec2 p)
        {
            p = fract(p * vec2(0.3183099, 0.3678794) + vec2(0.71, 0.113));
            p *= 17.0;
            return fract(p.x * p.y * (p.x + p.y));
        }

        float noise2(vec2 x)
        {
            vec2 i = floor(x);
            vec2 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash2(i), hash2(i + vec2(1, 0)), f.x), mix(hash2(i + vec2(0, 1)), hash2(i + vec2(1, 1)), f.x), f.y);
        }

        // A multiplier for the base colour; detail (0..1) fades fine features out with distance so
        // they do not shimmer far away.
        vec3 pattern(vec3 p, vec3 n, float detail)
        {
        #if KIND == 1
            // sand: broad tone, wind ripples
            float tone = noise2(p.xz * 0.15) * 0.6 + noise2(p.xz * 0.9) * 0.4;
            float ripple = sin(p.x * 2.6 + p.z * 0.9 + noise2(p.xz * 0.35) * 5.0) * 0.5 + 0.5;
            return vec3(0.84 + 0.18 * tone + FINE(0.07 * ripple * detail));
        #elif KIND == 2
            // snow: nearly flat with soft drifts
            float tone = noise2(p.xz * 0.2) * 0.6 + FINE(noise2(p.xz * 1.3) * 0.4 * detail);
            return vec3(0.9 + 0.1 * tone) * vec3(0.97, 0.99, 1.02);
        #elif KIND == 3
            // rock: layered noise with darker cracks
            float f = noise3(p * 1.3) * 0.6 + FINE(noise3(p * 3.7) * 0.3 * detail + noise3(p * 9.1) * 0.1 * detail);
            float crack = smoothstep(0.0, 0.04, abs(noise3(p * 2.1 + 7.0) - 0.5));
            return vec3(0.62 + 0.55 * f) * mix(0.7, 1.0, crack);
        #elif KIND == 4
            // wood: grain stripes bent by noise
            float g = sin((p.x * 0.6 + p.z * 0.4 + noise3(p * vec3(1.4, 0.25, 1.4)) * 1.6) * 16.0) * 0.5 + 0.5;
            return vec3(0.8 + NEAR(0.22 * g * detail)) * (0.9 + 0.1 * noise3(p * 0.8));
        #elif KIND == 5
            // metal: faint mottling
            return vec3(0.9 + 0.12 * noise3(p * 2.5));
        #elif KIND == 6
            // camouflage: three blotch tones
            float a = noise3(p * 1.1);
            float b = noise3(p * 1.1 + vec3(17.3, 5.1, 9.7));
            if (a > 0.58) return vec3(0.5, 0.5, 0.44);
            if (b > 0.52) return vec3(0.82, 0.78, 0.68);
            return vec3(1.08, 1.06, 1.0);
        #elif KIND == 7
            // checker, a metre a square at scale 1
            vec3 q = floor(p - n * 0.01);
            return mod(q.x + q.y + q.z, 2.0) < 0.5 ? vec3(1.0) : vec3(0.72);
        #elif KIND == 8
            // concrete: fine speckle and broad stains
            return vec3(0.88 + FINE(0.12 * noise3(p * 3.0) * detail) - 0.1 * noise3(p * 0.35));
        #elif KIND == 9
            // grass: patches of greener and drier
            float t = noise2(p.xz * 0.25);
            return mix(vec3(0.8, 0.95, 0.7), vec3(1.1, 1.05, 0.78), t) * (0.92 + FINE(0.1 * noise2(p.xz * 2.0) * detail));
        #elif KIND == 10
            // fabric: soft weave
            return vec3(0.9 + FINE(0.1 * noise3(p * 5.0) * detail));
        #else
            return vec3(1.0);
        #endif
        }

        vec3 sky(vec3 dir)
        {
            float t = dir.y;
            // Below the horizon it stays near the horizon colour: that is where fog and the edge of
            // the ground meet it.
            vec3 c = t > 0.0 ? mix(skyHorizon, skyTop, pow(clamp(t, 0.0, 1.0), 0.55))
                             : mix(skyHorizon, skyBottom, smoothstep(0.0, 0.4, -t) * 0.6);
            float s = dot(dir, -lightDir);
            // The glow is s to the 64th, by squaring: a software renderer's pow is an exp and a log.
            float g = max(s, 0.0);
            g *= g; g *= g; g *= g; g *= g; g *= g; g *= g;
            c += skyParams.y * lightColor * (smoothstep(0.9990, 0.9996, s) * 0.9 + g * 0.25);
            return c;
        }

        void main()
        {
            vec3 toEye = camPos - vWorld;
        #if KIND == 100
            finalColor = vec4(sky(normalize(-toEye)), 1.0);
        #elif VERTEX_LIGHT
            finalColor = vec4(vScale.rgb * pattern(vLocal * matParams.x, vNormal, vDetail) + vAdd, vScale.a);
        #else
            float dist = length(toEye);
            vec4 base = matColor * vColor;
            float detail = clamp(1.0 - dist / DETAIL_REACH, 0.0, 1.0);
            vec3 n = normalize(vNormal);
            vec3 albedo = base.rgb * pattern(vLocal * matParams.x, n, detail);
            vec3 col;
            if (matParams.y > 0.5) {
                col = albedo;
            } else {
                vec3 v = toEye / max(dist, 1e-4);
                if (matParams.w > 0.5 && dot(n, v) < 0.0) n = -n;
                vec3 l = -lightDir;
                float ndl = max(dot(n, l), 0.0);
                vec3 hemi = mix(skyBottom, skyTop, n.y * 0.5 + 0.5) * skyParams.x;
                col = albedo * (ambient + hemi + lightColor * ndl);
                float shine = matParams.z;
                if (shine > 0.0 && ndl > 0.0) {
                    vec3 h = normalize(l + v);
                    col += lightColor * pow(max(dot(n, h), 0.0), 8.0 + 120.0 * shine) * shine;
                }
            }
            col += matEmission;
            float fog = 0.0;
            if (fogParams.w > 1.5) fog = 1.0 - exp(-fogParams.z * dist);
            else if (fogParams.w > 0.5) fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, fog), base.a);
        #endif
        }
        """;

    private const int SkyVariant = 100;

    /// <summary>
    /// Past this distance the patterns' fine detail has faded out, so a draw wholly beyond it takes
    /// a program without it: the same picture for less work a pixel.
    /// </summary>
    public const float DetailReach = 90f;

    private readonly int _kinds;
    // Every program but the sky's, by lighting, near or far, instanced or not, and pattern; made on first use.
    private readonly Variant?[] _variants;
    private readonly Variant _sky;
    private Variant? _current;
    private long _frame;
    private FrameParams _params;

    public LitShader()
    {
        _kinds = Enum.GetValues<TextureKind>().Length;
        _variants = new Variant[3 * 2 * 2 * _kinds];
        // Programs are compiled on first use (a scene needs only a few patterns); the plain one and the
        // sky now, so a driver without GLSL 330 is found at once.
        Get(TextureKind.None, Lighting.Pixels, far: false, instanced: false);
        try
        {
            _sky = new Variant(SkyVariant, Lighting.Pixels, far: false, instanced: false);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The lighter path: light and fog per corner (see <see cref="SceneRenderer.VertexLighting"/>).</summary>
    public bool VertexLighting { get; set; }

    /// <summary>Starts a frame: camera, light, sky and fog reach each variant the first time it is used.</summary>
    public void BeginFrame(in Matrix4x4 viewProjection, Vector3 cameraPosition, RenderingSystem env, in FogState fog)
    {
        _frame++;
        _current = null;
        var (dir, light) = env.Light();
        _params = new FrameParams
        {
            ViewProj = RaylibFrame.ToRaylib(viewProjection),
            CamPos = cameraPosition,
            LightDir = dir,
            LightColor = light.ToVector3(),
            Ambient = env.Ambient.ToVector3(),
            SkyTop = env.Sky.Top.ToVector3(),
            SkyHorizon = env.Sky.Horizon.ToVector3(),
            SkyBottom = env.Sky.Bottom.ToVector3(),
            SkyParams = new Vector4(env.SkyLight, env.Sky.SunDisc ? 1 : 0, 0, 0),
            FogColor = env.Fog.ColorWith(env.Sky).ToVector3(),
            FogParams = new Vector4(fog.Start, fog.End, fog.Density, fog.Mode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 0 }),
        };
    }

    /// <summary>
    /// Binds the variant for the material's pattern and brings its material and model uniforms up
    /// to date. <paramref name="modelSerial"/> names the model matrix: equal serials skip the upload.
    /// <paramref name="far"/>: nothing drawn lies nearer than <see cref="DetailReach"/>.
    /// </summary>
    public void Prepare(Material material, in Matrix4x4 model, long modelSerial, bool far)
    {
        var v = Get(material.Texture, LightingFor(material), far, instanced: false);
        Use(v);
        SetMaterial(v, material);
        if (v.ModelSerial != modelSerial)
        {
            v.ModelSerial = modelSerial;
            SetModel(v, model);
        }
    }

    /// <summary>Binds the instancing variant for the material: model matrices come per instance.</summary>
    public void PrepareInstanced(Material material, bool far)
    {
        var v = Get(material.Texture, LightingFor(material), far, instanced: true);
        Use(v);
        SetMaterial(v, material);
    }

    private Lighting LightingFor(Material material)
        => VertexLighting ? Lighting.Corners : LitAtCorners(material) ? Lighting.CornersFullDetail : Lighting.Pixels;

    /// <summary>
    /// Whether the material's light may be worked out at the corners even at full quality: without a
    /// highlight, light across a triangle is the blend of its corners' light to within a shade (flat
    /// faces share one normal, and curved ones bend little across one triangle), while working it
    /// out for every pixel was the larger part of the cost of a pixel.
    /// </summary>
    internal static bool LitAtCorners(Material material) => material.Shininess <= 0f;

    private Variant Get(TextureKind kind, Lighting lighting, bool far, bool instanced)
    {
        int k = Math.Clamp((int)kind, 0, _kinds - 1);
        int index = (((int)lighting * 2 + (far ? 1 : 0)) * 2 + (instanced ? 1 : 0)) * _kinds + k;
        return _variants[index] ??= new Variant(k, lighting, far, instanced);
    }

    private void SetMaterial(Variant v, Material material)
    {
        if (ReferenceEquals(v.Material, material) && v.MaterialFrame == _frame) return;
        v.Material = material;
        v.MaterialFrame = _frame;
        Vec4(v.MatColor, material.Color.ToVector4());
        Vec3(v.MatEmission, material.Emission.ToVector3());
        Vec4(v.MatParams, new Vector4(material.TextureScale, material.Unlit ? 1 : 0, material.Shininess, material.DoubleSided ? 1 : 0));
    }

    /// <summary>
    /// How many programs <see cref="PrepareWarmUp"/> goes through: the sky, then those a High frame
    /// draws with, likeliest first: each pattern lit at the corners, near and far, plain and
    /// instanced, then the same lit per pixel (what shiny surfaces take).
    /// </summary>
    public int WarmUpCount => 8 * _kinds + 1;

    /// <summary>
    /// Binds program <paramref name="index"/> of <see cref="WarmUpCount"/> with every input at zero,
    /// for a draw whose only use is to have the driver compile it (all its vertices fall on one point,
    /// so it leaves no pixel). A software driver turns a program into machine code at its first draw,
    /// some milliseconds each, and the first frame would otherwise pay for every pattern in view.
    /// Says whether the program is the sky's and whether it is an instanced one.
    /// </summary>
    public (bool Sky, bool Instanced) PrepareWarmUp(int index)
    {
        _frame++;
        // A zero view-projection puts every vertex on one point.
        _params = default;
        if (index == 0)
        {
            Use(_sky);
            return (true, false);
        }
        int i = index - 1, group = i / _kinds;
        bool corners = group < 4, far = (group & 2) != 0, instanced = (group & 1) != 0;
        Use(Get((TextureKind)(i % _kinds), corners ? Lighting.CornersFullDetail : Lighting.Pixels, far, instanced));
        return (false, instanced);
    }

    /// <summary>Binds the sky gradient, drawn on a dome with this model matrix.</summary>
    public void PrepareSky(in Matrix4x4 model)
    {
        Use(_sky);
        _sky.ModelSerial = -1;
        SetModel(_sky, model);
    }

    public void End()
    {
        Rlgl.DisableShader();
        _current = null;
    }

    private void Use(Variant v)
    {
        if (!ReferenceEquals(v, _current))
        {
            Rlgl.EnableShader(v.Shader.Id);
            _current = v;
        }
        if (v.Frame == _frame) return;
        v.Frame = _frame;
        v.ModelSerial = -1;
        Rlgl.SetUniformMatrix(v.ViewProj, _params.ViewProj);
        Vec3(v.CamPos, _params.CamPos);
        Vec3(v.LightDir, _params.LightDir);
        Vec3(v.LightColor, _params.LightColor);
        Vec3(v.Ambient, _params.Ambient);
        Vec3(v.SkyTop, _params.SkyTop);
        Vec3(v.SkyHorizon, _params.SkyHorizon);
        Vec3(v.SkyBottom, _params.SkyBottom);
        Vec4(v.SkyParams, _params.SkyParams);
        Vec3(v.FogColor, _params.FogColor);
        Vec4(v.FogParams, _params.FogParams);
    }

    private static void SetModel(Variant v, in Matrix4x4 model)
    {
        Rlgl.SetUniformMatrix(v.Model, RaylibFrame.ToRaylib(model));
        Rlgl.SetUniformMatrix(v.Normal, RaylibFrame.ToRaylib(MeshBuilder.NormalMatrix(model)));
    }

    private static void Vec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void Vec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Dispose()
    {
        foreach (var v in _variants) v?.Dispose();
        _sky?.Dispose();
    }

    /// <summary>Where light and fog are worked out: per pixel, at the corners, or at the corners keeping the patterns' finest octave.</summary>
    private enum Lighting { Pixels, Corners, CornersFullDetail }

    private struct FrameParams
    {
        public Matrix4x4 ViewProj;
        public Vector3 CamPos, LightDir, LightColor, Ambient, SkyTop, SkyHorizon, SkyBottom, FogColor;
        public Vector4 SkyParams, FogParams;
    }

    /// <summary>One compiled program and where its uniforms are (they differ between programs).</summary>
    private sealed class Variant : IDisposable
    {
        public readonly Shader Shader;
        public readonly int ViewProj, Model, Normal, CamPos, LightDir, LightColor, Ambient;
        public readonly int SkyTop, SkyHorizon, SkyBottom, SkyParams, FogColor, FogParams;
        public readonly int MatColor, MatEmission, MatParams;
        public long Frame = -1, MaterialFrame = -1, ModelSerial = -1;
        public Material? Material;

        public Variant(int kind, Lighting lighting, bool far, bool instanced)
        {
            var defines = FormattableString.Invariant($"#version 330\n#define KIND {kind}\n#define INSTANCED {(instanced ? 1 : 0)}\n")
                + $"#define VERTEX_LIGHT {(lighting == Lighting.Pixels ? 0 : 1)}\n#define FULL_DETAIL {(lighting == Lighting.Corners ? 0 : 1)}\n"
                + $"#define FAR {(far ? 1 : 0)}\n" + FormattableString.Invariant($"#define DETAIL_REACH {DetailReach:0.0###}\n");
            Shader = Raylib.LoadShaderFromMemory(defines + VertexBody, defines + FragmentBody);
            if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"the lighting shader (pattern {kind}) did not compile: OpenGL 3.3 with GLSL 330 is needed");
            ViewProj = Loc("viewProj");
            Model = Loc("model");
            Normal = Loc("normalMatrix");
            CamPos = Loc("camPos");
            LightDir = Loc("lightDir");
            LightColor = Loc("lightColor");
            Ambient = Loc("ambient");
            SkyTop = Loc("skyTop");
            SkyHorizon = Loc("skyHorizon");
            SkyBottom = Loc("skyBottom");
            SkyParams = Loc("skyParams");
            FogColor = Loc("fogColor");
            FogParams = Loc("fogParams");
            MatColor = Loc("matColor");
            MatEmission = Loc("matEmission");
            MatParams = Loc("matParams");
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
