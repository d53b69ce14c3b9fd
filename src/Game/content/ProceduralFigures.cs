using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content;

/// <summary>The look of a figure: one set of materials, shared by every figure built with it.</summary>
public sealed class FigureStyle
{
    public FigureStyle(Rgba uniform, Rgba? skin = null, Rgba? helmet = null, TextureKind pattern = TextureKind.Camo)
    {
        Uniform = new Material("Uniform", uniform, pattern, 7f);
        Skin = new Material("Skin", skin ?? new Rgba(0.86f, 0.68f, 0.54f));
        Helmet = new Material("Helmet", helmet ?? uniform * 0.8f, pattern, 8f) { Shininess = 0.15f };
        Gun = new Material("Gun", new Rgba(0.16f, 0.16f, 0.17f), TextureKind.Metal, 4f) { Shininess = 0.6f };
    }

    public Material Uniform { get; }
    public Material Skin { get; }
    public Material Helmet { get; }
    public Material Gun { get; }

    public bool WithHelmet { get; init; } = true;
    public bool WithGun { get; init; } = true;
}

/// <summary>
/// Figures of parts made by code. A soldier is a hierarchy of separate objects so an animation can
/// swing its limbs: each part's object sits at the joint it turns about (shoulder, hip, waist, neck)
/// and its mesh hangs from there, limbs along -y, the figure facing +z; the names are the ones the
/// animation helpers look for by default.
/// <code>
/// root (at the feet, facing +z)
///   Body (the hips: it carries everything above and below)
///     Torso
///       Head
///         Helmet
///       LeftArm, RightArm
///       Gun
///     LeftLeg, RightLeg
/// </code>
/// </summary>
public static class Figures
{
    /// <summary>The hips, named as the animation helpers expect the part that carries the others.</summary>
    public const string Body = "Body";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string Helmet = "Helmet";
    public const string LeftArm = "LeftArm";
    public const string RightArm = "RightArm";
    public const string LeftLeg = "LeftLeg";
    public const string RightLeg = "RightLeg";
    public const string Gun = "Gun";

    /// <summary>Every part's object name, parents before children.</summary>
    public static readonly string[] PartNames = [Body, Torso, Head, Helmet, LeftArm, RightArm, Gun, LeftLeg, RightLeg];

    /// <summary>Height of the hip joint above the feet.</summary>
    public const float HipHeight = 0.95f;

    /// <summary>Where the gun sits on the torso, pointing forward.</summary>
    public static readonly Vector3 GunPosition = new(0.08f, 0.24f, 0.28f);

    /// <summary>
    /// The arms' rest rotations, holding the gun: the left hand reaches for the fore-end, the right
    /// one for the grip. Swing the arms about these.
    /// </summary>
    public static readonly Quaternion LeftArmRest = Rotations.FromTo(-Vector3.UnitY, new Vector3(0.34f, -0.24f, 0.52f));
    public static readonly Quaternion RightArmRest = Rotations.FromTo(-Vector3.UnitY, new Vector3(-0.18f, -0.3f, 0.2f));

    private static readonly Lazy<PartMeshes> Parts = new(() => new PartMeshes());

    /// <summary>A soldier in a uniform of that colour, with a helmet and a rifle.</summary>
    public static SceneObject BuildSoldier(World world, string name, Rgba uniform, SceneObject? parent = null)
        => BuildSoldier(world, name, new FigureStyle(uniform), parent);

    /// <summary>A soldier about 1.8 m tall standing on its root's origin, facing +z.</summary>
    public static SceneObject BuildSoldier(World world, string name, FigureStyle style, SceneObject? parent = null)
    {
        var m = Parts.Value;
        var root = world.CreateObject(name, parent);
        var hips = Part(world, Body, root, new Vector3(0, HipHeight, 0), m.Hips, style.Uniform);
        var torso = Part(world, Torso, hips, new Vector3(0, 0.08f, 0), m.Torso, style.Uniform);
        var head = Part(world, Head, torso, new Vector3(0, 0.56f, 0), m.Head, style.Skin);
        if (style.WithHelmet) Part(world, Helmet, head, new Vector3(0, 0.15f, -0.005f), m.Helmet, style.Helmet);

        var left = Part(world, LeftArm, torso, new Vector3(-0.26f, 0.47f, 0), m.Arm, style.Uniform);
        left.Transform.LocalRotation = LeftArmRest;
        var right = Part(world, RightArm, torso, new Vector3(0.26f, 0.47f, 0), m.Arm, style.Uniform);
        right.Transform.LocalRotation = RightArmRest;
        if (style.WithGun) Part(world, Gun, torso, GunPosition, m.Gun, style.Gun);

        Part(world, LeftLeg, hips, new Vector3(-0.1f, -0.04f, 0), m.Leg, style.Uniform);
        Part(world, RightLeg, hips, new Vector3(0.1f, -0.04f, 0), m.Leg, style.Uniform);
        return root;
    }

