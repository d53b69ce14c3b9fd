using System.Numerics;
using Dustline.Desktop.Hosting;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Dustline.Engine.Rendering.Mesh;
using Material = Dustline.Engine.Rendering.Material;

namespace Dustline.Desktop.Rendering;

/// <summary>What one drawn frame cost.</summary>
/// <summary>What the last frame's scene cost; <paramref name="Held"/> when it showed a picture held from an earlier frame (and drew nothing).</summary>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int Culled, int StaticBatches, int Particles, int Uploads, bool Held = false);

/// <summary>
/// Draws the world's 3D scene through its enabled camera of highest depth: the sky gradient, the
/// merged static scenery, the moving renderers, see-through surfaces farthest first, billboards and
/// particles, then the screen overlay (tint, scope mask, fade). Everything 3D goes through one
/// shader (<see cref="LitShader"/>); the handedness conversion lives in <see cref="RaylibFrame"/>.
/// Per frame it allocates nothing once the scenery is merged and the meshes are uploaded.
/// </summary>
public sealed unsafe class SceneRenderer : IWorldDrawer
{
    private readonly GpuMeshCache _cache = new();
    private readonly List<QueuedDraw> _opaque = new();
    private readonly List<QueuedDraw> _transparent = new();
    private readonly List<QueuedDraw> _weapon = new();
    private readonly EngineMesh _skyMesh = Meshes.Sphere(1f, 24, 12, "Sky dome");
    private readonly EngineMesh _warmUpMesh = Meshes.Plane(1f, 1f, 1, "Warm-up");
    private List<StaticBatch> _batches = new();
    private MergedStatics? _merged;
    private int _batchVersion = -1;
    private World? _batchWorld;
    private LitShader? _shader;
    private Texture2D _softTexture, _circleTexture;
    private bool _ready;
    private RenderTexture2D _target;
    private Shader _copy;
    private bool _hasTarget;
    private FogState _fog;

    private const long IdentitySerial = 0;
    private long _modelSerial;
    private bool _cullOn;
    private int _draws, _triangles, _culled, _spriteQuads;

    private static readonly Comparison<QueuedDraw> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private static readonly Comparison<QueuedDraw> ByProgram = static (a, b) =>
    {
        int c = ((int)a.Material.Texture).CompareTo((int)b.Material.Texture);
        if (c != 0) return c;
        c = a.Band.CompareTo(b.Band);
        if (c != 0) return c;
        c = a.Material.Id.CompareTo(b.Material.Id);
        if (c != 0) return c;
        // Same mesh and range together, so they can go as one instanced draw.
        c = a.Gpu.Native.VaoId.CompareTo(b.Gpu.Native.VaoId);
        if (c != 0) return c;
        c = a.Sub.IndexStart.CompareTo(b.Sub.IndexStart);
        return c != 0 ? c : a.ModelSerial.CompareTo(b.ModelSerial);
    };

    /// <summary>The cost of the last frame drawn.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Side of the square regions static scenery is merged by.</summary>
    public float RegionSize { get; set; } = StaticBatcher.DefaultRegionSize;

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at (0.25 to 1): below 1 it is
    /// drawn into a smaller picture that is then stretched over the window, and the interface, drawn
    /// after, stays sharp. A software renderer's frame costs by the pixel.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>
    /// Whether a camera that allows it (<see cref="Camera.RepeatFrames"/>) may show its smaller picture
    /// again while it holds still. The first start's measurement turns it off, to time what a scene
    /// drawn every frame costs.
    /// </summary>
    public bool RepeatPictures { get; set; } = true;

    /// <summary>What the smaller picture was drawn from: while it is all the same the picture may be shown again.</summary>
    private readonly record struct HeldPicture(World World, Camera Camera, Vector3 Position, Quaternion Rotation, float FieldOfView,
        float Near, float Far, Rgba ShadeTop, Rgba ShadeBottom, int Width, int Height, bool VertexLighting, float DrawDistance, int StaticVersion);

