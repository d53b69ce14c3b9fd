using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private const int W = 1280, H = 720;
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, string name = "Camera")
    {
        Camera camera = null!;
        _t.Build(w =>
        {
            var o = w.CreateObject(name);
            o.Transform.Position = position;
            o.Transform.EulerAngles = euler;
            camera = o.AddComponent<Camera>();
            camera.FieldOfView = fov;
        });
        return camera;
    }

    /// <summary>The engine is left-handed: right of the view is +x, up is +y, and the screen's origin
    /// is its bottom-left corner. A mirrored or upside-down projection fails here.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 5f, 1, 0)]     // looking along +z: +x is on the right
    [InlineData(0f, 0f, 1f, 5f, 0, 1)]     // and +y at the top
    [InlineData(90f, 5f, 0f, -1f, 1, 0)]   // turned right to face +x: -z is on the right
    [InlineData(90f, 5f, -1f, 1f, -1, -1)]
    public void PointsLandOnTheSideTheyAreOn(float yaw, float x, float y, float z, int side, int height)
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, yaw, 0));
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z), W, H);
        Assert.Equal(side, Math.Sign(MathF.Round(s.X - W / 2f)));
        Assert.Equal(height, Math.Sign(MathF.Round(s.Y - H / 2f)));
        Assert.Equal(5f, s.Z, 4);
        Assert.True(cam.WorldToScreenPoint(-cam.Transform.Forward * 10, W, H).Z < 0, "behind the camera");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 640f, 360f, 10f)]
    [InlineData(25f, 130f, -10f, 10f, 700f, 3f)]
    [InlineData(-60f, 270f, 45f, 1200f, 40f, 250f)]
    public void ScreenPointsAndRaysRoundTrip(float pitch, float yaw, float roll, float sx, float sy, float distance)
    {
        var cam = MakeCamera(new Vector3(3, 2, -7), new Vector3(pitch, yaw, roll), 55f);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy), W, H);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        var point = ray.GetPoint(distance);
        var back = cam.WorldToScreenPoint(point, W, H);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        // z is the distance along the view direction, and the ray starts on the near plane.
        var forward = cam.Transform.Forward;
        Assert.Equal(Vector3.Dot(point - cam.Transform.Position, forward), back.Z, 2);
        Assert.Equal(cam.Near, Vector3.Dot(ray.Origin - cam.Transform.Position, forward), 3);
        var again = cam.ScreenToWorldPoint(back, W, H);
        Assert.True(Vector3.Distance(point, again) < 1e-2f * MathF.Max(1f, distance / 10f));
    }

    [Fact]
    public void TheViewSpansTheFieldOfViewVertically()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 40f);
        float half = 20f * MathX.Deg2Rad;
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(half) * 10, 10), W, H);
        Assert.Equal(H, top.Y, 1);
        Assert.Equal(W / 2f, top.X, 1);
        var centre = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f), (float)W / H);
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-5f);
    }

    [Fact]
    public void TheDeepestEnabledCameraDrawsAndTheTaggedOneIsMain()
    {
        var low = MakeCamera(Vector3.Zero, Vector3.Zero, name: "low");
        var high = MakeCamera(Vector3.Zero, Vector3.Zero, name: "high");
        high.Depth = 5;
        low.SceneObject.Tag = Camera.MainCameraTag;
        var rendering = _t.World.Rendering;

        Assert.Same(high, rendering.CurrentCamera);
        Assert.Same(low, rendering.MainCamera);
        high.Enabled = false;
        Assert.Same(low, rendering.CurrentCamera);
        low.SceneObject.SetActive(false);
        Assert.Null(rendering.CurrentCamera);
        Assert.Null(rendering.MainCamera);
        high.Enabled = true;
        Assert.Same(high, rendering.CurrentCamera);
    }

    [Fact]
    public void TheFrustumKeepsWhatTheCameraSees()
    {
        var cam = MakeCamera(new Vector3(0, 1, 0), new Vector3(0, 90, 0));
        var frustum = Frustum.FromCamera(cam, (float)W / H);
        Bounds At(float x, float y, float z) => Bounds.FromCenterSize(new Vector3(x, y, z), Vector3.One);

        Assert.True(frustum.Intersects(At(20, 1, 0)));          // ahead (+x)
        Assert.True(frustum.Intersects(At(20, 1, 11)));         // ahead, near the left edge
        Assert.False(frustum.Intersects(At(-20, 1, 0)));        // behind
        Assert.False(frustum.Intersects(At(20, 1, 30)));        // far off to the left
        Assert.False(frustum.Intersects(At(1200, 1, 0)));       // past the far plane
        Assert.True(frustum.Intersects(new Bounds(new Vector3(-500, -1, -500), new Vector3(500, 0, 500)))); // the ground under it
    }

    /// <summary>
    /// The weapon layers keep their own perspective (same place on screen) but their depth lies in
    /// front of anything the world can draw, so a gun held against a wall stays whole.
    /// </summary>
    [Fact]
    public void WeaponLayersProjectToTheSamePlaceButInFrontOfTheWholeWorld()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 70f);
        camera.Near = 0.06f;
        camera.Far = 650f;
        camera.WeaponFieldOfView = 70f;
        float aspect = 16f / 9f;
        static Vector3 Ndc(Matrix4x4 p, Vector3 v)
        {
            var c = Vector4.Transform(new Vector4(v, 1f), p);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        var world = camera.ProjectionMatrix(aspect);
        var weapon = camera.WeaponProjectionMatrix(aspect);
        // The farthest part of the gun against the nearest wall the eye can touch.
        var gun = Ndc(weapon, new Vector3(0.2f, -0.2f, camera.WeaponFar * 0.99f));
        var wall = Ndc(world, new Vector3(0.2f, -0.2f, camera.Near * 1.01f));
        Assert.True(gun.Z < wall.Z, $"gun depth {gun.Z} is not in front of the wall's {wall.Z}");
        Assert.InRange(Ndc(weapon, new Vector3(0f, 0f, camera.WeaponNear)).Z, -1.0001f, -0.999f);
        var sameSpot = Ndc(world, new Vector3(0.2f, -0.2f, 0.5f));
        var gunSpot = Ndc(weapon, new Vector3(0.2f, -0.2f, 0.5f));
        Assert.Equal(sameSpot.X, gunSpot.X, 1e-4f);
        Assert.Equal(sameSpot.Y, gunSpot.Y, 1e-4f);
    }
}