    private static SceneObject Part(World world, string name, SceneObject parent, Vector3 localPosition, Mesh mesh, Material material)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        if (Parts.Value.Far.TryGetValue(mesh, out var far)) r.Lods = far;
        return o;
    }

    /// <summary>
    /// From this far (for a 60 degree view) a figure's round parts have fewer sides and the rifle is
    /// its receiver and stock alone: a soldier there is a few dozen pixels tall, and the difference is
    /// under a pixel.
    /// </summary>
    public const float FarDetailDistance = 28f;

    /// <summary>The part meshes, built once and shared by every figure.</summary>
    private sealed class PartMeshes
    {
        public Mesh Hips = null!, Torso = null!, Head = null!, Helmet = null!, Arm = null!, Leg = null!, Gun = null!;

        /// <summary>The far level of each part that has one.</summary>
        public readonly Dictionary<Mesh, MeshLod[]> Far = new(ReferenceEqualityComparer.Instance);

        public PartMeshes()
        {
            Build(detail: true);
            var (hips, torso, head, helmet, arm, leg, gun) = (Hips, Torso, Head, Helmet, Arm, Leg, Gun);
            Build(detail: false);
            foreach (var (near, far) in new[] { (torso, Torso), (head, Head), (helmet, Helmet), (arm, Arm), (leg, Leg), (gun, Gun) })
                Far[near] = [new MeshLod(far, FarDetailDistance)];
            (Hips, Torso, Head, Helmet, Arm, Leg, Gun) = (hips, torso, head, helmet, arm, leg, gun);
        }

        private void Build(bool detail)
        {
            // The far level: the same shapes with fewer sides; the rifle without its barrel and sight.
            int round = detail ? 12 : 6, ring = detail ? 8 : 4, limb = detail ? 8 : 5, limbRings = detail ? 3 : 1, small = detail ? 8 : 4;
            var belt = new Rgba(0.45f, 0.42f, 0.36f);
            Hips = Meshes.Merge("Figure hips", [
                new MeshPart(Meshes.Box(new Vector3(0.36f, 0.2f, 0.22f)), Matrix4x4.Identity),
                new MeshPart(Meshes.Box(new Vector3(0.38f, 0.05f, 0.24f)), Matrix4x4.CreateTranslation(0, 0.08f, 0), belt),
            ]);
            // The torso hangs up from the waist joint; a darker vest over the shirt.
            Torso = Meshes.Merge("Figure torso", [
                new MeshPart(Meshes.Box(new Vector3(0.42f, 0.52f, 0.24f)), Matrix4x4.CreateTranslation(0, 0.26f, 0)),
                new MeshPart(Meshes.Box(new Vector3(0.44f, 0.34f, 0.27f)), Matrix4x4.CreateTranslation(0, 0.24f, 0.005f), new Rgba(0.72f, 0.72f, 0.68f)),
                new MeshPart(Meshes.Cylinder(0.055f, 0.08f, small), Matrix4x4.CreateTranslation(0, 0.55f, 0), new Rgba(0.9f, 0.85f, 0.8f)),
            ]);
            Head = Meshes.Merge("Figure head", [
                new MeshPart(Meshes.Sphere(0.11f, round, ring), Matrix4x4.CreateScale(0.95f, 1.1f, 1f) * Matrix4x4.CreateTranslation(0, 0.1f, 0)),
            ]);
            Helmet = Meshes.Merge("Figure helmet", [
                new MeshPart(Meshes.Sphere(0.135f, round, ring), Matrix4x4.CreateScale(1f, 0.7f, 1.05f)),
                new MeshPart(Meshes.Cylinder(0.15f, 0.02f, round), Matrix4x4.CreateTranslation(0, -0.04f, 0)),
            ]);
            var cuff = new Rgba(0.86f, 0.68f, 0.54f);
            Arm = Meshes.Merge("Figure arm", [
                new MeshPart(Meshes.Capsule(0.065f, 0.6f, limb, limbRings), Matrix4x4.CreateTranslation(0, -0.27f, 0)),
                new MeshPart(Meshes.Sphere(0.055f, small, detail ? 5 : 3), Matrix4x4.CreateTranslation(0, -0.6f, 0), cuff),
            ]);
            var boot = new Rgba(0.22f, 0.2f, 0.18f);
            Leg = Meshes.Merge("Figure leg", [
                new MeshPart(Meshes.Capsule(0.085f, 0.85f, limb, limbRings), Matrix4x4.CreateTranslation(0, -0.42f, 0)),
                new MeshPart(Meshes.Box(new Vector3(0.13f, 0.12f, 0.26f)), Matrix4x4.CreateTranslation(0, -0.85f, 0.04f), boot),
            ]);
            // A rifle along +z: receiver, barrel, magazine, stock, sight.
            var dark = new Rgba(0.6f, 0.6f, 0.6f);
            var rifle = new List<MeshPart>
            {
                new(Meshes.Box(new Vector3(0.06f, 0.09f, 0.42f)), Matrix4x4.Identity),
                new(Meshes.Box(new Vector3(0.04f, 0.16f, 0.07f)), Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(0, -0.1f, 0.06f)),
                new(Meshes.Box(new Vector3(0.05f, 0.11f, 0.22f)), Matrix4x4.CreateTranslation(0, -0.03f, -0.3f), new Rgba(0.9f, 0.8f, 0.7f)),
            };
            if (detail)
            {
                rifle.Insert(1, new MeshPart(Meshes.Cylinder(0.015f, 0.34f, 6), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.015f, 0.37f), dark));
                rifle.Add(new MeshPart(Meshes.Box(new Vector3(0.02f, 0.04f, 0.08f)), Matrix4x4.CreateTranslation(0, 0.065f, 0.02f), dark));
            }
            Gun = Meshes.Merge(detail ? "Figure rifle" : "Figure rifle (far)", rifle.ToArray());
        }
    }
}
