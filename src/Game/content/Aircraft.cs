using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content;

/// <summary>The colours of one aircraft's paint.</summary>
public readonly record struct AircraftPaint(Rgba Body, Rgba Belly, Rgba Trim, Rgba Canopy);

/// <summary>
/// Jet fighters and their missiles built from primitives: a fuselage with its nose cone and nozzle,
/// swept wings, the tail and its stabilisers, a glass canopy. About 14 units nose to tail and 11
/// across the wings; the nose points along +z.
/// </summary>
public static class Aircraft
{
    public const float Length = 14f;
    public const float Wingspan = 11f;

    public static readonly AircraftPaint PlayerPaint = new(new Rgba(0.52f, 0.58f, 0.64f), new Rgba(0.72f, 0.75f, 0.78f), new Rgba(0.18f, 0.3f, 0.52f), new Rgba(0.1f, 0.16f, 0.24f));
    public static readonly AircraftPaint EnemyPaint = new(new Rgba(0.62f, 0.55f, 0.42f), new Rgba(0.74f, 0.7f, 0.6f), new Rgba(0.62f, 0.12f, 0.08f), new Rgba(0.2f, 0.14f, 0.1f));
    public static readonly AircraftPaint EnemyPaint2 = new(new Rgba(0.36f, 0.4f, 0.34f), new Rgba(0.6f, 0.62f, 0.56f), new Rgba(0.7f, 0.55f, 0.1f), new Rgba(0.12f, 0.14f, 0.12f));

    /// <summary>Lit, a little shiny: the paint lives in the vertex colours.</summary>
    public static readonly Material Paint = new("Aircraft paint", Rgba.White, TextureKind.Metal, 6f) { Shininess = 0.55f };

    public static readonly Material Glow = new("Afterburner", new Rgba(1f, 0.6f, 0.25f)) { Unlit = true, Emission = new Rgba(1f, 0.55f, 0.2f) };

    private static Matrix4x4 At(Vector3 scale, Vector3 position, float rotX = 0f, float rotY = 0f, float rotZ = 0f)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(rotZ * MathF.PI / 180f) * Matrix4x4.CreateRotationX(rotX * MathF.PI / 180f)
           * Matrix4x4.CreateRotationY(rotY * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);

    public static Mesh Mesh(AircraftPaint paint, string name)
    {
        var sphere = Meshes.Sphere(0.5f, 18, 12);
        var cylinder = Meshes.Cylinder(0.5f, 1f, 18);
        var cone = Meshes.Cone(0.5f, 1f, 18);
        var box = Meshes.Box(Vector3.One);
        var b = new MeshBuilder();
        // Fuselage: a long body, a pointed nose, an intake under it and the nozzle at the back.
        b.Append(cylinder, At(new Vector3(1.7f, 8f, 1.5f), new Vector3(0, 0, -0.5f), rotX: 90), paint.Body);
        b.Append(sphere, At(new Vector3(1.7f, 1.5f, 3f), new Vector3(0, 0, 3.4f)), paint.Body);
        b.Append(cone, At(new Vector3(1.2f, 3.2f, 1.1f), new Vector3(0, -0.05f, 6f), rotX: 90), paint.Body);
        b.Append(cone, At(new Vector3(0.25f, 0.9f, 0.25f), new Vector3(0, -0.05f, 7.9f), rotX: 90), paint.Trim);
        b.Append(box, At(new Vector3(1.5f, 0.7f, 5f), new Vector3(0, -0.7f, 0f)), paint.Belly);
        b.Append(cylinder, At(new Vector3(1.3f, 1.4f, 1.3f), new Vector3(0, 0, -5f), rotX: 90), paint.Trim * 0.6f);
        // Wings, swept back, with a stripe of trim at the tips.
        b.Append(box, At(new Vector3(5.2f, 0.22f, 2.6f), new Vector3(2.6f, -0.2f, -1.4f), rotY: 24), paint.Body);
        b.Append(box, At(new Vector3(5.2f, 0.22f, 2.6f), new Vector3(-2.6f, -0.2f, -1.4f), rotY: -24), paint.Body);
        b.Append(box, At(new Vector3(0.8f, 0.26f, 1.3f), new Vector3(5f, -0.2f, -3.2f), rotY: 24), paint.Trim);
        b.Append(box, At(new Vector3(0.8f, 0.26f, 1.3f), new Vector3(-5f, -0.2f, -3.2f), rotY: -24), paint.Trim);
        // Tail: the fin and the stabilisers.
        b.Append(box, At(new Vector3(0.22f, 2.8f, 1.9f), new Vector3(0, 1.75f, -4.6f), rotX: -28), paint.Body);
        b.Append(box, At(new Vector3(0.26f, 0.8f, 1.1f), new Vector3(0, 2.9f, -5.4f), rotX: -28), paint.Trim);
        b.Append(box, At(new Vector3(2.4f, 0.16f, 1.4f), new Vector3(1.5f, 0.05f, -4.9f), rotY: 28), paint.Body);
        b.Append(box, At(new Vector3(2.4f, 0.16f, 1.4f), new Vector3(-1.5f, 0.05f, -4.9f), rotY: -28), paint.Body);
        // Canopy glass and the panel in front of the pilot (what the cockpit view sees of the aircraft).
        b.Append(sphere, At(new Vector3(1f, 0.9f, 2.8f), new Vector3(0, 0.78f, 2.5f)), paint.Canopy);
        // The coaming sits low: the cockpit view draws its instruments over the bottom of the screen.
        b.Append(box, At(new Vector3(1.1f, 0.3f, 0.2f), new Vector3(0, 0.5f, 3.4f), rotX: -25), new Rgba(0.16f, 0.17f, 0.18f));
        return b.Build(name);
    }

    public static Mesh MissileMesh()
    {
        var b = new MeshBuilder();
        b.Append(Meshes.Cylinder(0.5f, 1f, 10), At(new Vector3(0.32f, 2.6f, 0.32f), Vector3.Zero, rotX: 90), new Rgba(0.85f, 0.86f, 0.84f));
        b.Append(Meshes.Cone(0.5f, 1f, 10), At(new Vector3(0.32f, 0.6f, 0.32f), new Vector3(0, 0, 1.6f), rotX: 90), new Rgba(0.3f, 0.3f, 0.32f));
        b.Append(Meshes.Box(Vector3.One), At(new Vector3(0.9f, 0.05f, 0.4f), new Vector3(0, 0, -1.1f)), new Rgba(0.4f, 0.4f, 0.42f));
        b.Append(Meshes.Box(Vector3.One), At(new Vector3(0.05f, 0.9f, 0.4f), new Vector3(0, 0, -1.1f)), new Rgba(0.4f, 0.4f, 0.42f));
        return b.Build("Missile");
    }

    /// <summary>Adds the model to <paramref name="root"/> as a child, with the nozzle's glow.</summary>
    public static SceneObject AddModel(World world, SceneObject root, Mesh mesh)
    {
        var model = world.CreateObject("Model", root);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Paint;
        var glow = world.CreateObject("Afterburner", model);
        glow.Transform.LocalPosition = new Vector3(0, 0, -5.8f);
        var g = glow.AddComponent<Billboard>();
        g.Size = new Vector2(1.6f, 1.6f);
        g.Color = new Rgba(1f, 0.62f, 0.3f, 0.9f);
        g.Additive = true;
        return model;
    }
}
