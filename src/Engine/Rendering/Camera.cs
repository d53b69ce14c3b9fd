using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;

namespace Dustline.Engine.Rendering;

/// <summary>A ray: where it starts and its unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public enum CameraClear
{
    /// <summary>The sky's gradient behind everything.</summary>
    Sky,
    /// <summary>A flat <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective view from its object, looking along the object's forward (+z) with its up (+y).
/// Of the enabled cameras the one with the highest <see cref="Depth"/> is drawn (on equal depth,
/// the one enabled last). The main camera is the first enabled one tagged "MainCamera".
/// Screen points are in pixels from the bottom-left corner (like touches); viewport points run
/// 0 to 1 from the same corner. The z of a projected point is its distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public float Depth;
    public CameraClear Clear = CameraClear.Sky;
    public Rgba ClearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>
    /// The most of the window's resolution this camera's picture needs (0.25 to 1): a backdrop under
    /// panels, soft and half hidden, can be drawn smaller and stretched, and costs that much less.
    /// The player's render scale applies on top.
    /// </summary>
    public float RenderScale = 1f;

    /// <summary>
    /// How many frames in a row the picture drawn at a reduced <see cref="RenderScale"/> may be shown
    /// again while this camera holds still (0: drawn every frame). A backdrop whose only motion is
    /// slow (figures breathing) redrawn every other frame costs half as much on a software renderer;
    /// the moment the camera moves, or the window or the scenery changes, it is drawn afresh.
    /// </summary>
    public int RepeatFrames;

    /// <summary>
    /// A shade laid over this camera's picture, from the top colour to the bottom one (transparent:
    /// none). Drawn at the camera's own resolution, the darkening of a backdrop costs a fraction of
    /// the same shade laid over the whole window by the interface.
    /// </summary>
    public Rgba ShadeTop, ShadeBottom;

    /// <summary>Layers this camera shows (bit i for layer i).</summary>
    public int CullingMask = ~0;

    /// <summary>Width over height when set above 0; otherwise the screen's.</summary>
    public float AspectOverride;

    /// <summary>
    /// Layers drawn last, in a depth range of their own in front of everything else: a weapon held
    /// before the eye stays whole when the eye stands against a wall.
    /// </summary>
    public int WeaponMask;

    /// <summary>The vertical field of view the weapon layers are drawn with (0: the camera's own), so zooming in does not swell the gun.</summary>
    public float WeaponFieldOfView;

    /// <summary>Near and far planes of the weapon layers.</summary>
    public float WeaponNear = 0.02f, WeaponFar = 4f;

    /// <summary>The share of the depth range, from the front, that the weapon layers use.</summary>
    public const float WeaponDepthShare = 0.004f;

    [NonSerialized] internal int _enableStamp;

    public bool IsMain => SceneObject.CompareTag(MainCameraTag);

    /// <summary>The aspect this camera draws with on a screen of the world's current size.</summary>
    public float Aspect => AspectOverride > 0 ? AspectOverride : ScreenAspect(World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>World to camera space (left-handed, the camera looking along +z); scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space (row vectors): x and y to [-1, 1] over the view, z from -1 at the near
    /// plane to 1 at the far one, and w = the camera-space z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfView, aspect, Near, Far);

    /// <summary>
    /// The projection of the weapon layers: a perspective of its own whose depth is squeezed into the
    /// front <see cref="WeaponDepthShare"/> of the range, so whatever the world draws lies behind it.
    /// </summary>
    public Matrix4x4 WeaponProjectionMatrix(float aspect)
    {
        var p = Perspective(WeaponFieldOfView > 0f ? WeaponFieldOfView : FieldOfView, aspect, WeaponNear, WeaponFar);
        // z_ndc' = -1 + (z_ndc + 1) * share, written on clip coordinates: z' = share * z - (1 - share) * w.
        const float s = WeaponDepthShare;
        p.M13 = s * p.M13 - (1f - s) * p.M14;
        p.M23 = s * p.M23 - (1f - s) * p.M24;
        p.M33 = s * p.M33 - (1f - s) * p.M34;
        p.M43 = s * p.M43 - (1f - s) * p.M44;
        return p;
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * MathX.Deg2Rad);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    // ---- projection -----------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix(aspect));
        // A point in the camera's own plane has no projection; keep it finite.
        float w = MathF.Abs(clip.W) < 1e-6f ? (clip.W < 0 ? -1e-6f : 1e-6f) : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Aspect);

    /// <summary>
    /// Pixels from the bottom-left corner of a <paramref name="screenWidth"/> x <paramref name="screenHeight"/>
    /// screen; z is the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var vp = WorldToViewportPoint(world, AspectFor(screenWidth, screenHeight));
        return new Vector3(vp.X * screenWidth, vp.Y * screenHeight, vp.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>The ray from the near plane through a viewport point (0 to 1 from the bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport, float aspect)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * Near, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(local, rot)));
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(viewport, Aspect);

    public Ray ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
        => ViewportPointToRay(new Vector2(screen.X / screenWidth, screen.Y / screenHeight), AspectFor(screenWidth, screenHeight));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>The world point at a screen point and a distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, int screenWidth, int screenHeight)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = AspectFor(screenWidth, screenHeight);
        var local = new Vector3((screen.X / screenWidth * 2f - 1f) * t * aspect, (screen.Y / screenHeight * 2f - 1f) * t, 1f) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Width over height this camera draws with on a screen of that size.</summary>
    public float AspectFor(int w, int h) => AspectOverride > 0 ? AspectOverride : ScreenAspect(w, h);

    private static float ScreenAspect(int w, int h) => w > 0 && h > 0 ? (float)w / h : 16f / 9f;

    protected internal override void OnEnable() => World.Rendering.AddCamera(this);

    protected internal override void OnDisable() => World.Rendering.RemoveCamera(this);
}
