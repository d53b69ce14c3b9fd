using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world meets Raylib's right-handed one.
/// Meshes and model matrices go to the GPU exactly as the engine has them; only the camera is
/// converted: the view is the engine's view with z mirrored (a right-handed view looking down -z)
/// and the projection is mirrored back, so view x projection is the engine camera's own and the
/// picture matches <see cref="Camera.WorldToScreenPoint(Vector3, int, int)"/> to the pixel.
/// A mirror keeps what the eye sees, so faces the engine winds clockwise from the front still wind
/// clockwise on screen, which OpenGL calls back faces: the 3D pass culls OpenGL's front faces.
/// System.Numerics uses row vectors, Raylib column vectors: every matrix goes over transposed.
/// </summary>
internal static class RaylibFrame
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>For <c>Rlgl.SetCullFace</c>: OpenGL's front (counter-clockwise) faces are the engine's back faces.</summary>
    public const int CullEngineBackFaces = 0;

    /// <summary>Raylib's usual setting, restored for the 2D layers after the 3D pass.</summary>
    public const int CullRaylibBackFaces = 1;

    /// <summary>World to a right-handed camera space (row vectors).</summary>
    public static Matrix4x4 View(Camera camera) => camera.ViewMatrix * MirrorZ;

    /// <summary>Right-handed camera space to OpenGL clip space (row vectors).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect) => MirrorZ * camera.ProjectionMatrix(aspect);

    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);
}