    private HeldPicture _held;
    private int _repeats;

    /// <summary>Light and fog worked out at the corners of each triangle and blended across it, with the surface patterns' finest detail left out.</summary>
    public bool VertexLighting { get; set; }

    /// <summary>
    /// The share of the camera's reach that is drawn (0.25 to 1). Below 1 whatever lies wholly past it
    /// is left out and the fog is drawn in to meet it, so the edge fades instead of cutting off.
    /// </summary>
    public float DrawDistance { get; set; } = 1f;

    /// <summary>Takes the player's graphics settings (read from the store each frame, so a change shows at once).</summary>
    public void Use(Dustline.Game.Platform.GraphicsPrefs prefs)
    {
        RenderScale = prefs.RenderScale;
        VertexLighting = prefs.VertexLighting;
        DrawDistance = prefs.DrawDistance;
    }

    public void Draw(World world, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        _cache.BeginFrame();
        _draws = _triangles = _culled = 0;
        var rendering = world.Rendering;
        var camera = rendering.CurrentCamera;
        int particles = 0;
        bool held = false;
        if (camera == null)
        {
            Raylib.ClearBackground(Color.Black);
        }
        else
        {
            // Made at the first frame with a camera: a start whose first scene has none (the splash) shows it sooner.
            EnsureReady();
            if (rendering.StaticVersion != _batchVersion || !ReferenceEquals(world, _batchWorld)) RebuildStatics(world);
            float scale = Math.Clamp(RenderScale, 0.25f, 1f) * Math.Clamp(camera.RenderScale, 0.25f, 1f);
            if (scale < 0.999f)
            {
                int sw = Math.Max(1, (int)MathF.Round(width * scale)), sh = Math.Max(1, (int)MathF.Round(height * scale));
                bool fresh = EnsureTarget(sw, sh);
                var still = new HeldPicture(world, camera, camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView,
                    camera.Near, camera.Far, camera.ShadeTop, camera.ShadeBottom, sw, sh, VertexLighting, DrawDistance, rendering.StaticVersion);
                if (!fresh && RepeatPictures && _repeats < camera.RepeatFrames && still == _held)
                {
                    _repeats++;
                    held = true;
                }
                else
                {
                    Raylib.BeginTextureMode(_target);
                    particles = Draw3D(rendering, camera, sw, sh);
                    DrawShade(camera, sw, sh);
                    Raylib.EndTextureMode();
                    _held = still;
                    _repeats = 0;
                }
                // Copied over the window as it is: its alpha is not a coverage to blend by.
                Rlgl.DisableColorBlend();
                // Through a program that only samples: the default one also multiplies by two colours
                // that are white here, which a software renderer does for every pixel of the window.
                Raylib.BeginShaderMode(_copy);
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
                Raylib.EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else
            {
                particles = Draw3D(rendering, camera, width, height);
                DrawShade(camera, width, height);
                _held = default;
            }
        }
        DrawOverlay(rendering.Overlay, width, height);
        LastFrame = new RenderStats(_draws, _triangles, _culled, _batches.Count, particles, _cache.UploadsThisFrame, held);
    }

    private int Draw3D(RenderingSystem rendering, Camera camera, int width, int height)
    {
        float aspect = camera.AspectFor(width, height);
        var viewProj = camera.ViewMatrix * camera.ProjectionMatrix(aspect);
        var frustum = new Frustum(viewProj);
        var eye = camera.Transform.Position;
        int mask = camera.CullingMask;
        // Level-of-detail distances are for a 60 degree view; zooming in brings detail back.
        float lodScale = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) / MathF.Tan(MathF.PI / 6f);

        // The sky is drawn over every pixel the scene leaves, so only depth needs clearing under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        if (camera.Clear != CameraClear.Sky || !GlClear.DepthOnly())
        {
            var clear = camera.Clear == CameraClear.SolidColor ? camera.ClearColor : rendering.Sky.Horizon;
            Raylib.ClearBackground(ToColor(clear));
        }
        Rlgl.DrawRenderBatchActive();

        float reach = float.PositiveInfinity;
        _fog = FogState.Of(rendering.Fog);
        if (DrawDistance < 0.999f)
        {
            float full = _fog.Mode == FogMode.Linear ? MathF.Min(camera.Far, _fog.End) : camera.Far;
            reach = full * Math.Clamp(DrawDistance, 0.25f, 1f);
            _fog = _fog.ReachingTo(reach);
        }

        var shader = _shader!;
        shader.VertexLighting = VertexLighting;
        shader.BeginFrame(viewProj, eye, rendering, _fog);
        Rlgl.SetCullFace(RaylibFrame.CullEngineBackFaces);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        SetCull(true, force: true);
        _opaque.Clear();
        _transparent.Clear();
        _weapon.Clear();
        int weaponMask = camera.WeaponMask;

        // Merged scenery: already in world space.
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if ((mask & (1 << b.Layer)) == 0) continue;
            var bounds = b.Bounds;
            if (!frustum.Intersects(bounds)) { _culled++; continue; }
            float near = Distance(bounds, eye);
            if (near > reach) { _culled++; continue; }
            var gpu = _cache.Get(b.Mesh);
            var clusters = b.Clusters;
            if (clusters.Count == 1)
            {
                Queue(gpu, b.Mesh.SubMeshes[0], b.Material, Matrix4x4.Identity, IdentitySerial, bounds.Center, eye, near);
                continue;
            }
            // Runs of neighbouring clusters in view go as one draw each.
            int runStart = -1, runEnd = 0;
            float runNear = 0f;
            Vector3 runMin = default, runMax = default;
            for (int k = 0; k <= clusters.Count; k++)
            {
                bool shown = false;
                float d = 0f;
                if (k < clusters.Count)
                {
                    var cb = clusters[k].Bounds;
                    shown = frustum.Intersects(cb) && (d = Distance(cb, eye)) <= reach;
                }
                if (shown)
                {
                    var c = clusters[k];
                    if (runStart < 0)
                    {
                        runStart = c.Range.IndexStart;
                        runNear = d;
                        runMin = c.Bounds.Min;
                        runMax = c.Bounds.Max;
                    }
                    else
                    {
                        runNear = MathF.Min(runNear, d);
                        runMin = Vector3.Min(runMin, c.Bounds.Min);
                        runMax = Vector3.Max(runMax, c.Bounds.Max);
                    }
                    runEnd = c.Range.IndexStart + c.Range.IndexCount;
                    continue;
                }
                if (k < clusters.Count) _culled++;
                if (runStart < 0) continue;
                Queue(gpu, new SubMesh(runStart, runEnd - runStart), b.Material, Matrix4x4.Identity, IdentitySerial, (runMin + runMax) * 0.5f, eye, runNear);
                runStart = -1;
            }
        }

