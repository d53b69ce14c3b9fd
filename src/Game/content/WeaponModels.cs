/*
 * Turns hard-coded part lists into weapon meshes and pairs each mesh with the materials that
 * colour it. A weapon method reads a lazily built mesh and returns it in a Model with a material
 * list, which Place then hangs on a scene object. The first read of a mesh runs its private
 * builder, which lays scaled unit shapes into a Parts helper and opens a new sub-mesh for each
 * material. The sub-mesh order in a builder and the material order in the weapon method must
 * agree, so change both together. Meshes and Material objects are shared between placed copies;
 * only the material array is copied.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content;

/// <summary>
/// The player's weapons as models held before the eye, built from boxes and cylinders: one mesh each,
/// with a sub-mesh per material (slot 0 the finish a skin replaces, then the metal, then the grips).
/// Lengths are in metres, the muzzle along +z, the grip near the origin.
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// These Material objects are shared: this one serves the MP5, the Ak47, the sniper and the
    /// grenades, so changing a property on it at run time changes them all.
    /// </summary>
    public static readonly Material Blued = new("Gun metal", new Rgba(0.27f, 0.27f, 0.29f), TextureKind.Metal, 8f) { Shininess = 0.8f };
    public static readonly Material Parkerized = new("Gun finish", new Rgba(0.33f, 0.33f, 0.31f), TextureKind.Metal, 8f) { Shininess = 0.45f };
    public static readonly Material Polymer = new("Gun polymer", new Rgba(0.17f, 0.17f, 0.17f), TextureKind.Fabric, 10f) { Shininess = 0.2f };
    public static readonly Material Walnut = new("Gun wood", new Rgba(0.42f, 0.24f, 0.12f), TextureKind.Wood, 7f) { Shininess = 0.35f };
    public static readonly Material Tan = new("Gun tan", new Rgba(0.62f, 0.53f, 0.38f), TextureKind.Fabric, 10f) { Shininess = 0.25f };
    /// <summary>
    /// The small emission is added to the dark colour, so the glass keeps a blue tint where little
    /// light falls.
    /// </summary>
    public static readonly Material Lens = new("Scope lens", new Rgba(0.1f, 0.2f, 0.28f)) { Shininess = 1f, Emission = new Rgba(0.03f, 0.06f, 0.09f) };
    public static readonly Material Sleeve = new("Sleeve", new Rgba(0.34f, 0.36f, 0.26f), TextureKind.Camo, 5f) { Shininess = 0.1f };
    public static readonly Material Glove = new("Glove", new Rgba(0.2f, 0.18f, 0.15f), TextureKind.Fabric, 12f) { Shininess = 0.15f };
    public static readonly Material GrenadeBody = new("Grenade body", new Rgba(0.30f, 0.34f, 0.22f), TextureKind.Metal, 12f) { Shininess = 0.35f };

    /// <summary>The three sniper skins: desert, woodland and arctic.</summary>
    public static readonly Material[] SniperSkins =
    [
        new("Sniper skin desert", new Rgba(0.66f, 0.56f, 0.40f), TextureKind.Camo, 6f) { Shininess = 0.25f },
        new("Sniper skin woodland", new Rgba(0.33f, 0.40f, 0.25f), TextureKind.Camo, 6f) { Shininess = 0.25f },
        new("Sniper skin arctic", new Rgba(0.86f, 0.88f, 0.90f), TextureKind.Camo, 6f) { Shininess = 0.3f },
    ];

    /// <summary>
    /// The source shapes measure one unit in each direction, so the scale given in Parts is
    /// directly the part's size in metres. They are built once and appended again for each part.
    /// </summary>
    private static readonly Lazy<Mesh> UnitBox = new(() => Meshes.Box(Vector3.One, "Gun box"));
    /// <summary>
    /// The radius of 0.5 makes the tube one unit across, which is why Tube and Post scale by radius
    /// * 2.
    /// </summary>
    private static readonly Lazy<Mesh> UnitTube = new(() => Meshes.Cylinder(0.5f, 1f, 14, "Gun tube"));
    private static readonly Lazy<Mesh> UnitBall = new(() => Meshes.Sphere(0.5f, 12, 8, "Gun ball"));

    /// <summary>
    /// Each weapon mesh is built on its first read and then kept, so placing a weapon again costs
    /// no new geometry.
    /// </summary>
    private static readonly Lazy<Mesh> MP5Mesh = new(BuildMP5);
    private static readonly Lazy<Mesh> AkMesh = new(BuildAk47);
    private static readonly Lazy<Mesh> M4Mesh = new(BuildM4);
    private static readonly Lazy<Mesh> SniperMesh = new(BuildSniper);
    private static readonly Lazy<Mesh> GrenadeMesh = new(BuildGrenade);
    /// <summary>
    /// The held grenade needs a mesh of its own because the hand adds two sub-meshes that the
    /// flying one must not have.
    /// </summary>
    private static readonly Lazy<Mesh> HeldGrenadeMesh = new(() => BuildGrenade(withHand: true));

    /// <summary>A weapon's model and the sights' height above its origin (for lining it up with the eye).</summary>
    public readonly record struct Model(Mesh Mesh, Material[] Materials, Vector3 Muzzle, float SightHeight);

    /// <summary>
    /// Five materials for five sub-meshes: three from the gun, then sleeves and gloves from Arms.
    /// The muzzle point lies 0.01 beyond the barrel, whose front end is at 0.33 + 0.16 / 2 = 0.41.
    /// </summary>
    public static Model MP5() => new(MP5Mesh.Value, [Polymer, Blued, Polymer, Sleeve, Glove], new Vector3(0f, 0.035f, 0.42f), 0.085f);
    /// <summary>
    /// The muzzle is exactly the barrel's front end: centre 0.5 plus half of 0.32 gives 0.66.
    /// </summary>
    public static Model Ak47() => new(AkMesh.Value, [Walnut, Blued, Polymer, Sleeve, Glove], new Vector3(0f, 0.03f, 0.66f), 0.075f);
    /// <summary>
    /// The sight height of 0.11 passes just over both sights, whose tops are at 0.105 in front and
    /// 0.104 behind.
    /// </summary>
    public static Model M4() => new(M4Mesh.Value, [Tan, Parkerized, Polymer, Sleeve, Glove], new Vector3(0f, 0.03f, 0.6f), 0.11f);
    /// <summary>
    /// The desert skin is the starting finish in slot 0. The sight height of 0.105 is the centre
    /// line of the scope tube, so move both together.
    /// </summary>
    public static Model Sniper() => new(SniperMesh.Value, [SniperSkins[0], Blued, Lens, Sleeve, Glove], new Vector3(0f, 0.03f, 0.95f), 0.105f);
    /// <summary>
    /// Three materials, because this mesh has no arms; the second and third sub-meshes are both gun
    /// metal.
    /// </summary>
    public static Model Grenade() => new(GrenadeMesh.Value, [GrenadeBody, Blued, Blued], Vector3.Zero, 0f);

    /// <summary>A grenade as it flies: no hands.</summary>
    public static Model ThrownGrenade() => Grenade();

    /// <summary>The grenade held up in the right hand, ready to throw.</summary>
    public static Model HeldGrenade() => new(HeldGrenadeMesh.Value, [GrenadeBody, Blued, Blued, Sleeve, Glove], Vector3.Zero, 0f);

    /// <summary>Adds the model on its own object under <paramref name="parent"/>, on <paramref name="layer"/>.</summary>
    public static SceneObject Place(World world, SceneObject parent, string name, Model model, int layer)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = model.Mesh;
        // The renderer gets its own array, so putting another skin in slot 0 of one object leaves
        // the Model and its other copies alone. The copy is shallow: the Material objects inside
        // are still shared.
        r.Materials = (Material[])model.Materials.Clone();
        return o;
    }

    // ---- builders ----------------------------------------------------------------------------------

    private sealed class Parts
    {
        /// <summary>
        /// One builder per weapon; a shape joins whichever sub-mesh is open when it is appended.
        /// </summary>
        private readonly MeshBuilder _b = new();

        /// <summary>
        /// Closes the current material group and opens the next. The first group needs no call, so
        /// a mesh has one more slot than it has calls: two in a gun's builder and two in Arms make
        /// five.
        /// </summary>
        public void Slot() => _b.BeginSubMesh();

        /// <summary>
        /// Size holds full edge lengths, and pitch is in degrees about x. Matrices apply from left
        /// to right: scale, turn, then move. Moving before the turn would swing the part around the
        /// weapon's origin instead of tilting it in place.
        /// </summary>
        public void Box(Vector3 center, Vector3 size, float pitch = 0f)
            => _b.Append(UnitBox.Value, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(pitch, 0f, 0f)) * Matrix4x4.CreateTranslation(center));

        /// <summary>A tube along z.</summary>
        public void Tube(Vector3 center, float radius, float length)
            => _b.Append(UnitTube.Value, Matrix4x4.CreateScale(radius * 2f, length, radius * 2f) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(90f, 0f, 0f)) * Matrix4x4.CreateTranslation(center));

        /// <summary>A tube standing along y.</summary>
        public void Post(Vector3 center, float radius, float length)
            => _b.Append(UnitTube.Value, Matrix4x4.CreateScale(radius * 2f, length, radius * 2f) * Matrix4x4.CreateTranslation(center));

        /// <summary>
        /// Size holds full diameters, not radii, since the unit ball is one across.
        /// </summary>
        public void Ball(Vector3 center, Vector3 size) => _b.Append(UnitBall.Value, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center));

        /// <summary>A limb from one point to another, as a box of that thickness.</summary>
        public void Limb(Vector3 from, Vector3 to, float thickness)
        {
            // The points must differ, because the direction is found by dividing by their
            // distance. The box is stretched along z, turned so that z follows the direction, and
            // centred on the midpoint, so its ends fall on the two points.
            var d = to - from;
            float length = d.Length();
            var rot = Rotations.Look(d / length);
            _b.Append(UnitBox.Value, Matrix4x4.CreateScale(thickness, thickness, length) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f));
        }

        /// <summary>
        /// The arms that hold the gun, in two more slots (sleeves, then gloves): the right hand on the
        /// grip, the left on the fore-end, both coming from below the view.
        /// </summary>
        public void Arms(Vector3 grip, Vector3 foreEnd)
        {
            // The gun's last group is still open here, so without this call the sleeves would take
            // its material. Call Arms after all gun parts, and keep Sleeve and Glove last in the
            // material list.
            Slot();
            // Elbows are offsets from the hands, so the arms follow when a grip moves. For the MP5
            // grip at (0, -0.07, -0.03) the right elbow lands at (0.09, -0.27, -0.25).
            var rightElbow = grip + new Vector3(0.09f, -0.2f, -0.22f);
            var leftElbow = foreEnd + new Vector3(-0.16f, -0.2f, -0.14f);
            Limb(rightElbow, grip + new Vector3(0.02f, -0.03f, -0.04f), 0.07f);
            // The upper arm ends at the same elbow point where the forearm starts, and is a little
            // thicker, so the joint stays closed.
            Limb(rightElbow + new Vector3(0.05f, -0.1f, -0.25f), rightElbow, 0.085f);
            Limb(leftElbow, foreEnd + new Vector3(-0.03f, -0.035f, -0.03f), 0.065f);
            Limb(leftElbow + new Vector3(-0.05f, -0.1f, -0.25f), leftElbow, 0.08f);
            Slot();
            Box(grip + new Vector3(0.005f, -0.01f, 0f), new Vector3(0.05f, 0.07f, 0.07f));
            Box(foreEnd + new Vector3(-0.01f, -0.02f, 0f), new Vector3(0.055f, 0.06f, 0.08f));
        }

        public Mesh Build(string name) => _b.Build(name);
    }

    /// <summary>
    /// The order of the Slot calls is the order of the material list in MP5().
    /// </summary>
    private static Mesh BuildMP5()
    {
        var p = new Parts();
        // Slot 0: the polymer furniture.
        p.Box(new Vector3(0f, -0.005f, 0.2f), new Vector3(0.05f, 0.055f, 0.13f));
        p.Box(new Vector3(0f, -0.075f, -0.03f), new Vector3(0.035f, 0.1f, 0.05f), -14f);
        p.Slot();
        // Slot 1: the steel.
        p.Box(new Vector3(0f, 0.03f, 0.06f), new Vector3(0.045f, 0.055f, 0.36f));
        p.Tube(new Vector3(0f, 0.035f, 0.33f), 0.011f, 0.16f);
        p.Box(new Vector3(0f, -0.08f, 0.1f), new Vector3(0.026f, 0.15f, 0.04f), 12f);
        p.Post(new Vector3(0f, 0.075f, -0.08f), 0.013f, 0.03f);
        p.Box(new Vector3(0f, 0.072f, 0.26f), new Vector3(0.02f, 0.03f, 0.025f));
        // Two thin struts, mirrored in x, carry the stock. They run from z -0.3 to -0.1, reaching
        // into the receiver, which ends at -0.12, and into the butt plate at -0.3.
        p.Box(new Vector3(0.018f, 0.01f, -0.2f), new Vector3(0.008f, 0.012f, 0.2f));
        p.Box(new Vector3(-0.018f, 0.01f, -0.2f), new Vector3(0.008f, 0.012f, 0.2f));
        p.Slot();
        p.Box(new Vector3(0f, -0.005f, -0.3f), new Vector3(0.04f, 0.07f, 0.02f));
        // The hand points sit close to the centres of the pistol grip and fore-end boxes above;
        // move them with those boxes.
        p.Arms(new Vector3(0f, -0.07f, -0.03f), new Vector3(0f, -0.02f, 0.2f));
        return p.Build("MP5 model");
    }

    private static Mesh BuildAk47()
    {
        var p = new Parts();
        // Slot 0: wood.
        p.Box(new Vector3(0f, 0.005f, 0.3f), new Vector3(0.055f, 0.05f, 0.2f));
        p.Box(new Vector3(0f, -0.02f, -0.26f), new Vector3(0.04f, 0.075f, 0.28f), -6f);
        p.Box(new Vector3(0f, -0.08f, -0.04f), new Vector3(0.034f, 0.1f, 0.045f), -16f);
        p.Slot();
        // Slot 1: steel.
        p.Box(new Vector3(0f, 0.025f, 0.05f), new Vector3(0.05f, 0.06f, 0.34f));
        p.Tube(new Vector3(0f, 0.03f, 0.5f), 0.011f, 0.32f);
        p.Tube(new Vector3(0f, 0.062f, 0.36f), 0.01f, 0.22f);
        p.Box(new Vector3(0f, 0.075f, 0.6f), new Vector3(0.008f, 0.04f, 0.01f));
        p.Box(new Vector3(0f, 0.068f, 0.1f), new Vector3(0.02f, 0.018f, 0.05f));
        // The curved magazine is two boxes, the lower one set further forward and tilted 30
        // degrees against 18.
        p.Box(new Vector3(0f, -0.09f, 0.13f), new Vector3(0.03f, 0.12f, 0.05f), 18f);
        p.Box(new Vector3(0f, -0.17f, 0.165f), new Vector3(0.03f, 0.08f, 0.05f), 30f);
        p.Slot();
        p.Box(new Vector3(0f, -0.02f, 0.005f), new Vector3(0.01f, 0.03f, 0.035f));
        p.Arms(new Vector3(0f, -0.08f, -0.04f), new Vector3(0f, -0.01f, 0.3f));
        return p.Build("Ak47 model");
    }

    private static Mesh BuildM4()
    {
        var p = new Parts();
        // Slot 0: the tan furniture.
        p.Tube(new Vector3(0f, 0.025f, 0.3f), 0.028f, 0.22f);
        p.Box(new Vector3(0f, 0.0f, -0.26f), new Vector3(0.045f, 0.07f, 0.16f));
        p.Box(new Vector3(0f, -0.08f, -0.03f), new Vector3(0.032f, 0.1f, 0.045f), -18f);
        p.Slot();
        // Slot 1: the receiver, rail, barrel, sights and magazine.
        p.Box(new Vector3(0f, 0.03f, 0.05f), new Vector3(0.046f, 0.06f, 0.3f));
        p.Box(new Vector3(0f, 0.07f, 0.05f), new Vector3(0.026f, 0.016f, 0.3f));
        p.Tube(new Vector3(0f, 0.025f, 0.5f), 0.01f, 0.22f);
        p.Box(new Vector3(0f, 0.075f, 0.43f), new Vector3(0.012f, 0.06f, 0.018f));
        p.Box(new Vector3(0f, 0.09f, -0.07f), new Vector3(0.024f, 0.028f, 0.03f));
        // This tube bridges the gap between the receiver's back at z -0.1 and the stock's front at
        // -0.18; it spans -0.09 to -0.23 and so sinks into both.
        p.Tube(new Vector3(0f, 0.02f, -0.16f), 0.014f, 0.14f);
        p.Box(new Vector3(0f, -0.1f, 0.1f), new Vector3(0.028f, 0.16f, 0.06f), 8f);
        p.Slot();
        p.Box(new Vector3(0f, -0.01f, 0.62f), new Vector3(0.024f, 0.024f, 0.04f));
        p.Arms(new Vector3(0f, -0.08f, -0.03f), new Vector3(0f, 0f, 0.3f));
        return p.Build("M4 model");
    }

    private static Mesh BuildSniper()
    {
        var p = new Parts();
        // Slot 0: the painted stock and fore-end (the skin).
        p.Box(new Vector3(0f, 0.005f, 0.25f), new Vector3(0.052f, 0.05f, 0.36f));
        p.Box(new Vector3(0f, -0.02f, -0.28f), new Vector3(0.045f, 0.09f, 0.36f), -4f);
        p.Box(new Vector3(0f, 0.045f, -0.26f), new Vector3(0.035f, 0.03f, 0.16f));
        p.Box(new Vector3(0f, -0.08f, -0.05f), new Vector3(0.032f, 0.1f, 0.045f), -18f);
        p.Slot();
        // Slot 1: the action, the long barrel, the bolt, the scope's tube and mounts.
        p.Box(new Vector3(0f, 0.03f, 0.02f), new Vector3(0.042f, 0.05f, 0.24f));
        p.Tube(new Vector3(0f, 0.03f, 0.62f), 0.012f, 0.62f);
        p.Tube(new Vector3(0f, 0.03f, 0.93f), 0.017f, 0.06f);
        p.Box(new Vector3(0.035f, 0.035f, -0.03f), new Vector3(0.05f, 0.012f, 0.012f));
        // The knob is centred on the outer end of the bolt handle, at x 0.035 + 0.05 / 2 = 0.06.
        p.Ball(new Vector3(0.06f, 0.035f, -0.03f), new Vector3(0.02f, 0.02f, 0.02f));
        p.Tube(new Vector3(0f, 0.105f, 0.03f), 0.022f, 0.3f);
        p.Tube(new Vector3(0f, 0.105f, 0.2f), 0.03f, 0.07f);
        p.Tube(new Vector3(0f, 0.105f, -0.13f), 0.027f, 0.05f);
        p.Post(new Vector3(0f, 0.085f, 0.11f), 0.012f, 0.05f);
        p.Post(new Vector3(0f, 0.085f, -0.05f), 0.012f, 0.05f);
        p.Post(new Vector3(0f, 0.13f, 0.03f), 0.012f, 0.025f);
        p.Box(new Vector3(0f, -0.05f, 0.08f), new Vector3(0.03f, 0.07f, 0.07f));
        p.Slot();
        // Slot 2: the lenses.
        p.Tube(new Vector3(0f, 0.105f, 0.236f), 0.026f, 0.004f);
        p.Tube(new Vector3(0f, 0.105f, -0.156f), 0.022f, 0.004f);
        p.Arms(new Vector3(0f, -0.08f, -0.05f), new Vector3(0f, -0.01f, 0.28f));
        return p.Build("Sniper model");
    }

    /// <summary>
    /// The overload without parameters is the one that fits the mesh factory of GrenadeMesh; a
    /// method taking a bool would not.
    /// </summary>
    private static Mesh BuildGrenade() => BuildGrenade(withHand: false);

    /// <summary>
    /// Without the hand the mesh has three sub-meshes, with it five, matching the lists in Grenade
    /// and HeldGrenade. The body is centred on the origin, so the object's position is the
    /// grenade's centre.
    /// </summary>
    private static Mesh BuildGrenade(bool withHand)
    {
        var p = new Parts();
        p.Ball(Vector3.Zero, new Vector3(0.07f, 0.085f, 0.07f));
        p.Slot();
        p.Post(new Vector3(0f, 0.05f, 0f), 0.014f, 0.03f);
        p.Box(new Vector3(0.02f, 0.02f, 0f), new Vector3(0.01f, 0.07f, 0.018f));
        p.Slot();
        p.Post(new Vector3(-0.02f, 0.06f, 0f), 0.012f, 0.004f);
        if (withHand)
        {
            // Arms is not used here, since it would add a left arm; the sleeve and glove groups
            // are opened by hand in the same order.
            p.Slot();
            p.Limb(new Vector3(0.1f, -0.28f, -0.28f), new Vector3(0.02f, -0.05f, -0.02f), 0.075f);
            p.Slot();
            p.Box(new Vector3(0.01f, -0.04f, -0.01f), new Vector3(0.06f, 0.06f, 0.07f));
        }
        return p.Build(withHand ? "Held grenade model" : "Grenade model");
    }
}