        // Everything that may move.
        var dynamic = rendering.DynamicRenderers;
        for (int i = 0; i < dynamic.Count; i++)
        {
            var renderer = dynamic[i];
            var mesh = renderer.Mesh;
            int layerBit = 1 << renderer.SceneObject.Layer;
            if (mesh == null || (mask & layerBit) == 0) continue;
            var model = renderer.Transform.LocalToWorld;
            if ((weaponMask & layerBit) != 0)
            {
                QueueWeapon(renderer, mesh, model);
                continue;
            }
            var bounds = mesh.Bounds.Transformed(model);
            if (!frustum.Intersects(bounds)) { _culled++; continue; }
            float nearest = Distance(bounds, eye);
            if (nearest > reach) { _culled++; continue; }
            var lods = renderer.Lods;
            if (lods != null && lods.Length > 0)
            {
                float d = nearest * lodScale;
                for (int k = 0; k < lods.Length; k++)
                {
                    if (d >= lods[k].Distance && lods[k].Mesh != null) mesh = lods[k].Mesh;
                }
            }
            var gpu = _cache.Get(mesh);
            long serial = ++_modelSerial;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var sub = mesh.SubMeshes[s];
                if (sub.IndexCount == 0) continue;
                Queue(gpu, sub, renderer.MaterialFor(s) ?? Material.Default, model, serial, bounds.Center, eye, nearest);
            }
        }

        // Solid surfaces and the sky replace what is under them: blending them would only make a
        // software renderer read back every pixel it writes.
        Rlgl.DisableColorBlend();

        // The weapon in hand first: it covers a good part of the view, and what it hides then fails
        // the depth test instead of being shaded and painted over. Its depth lies in front of the
        // world's, so the order changes nothing in the picture; its see-through parts still go last.
        if (_weapon.Count > 0 && DrawWeapon(rendering, camera, aspect, eye, solid: true)) shader.BeginFrame(viewProj, eye, rendering, _fog);

        // Solid surfaces grouped by pattern (one program each) and material; see-through ones after,
        // farthest first, without writing depth.
        _opaque.Sort(ByProgram);
        _instanceUsed = 0;
        for (int i = 0; i < _opaque.Count;)
        {
            int run = RunLength(i);
            if (run >= InstanceThreshold && _instanceUsed + run <= InstanceCapacity) SubmitInstanced(i, run);
            else
            {
                for (int k = i; k < i + run; k++) Submit(_opaque[k]);
            }
            i += run;
        }

        if (camera.Clear == CameraClear.Sky)
        {
            // After the solid scene, so only the sky that shows is shaded (see the sky's vertex shader).
            Rlgl.DisableDepthMask();
            SetCull(false);
            float r = (camera.Near + camera.Far) * 0.5f;
            shader.PrepareSky(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye));
            DrawAll(_cache.Get(_skyMesh), _skyMesh);
            Rlgl.EnableDepthMask();
        }
        Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarthestFirst);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) Submit(_transparent[i]);
            Rlgl.EnableDepthMask();
        }

        if (_weapon.Count > 0) DrawWeapon(rendering, camera, aspect, eye, solid: false);

        Rlgl.DisableVertexArray();
        shader.End();

        int particles = DrawSprites(rendering, camera, aspect, frustum);

        // Back to what Raylib's 2D drawing expects.
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(RaylibFrame.CullRaylibBackFaces);
        Rlgl.EnableBackfaceCulling();
        _cullOn = true;
        return particles;
    }

    private void QueueWeapon(MeshRenderer renderer, EngineMesh mesh, in Matrix4x4 model)
    {
        var gpu = _cache.Get(mesh);
        long serial = ++_modelSerial;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.SubMeshes[s];
            if (sub.IndexCount == 0) continue;
            _weapon.Add(new QueuedDraw(gpu, sub, renderer.MaterialFor(s) ?? Material.Default, model, serial, 0f, false, 0, false));
        }
    }

    /// <summary>
    /// The weapon layers' solid or see-through parts, with their own projection whose depth lies in
    /// front of the whole world. Says whether anything was drawn.
    /// </summary>
    private bool DrawWeapon(RenderingSystem rendering, Camera camera, float aspect, Vector3 eye, bool solid)
    {
        if (solid) _weapon.Sort(ByProgram);
        bool begun = false;
        for (int i = 0; i < _weapon.Count; i++)
        {
            var d = _weapon[i];
            if (d.Material.Transparent == solid) continue;
            if (!begun)
            {
                _shader!.BeginFrame(camera.ViewMatrix * camera.WeaponProjectionMatrix(aspect), eye, rendering, _fog);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                begun = true;
            }
            Submit(d);
        }
        return begun;
    }

    private static float Distance(in Bounds b, Vector3 p) => Vector3.Distance(Vector3.Clamp(p, b.Min, b.Max), p);

    private void Queue(GpuMesh gpu, SubMesh sub, Material material, in Matrix4x4 model, long serial, Vector3 center, Vector3 eye, float nearest)
    {
        var d = new QueuedDraw(gpu, sub, material, model, serial, 0f, serial != IdentitySerial && UniformScale(model), Band(nearest), nearest >= LitShader.DetailReach);
        if (material.Transparent) _transparent.Add(d with { Distance = Vector3.DistanceSquared(center, eye) });
        else _opaque.Add(d);
    }

    // ---- instancing ----------------------------------------------------------------------------

    /// <summary>How many draws of one mesh and material make it worth one instanced draw.</summary>
    private const int InstanceThreshold = 3;

    /// <summary>Instance matrices a frame can hold; past that, draws go one by one.</summary>
    private const int InstanceCapacity = 4096;

    private readonly Matrix4x4[] _instanceData = new Matrix4x4[InstanceCapacity];
    private uint _instanceBuffer;
    private int _instanceUsed;

    /// <summary>Draws from <paramref name="start"/> on that share mesh, range and material and may be instanced.</summary>
    private int RunLength(int start)
    {
        var first = _opaque[start];
        int i = start + 1;
        if (!first.Instanceable) return 1;
        while (i < _opaque.Count)
        {
            var d = _opaque[i];
            if (!d.Instanceable || !ReferenceEquals(d.Gpu, first.Gpu) || d.Sub != first.Sub || !ReferenceEquals(d.Material, first.Material) || d.Far != first.Far) break;
            i++;
        }
        return i - start;
    }

    private void SubmitInstanced(int start, int count)
    {
        var first = _opaque[start];
        for (int k = 0; k < count; k++) _instanceData[_instanceUsed + k] = _opaque[start + k].Model;
        int stride = sizeof(Matrix4x4);
        int offset = _instanceUsed * stride;
        fixed (Matrix4x4* data = &_instanceData[_instanceUsed])
        {
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, count * stride, offset);
        }
        _instanceUsed += count;

        _shader!.PrepareInstanced(first.Material, first.Far);
        SetCull(!first.Material.DoubleSided);
        Rlgl.EnableVertexArray(first.Gpu.Native.VaoId);
        BindInstances(offset);
        Rlgl.DrawVertexArrayElementsInstanced(first.Sub.IndexStart, first.Sub.IndexCount, null, count);
        Rlgl.DisableVertexBuffer();
        _draws++;
        _triangles += first.Sub.IndexCount / 3 * count;
    }

    /// <summary>Points the bound mesh's instance inputs at the matrices from byte <paramref name="offset"/> of the instance buffer.</summary>
    private void BindInstances(int offset)
    {
        int stride = sizeof(Matrix4x4);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint c = 0; c < 4; c++)
        {
            // The matrix's rows in memory are the columns of the shader's mat4 (see the shader).
            Rlgl.SetVertexAttribute(InstanceAttribute + c, 4, FloatType, false, stride, offset + (int)c * 16);
            Rlgl.EnableVertexAttribute(InstanceAttribute + c);
            Rlgl.SetVertexAttributeDivisor(InstanceAttribute + c, 1);
        }
    }

    private const uint InstanceAttribute = 10;
    private const int FloatType = 0x1406;

    /// <summary>True when the matrix scales evenly on all axes, so its rotation can turn normals.</summary>
    private static bool UniformScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Abs(x - y) <= 1e-3f * x && MathF.Abs(x - z) <= 1e-3f * x;
    }

    private void Submit(in QueuedDraw d)
    {
        _shader!.Prepare(d.Material, d.Model, d.ModelSerial, d.Far);
        SetCull(!d.Material.DoubleSided);
        DrawSub(d.Gpu, d.Sub);
    }

    private void DrawAll(GpuMesh gpu, EngineMesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++) DrawSub(gpu, mesh.SubMeshes[s]);
    }

    private void DrawSub(GpuMesh gpu, SubMesh sub)
    {
        Rlgl.EnableVertexArray(gpu.Native.VaoId);
        Rlgl.DrawVertexArrayElements(sub.IndexStart, sub.IndexCount, null);
        _draws++;
        _triangles += sub.IndexCount / 3;
    }

    private void SetCull(bool on, bool force = false)
    {
        if (on == _cullOn && !force) return;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _cullOn = on;
    }

    private void RebuildStatics(World world)
    {
        foreach (var b in _batches) _cache.Release(b.Mesh);
        var merged = _merged;
        _merged = null;
        _batches = merged != null && ReferenceEquals(merged.World, world) && merged.Version == world.Rendering.StaticVersion && merged.RegionSize == RegionSize
            ? merged.Batches
            : StaticBatcher.Build(world.Rendering.StaticRenderers, RegionSize);
        _batchVersion = world.Rendering.StaticVersion;
        _batchWorld = world;
        foreach (var b in _batches) _cache.Get(b.Mesh);
        Preload(world.Rendering.DynamicRenderers);
    }

    /// <summary>
    /// Uploads every mesh and detail level the scene has now (merged scenery just above), so that
    /// turning round for the first time does not stall on uploads of meshes never seen before.
    /// </summary>
    private void Preload(IReadOnlyList<MeshRenderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh != null) _cache.Get(r.Mesh);
            var lods = r.Lods;
            if (lods == null) continue;
            for (int k = 0; k < lods.Length; k++)
            {
                if (lods[k].Mesh != null) _cache.Get(lods[k].Mesh);
            }
        }
    }

    /// <summary>
    /// Merges the world's static scenery as the first frame would, without touching the GPU or the
    /// renderer, so it can be done wherever the world is being built (see <see cref="UseMerged"/>).
    /// </summary>
    public static MergedStatics MergeStatics(World world, float regionSize)
        => new(world, world.Rendering.StaticVersion, regionSize, StaticBatcher.Build(world.Rendering.StaticRenderers, regionSize));

    /// <summary>Scenery merged ahead of time: the next frame uploads it instead of merging, if the scenery has not changed since and the regions are this renderer's.</summary>
    public void UseMerged(MergedStatics merged) => _merged = merged;

    // ---- billboards and particles ---------------------------------------------------------------

    private int DrawSprites(RenderingSystem rendering, Camera camera, float aspect, in Frustum frustum)
    {
        var particles = rendering.Effects.Particles;
        var billboards = rendering.Billboards;
        if (particles.Length == 0 && billboards.Count == 0) return 0;

        var oldView = Rlgl.GetMatrixModelview();
        var oldProj = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(RaylibFrame.ToRaylib(RaylibFrame.View(camera)));
        Rlgl.SetMatrixProjection(RaylibFrame.ToRaylib(RaylibFrame.Projection(camera, aspect)));
        Rlgl.DisableBackfaceCulling();
        _cullOn = false;
        Rlgl.DisableDepthMask();

        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var eye = camera.Transform.Position;
        var fog = _fog;
        var fogColor = rendering.Fog.ColorWith(rendering.Sky);
        int mask = camera.CullingMask;

        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            int before = _spriteQuads;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            for (int i = 0; i < billboards.Count; i++)
            {
                var b = billboards[i];
                if (b.Additive != additive || (mask & (1 << b.SceneObject.Layer)) == 0) continue;
                var p = b.Transform.Position;
                // Out of view (clouds behind the pilot): not worth a quad.
                float reachOf = MathF.Max(b.Size.X, b.Size.Y) * 0.5f;
                if (!frustum.Intersects(new Bounds(p - new Vector3(reachOf), p + new Vector3(reachOf)))) continue;
                var r = right;
                var u = up;
                if (b.Upright)
                {
                    var toward = p - eye;
                    toward.Y = 0;
                    r = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toward)) : right;
                    u = Vector3.UnitY;
                }
                var c = Fogged(b.Color, fog, fogColor, Vector3.Distance(p, eye), additive);
                Quad(TextureFor(b.Shape), p, r * (b.Size.X * 0.5f), u * (b.Size.Y * 0.5f), c);
            }
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Additive != additive) continue;
                float half = p.Size * 0.5f;
                var c = Fogged(p.Color, fog, fogColor, Vector3.Distance(p.Position, eye), additive);
                Quad(_softTexture.Id, p.Position, right * half, up * half, c);
            }
            // Raylib's batch turns a run of quads of one texture into one draw.
            if (_spriteQuads > before) _draws++;
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(oldView);
        Rlgl.SetMatrixProjection(oldProj);
        return particles.Length;
    }

    private uint TextureFor(BillboardShape shape) => shape switch
    {
        BillboardShape.Soft => _softTexture.Id,
        BillboardShape.Circle => _circleTexture.Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    private static Rgba Fogged(Rgba c, in FogState fog, Rgba fogColor, float distance, bool additive)
    {
        float f = fog.Amount(distance);
        if (f <= 0) return c;
        // Glow fades into fog; a puff takes on the fog's colour.
        return additive ? new Rgba(c.R * (1 - f), c.G * (1 - f), c.B * (1 - f), c.A) : Rgba.Lerp(c, fogColor.WithAlpha(c.A), f);
    }

    private void Quad(uint texture, Vector3 p, Vector3 r, Vector3 u, Rgba c)
    {
        _spriteQuads++;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(p.X - r.X - u.X, p.Y - r.Y - u.Y, p.Z - r.Z - u.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(p.X + r.X - u.X, p.Y + r.Y - u.Y, p.Z + r.Z - u.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(p.X + r.X + u.X, p.Y + r.Y + u.Y, p.Z + r.Z + u.Z);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(p.X - r.X + u.X, p.Y - r.Y + u.Y, p.Z - r.Z + u.Z);
        Rlgl.End();
    }

    // ---- screen overlay -------------------------------------------------------------------------

    private static void DrawOverlay(Overlay overlay, int width, int height)
    {
        if (overlay.Tint.A > 0) Raylib.DrawRectangle(0, 0, width, height, ToColor(overlay.Tint));
        var mask = overlay.Mask;
        if (mask.Enabled)
        {
            var center = new Vector2(width * 0.5f, height * 0.5f);
            float r = MathF.Max(4f, mask.Radius * height);
            float outer = MathF.Sqrt(width * width + height * height);
            Raylib.DrawRing(center, r, outer, 0, 360, 128, ToColor(mask.Outside));
            if (mask.RimWidth > 0f && mask.RimColor.A > 0f)
                Raylib.DrawRing(center, r - r * mask.RimWidth, r, 0, 360, 128, ToColor(mask.RimColor));
            foreach (ref readonly var line in mask.Lines)
            {
                float thick = MathF.Max(line.MinPixels, line.Width * height);
                Raylib.DrawLineEx(center + line.From * r, center + line.To * r, thick, ToColor(line.Color));
            }
        }
        if (overlay.FadeAlpha > 0)
            Raylib.DrawRectangle(0, 0, width, height, ToColor(overlay.FadeColor.WithAlpha(overlay.FadeAlpha * overlay.FadeColor.A)));
        Rlgl.DrawRenderBatchActive();
    }

    private static void DrawShade(Camera camera, int width, int height)
    {
        if (camera.ShadeTop.A <= 0f && camera.ShadeBottom.A <= 0f) return;
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToColor(camera.ShadeTop), ToColor(camera.ShadeBottom));
        Rlgl.DrawRenderBatchActive();
    }

    private static Color ToColor(Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    // ---- set-up ---------------------------------------------------------------------------------

    /// <summary>
    /// Gets the drawing ready before the first frame while the world is still being built on another
    /// thread, for as long as <paramref name="moreTime"/> says it is not ready: the programs, textures
    /// and buffers, then one draw with each program that leaves no pixel but has the driver compile
    /// it (see <see cref="LitShader.PrepareWarmUp"/>). With no time to spare it does nothing, and the
    /// first frame with a camera makes what it needs, as it would have.
    /// </summary>
    public void Prepare(Func<bool> moreTime)
    {
        if (!moreTime()) return;
        EnsureReady();
        var gpu = _cache.Get(_warmUpMesh);
        var sub = _warmUpMesh.SubMeshes[0];
        var shader = _shader!;
        Rlgl.DrawRenderBatchActive();
        // The state of the scene's solid pass (the sky's for the sky): the driver compiles per state too.
        Rlgl.SetCullFace(RaylibFrame.CullEngineBackFaces);
        Rlgl.EnableDepthTest();
        for (int i = 0; i < shader.WarmUpCount && moreTime(); i++)
        {
            var (sky, instanced) = shader.PrepareWarmUp(i);
            if (sky) Rlgl.DisableDepthMask();
            else Rlgl.EnableDepthMask();
            SetCull(!sky, force: true);
            Rlgl.EnableVertexArray(gpu.Native.VaoId);
            if (instanced)
            {
                BindInstances(0);
                Rlgl.DrawVertexArrayElementsInstanced(sub.IndexStart, sub.IndexCount, null, 1);
                Rlgl.DisableVertexBuffer();
            }
            else
            {
                Rlgl.DrawVertexArrayElements(sub.IndexStart, sub.IndexCount, null);
            }
        }
        Rlgl.DisableVertexArray();
        shader.End();
        _cache.Release(_warmUpMesh);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(RaylibFrame.CullRaylibBackFaces);
        Rlgl.EnableBackfaceCulling();
        _cullOn = true;
    }

    /// <summary>True when the picture is new (nothing drawn in it yet).</summary>
    private bool EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return false;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        // Stretched, the window's edge rows and columns sample half a texel past the picture's own:
        // wrapped, the top row of sky would be blended with the bottom row of ground.
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _hasTarget = true;
        return true;
    }

    // Raylib's names for the inputs of a textured quad.
    private const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string CopyFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, uv);
        }
        """;

    private void EnsureReady()
    {
        if (_ready) return;
        _shader = new LitShader();
        var soft = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        _softTexture = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        var circle = Raylib.GenImageColor(64, 64, new Color(255, 255, 255, 0));
        Raylib.ImageDrawCircle(ref circle, 32, 32, 30, Color.White);
        _circleTexture = Raylib.LoadTextureFromImage(circle);
        Raylib.UnloadImage(circle);
        Raylib.SetTextureFilter(_softTexture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_circleTexture, TextureFilter.Bilinear);
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, InstanceCapacity * sizeof(Matrix4x4), true);
        _copy = Raylib.LoadShaderFromMemory(CopyVertex, CopyFragment);
        _cullOn = true;
        _ready = true;
    }

    public void Dispose()
    {
        if (!_ready) return;
        _cache.Dispose();
        _shader?.Dispose();
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
        Raylib.UnloadTexture(_softTexture);
        Raylib.UnloadTexture(_circleTexture);
        Raylib.UnloadShader(_copy);
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _ready = false;
    }

    /// <param name="Far">Nothing of it lies nearer than the patterns' detail reaches (<see cref="LitShader.DetailReach"/>).</param>
    private readonly record struct QueuedDraw(GpuMesh Gpu, SubMesh Sub, Material Material, Matrix4x4 Model, long ModelSerial, float Distance, bool Instanceable, int Band, bool Far);

    /// <summary>
    /// How far a draw's nearest point is, in bands that widen with distance. Solid draws of one
    /// program go nearest band first, so what is hidden behind them fails the depth test instead of
    /// being shaded and then covered; inside a band they stay grouped by material and mesh, so the
    /// instanced runs survive. A band edge at the patterns' detail reach keeps the far program's
    /// draws together.
    /// </summary>
    private static int Band(float nearest) => nearest switch
    {
        < 4f => 0,
        < 12f => 1,
        < 30f => 2,
        < LitShader.DetailReach => 3,
        < 180f => 4,
        _ => 5,
    };
}

/// <summary>A world's static scenery merged into batches of <see cref="RegionSize"/>, as it was at <see cref="Version"/>.</summary>
public sealed record MergedStatics(World World, int Version, float RegionSize, List<StaticBatch> Batches);
