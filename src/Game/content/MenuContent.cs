/*
 * Holds the menu's shared look and sound as static members and builds the weapon models for the
 * loadout stand. Colours, pictures and materials are made by static initialisers, which run in the
 * order they are written, while sounds and the two unit meshes sit behind Lazy and wait for their
 * first use. For a model, WeaponModel asks Parts for a list of boxes and rods, and Parts passes
 * numbers outside 0 to 2 on to SniperParts. WeaponModel then measures the list, centres it and
 * turns it into scene objects under one root.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Game.Content;

/// <summary>
/// What the menu looks and sounds like: its palette, button faces, the weapon models that turn on the
/// loadout stand, and its clicks, ticks and music.
/// </summary>
public static class MenuContent
{
    /// <summary>
    /// The palette has to stay above the pictures. Knob reads Ink, Tick reads Amber, and Marker and
    /// Frame read Good while the class is being initialised, so a colour moved below its reader
    /// would still hold its default value when the picture is made.
    /// </summary>
    public static readonly Rgba Ink = Rgba.FromHex("#f1ede4");
    public static readonly Rgba Dim = Rgba.FromHex("#b8b2a6");
    public static readonly Rgba Amber = Rgba.FromHex("#f2b233");
    public static readonly Rgba Dark = Rgba.FromHex("#14120f");
    public static readonly Rgba Good = Rgba.FromHex("#7fd66b");
    public static readonly Rgba Bad = Rgba.FromHex("#e5553f");

    /// <summary>
    /// The alpha of 0.93 to 0.95 lets a little of what lies behind show through. OpaqueCard has the
    /// same size, corners and fill colours at alpha 1.
    /// </summary>
    public static readonly Picture Card = Pictures.RoundedPanel("menu card", 900, 620, 28, new Rgba(0.11f, 0.10f, 0.09f, 0.93f),
        new Rgba(0.06f, 0.06f, 0.06f, 0.95f), new Rgba(0.95f, 0.72f, 0.25f, 0.5f), 3f);
    /// <summary>The card of a panel shown over another: nothing of the panel beneath shows through.</summary>
    public static readonly Picture OpaqueCard = Pictures.RoundedPanel("menu card opaque", 900, 620, 28, new Rgba(0.11f, 0.10f, 0.09f, 1f),
        new Rgba(0.06f, 0.06f, 0.06f, 1f), new Rgba(0.95f, 0.72f, 0.25f, 0.6f), 3f);
    public static readonly Picture Tile = Pictures.RoundedPanel("menu tile", 320, 200, 18, new Rgba(0.17f, 0.16f, 0.14f, 0.95f),
        new Rgba(0.09f, 0.09f, 0.08f, 0.95f), new Rgba(1f, 1f, 1f, 0.16f), 2f);
    /// <summary>
    /// This gradient is written out again in LevelChosen and TabOn and is not taken from Amber, so
    /// a new highlight colour has to be entered in each of those places.
    /// </summary>
    public static readonly Picture AmberFace = Pictures.ButtonFace("menu amber button", 300, 96, 20, Rgba.FromHex("#f5c04a"), Rgba.FromHex("#c98a1c"), new Rgba(0f, 0f, 0f, 0.55f));
    public static readonly Picture DarkFace = Pictures.ButtonFace("menu dark button", 300, 96, 20, Rgba.FromHex("#5a5853"), Rgba.FromHex("#34332f"), new Rgba(0f, 0f, 0f, 0.55f));
    public static readonly Picture GreenFace = Pictures.ButtonFace("menu green button", 300, 96, 20, Rgba.FromHex("#7fd66b"), Rgba.FromHex("#3f8f34"), new Rgba(0f, 0f, 0f, 0.55f));
    /// <summary>
    /// Has the size and corner radius of LevelChosen, so swapping one for the other changes the
    /// colours and not the outline. TabOn and TabOff are paired in the same way.
    /// </summary>
    public static readonly Picture LevelPlain = Pictures.ButtonFace("level plain", 140, 140, 22, Rgba.FromHex("#4b4943"), Rgba.FromHex("#2c2b28"), new Rgba(1f, 1f, 1f, 0.25f));
    public static readonly Picture LevelChosen = Pictures.ButtonFace("level chosen", 140, 140, 22, Rgba.FromHex("#f5c04a"), Rgba.FromHex("#c98a1c"), new Rgba(1f, 1f, 1f, 0.7f));
    public static readonly Picture TabOn = Pictures.ButtonFace("tab on", 300, 90, 18, Rgba.FromHex("#f5c04a"), Rgba.FromHex("#c98a1c"), new Rgba(0f, 0f, 0f, 0.4f));
    public static readonly Picture TabOff = Pictures.ButtonFace("tab off", 300, 90, 18, Rgba.FromHex("#3d3b36"), Rgba.FromHex("#2a2926"), new Rgba(1f, 1f, 1f, 0.2f));
    public static readonly Picture LockMark = Pictures.Lock("lock", 64, new Rgba(1f, 1f, 1f, 0.85f));
    public static readonly Picture CoinIcon = Pictures.Coin("coin", 64);
    public static readonly Picture Dimmer = Pictures.Solid("menu dimmer", new Rgba(0f, 0f, 0f, 0.6f));
    public static readonly Picture Rule = Pictures.Solid("menu rule", new Rgba(1f, 1f, 1f, 0.14f));
    /// <summary>
    /// Both ends share one colour and differ only in alpha, 0.75 against 0.2, so the gradient
    /// changes in strength and not in hue. They stand before Vignette because its initialiser reads
    /// them.
    /// </summary>
    public static readonly Rgba VignetteTop = new(0.04f, 0.035f, 0.03f, 0.75f), VignetteBottom = new(0.04f, 0.035f, 0.03f, 0.2f);
    public static readonly Picture Vignette = Pictures.Gradient("menu vignette", 16, 256, VignetteTop, VignetteBottom);
    // White, thick and apart from the control: it reads on the amber buttons as well as on the dark ones.
    public static readonly Picture FocusRing = Pictures.RoundedPanel("focus ring", 200, 120, 26, new Rgba(1f, 1f, 1f, 0f), null, Rgba.White, 8f);
    public static readonly Picture Marker = Pictures.Check("choice marker", 48, Good);
    /// <summary>
    /// Matches Tile in size and corner radius and has a fill of zero alpha, so when drawn over a
    /// tile of equal size it adds just the green border and leaves the face visible.
    /// </summary>
    public static readonly Picture Frame = Pictures.RoundedPanel("equipped frame", 320, 200, 18, new Rgba(1f, 1f, 1f, 0f), null, Good, 5f);
    public static readonly Picture Track = Pictures.RoundedPanel("slider track", 64, 24, 10, new Rgba(0.05f, 0.05f, 0.06f, 0.8f), null, new Rgba(1f, 1f, 1f, 0.25f), 2f);
    /// <summary>
    /// Keeps the size and corner radius of Track, so the two line up at the corners when drawn at
    /// the same size.
    /// </summary>
    public static readonly Picture Fill = Pictures.RoundedPanel("slider fill", 64, 24, 10, Rgba.White);
    public static readonly Picture Knob = Pictures.Circle("slider knob", 64, Ink, new Rgba(0f, 0f, 0f, 0.5f), 4f);
    public static readonly Picture Box = Pictures.RoundedPanel("toggle box", 56, 56, 12, new Rgba(0.05f, 0.06f, 0.07f, 0.7f), null, new Rgba(1f, 1f, 1f, 0.5f), 3f);
    public static readonly Picture Tick = Pictures.Check("toggle tick", 56, Amber);

    /// <summary>The promotion pictures, one per promoted game, each in its own colours.</summary>
    public static Picture Promotion(int k, string title)
    {
        var colours = new[] { "#c9803a", "#5a8fc9", "#8c6fc9", "#7a8a46", "#b85b4a", "#3f7f7a" };
        // Wraps round the six colours: k = 6 gives 6 % 6 = 0, the first colour again. A negative k
        // leaves a negative remainder, which throws as an index, so k has to be zero or more.
        var top = Rgba.FromHex(colours[k % colours.Length]);
        // Scaling the three channels alike darkens the colour and keeps its hue: red 201 in the
        // first colour is about 0.79 and becomes about 0.35.
        var bottom = new Rgba(top.R * 0.45f, top.G * 0.45f, top.B * 0.45f);
        // Each call makes a new picture. The text box is centred by its numbers, 14 + 232 + 14 =
        // 260 across and 38 + 44 + 38 = 120 down, so a change of size has to be carried into all
        // three boxes.
        return new Picture("promotion " + k, 260, 120,
        [
            new PictureShape { Kind = ShapeKind.RoundedRect, Box = new Rect(0, 0, 260, 120), Radius = 16, Color = top, Color2 = bottom },
            new PictureShape { Kind = ShapeKind.Border, Box = new Rect(0, 0, 260, 120), Radius = 16, Thickness = 3, Color = new Rgba(1f, 1f, 1f, 0.4f) },
            new PictureShape { Kind = ShapeKind.Text, Box = new Rect(14, 38, 232, 44), Text = title, Color = Rgba.White },
        ]);
    }

    // ---- sounds ---------------------------------------------------------------------------------

    private static readonly Lazy<AudioClip> ClickClip = Synth.Later("UiClick", Synth.UiClick);
    private static readonly Lazy<AudioClip> TypeClip = Synth.Later("TypeKey_0", () => Synth.TypeKey());
    private static readonly Lazy<AudioClip> CoinClip = Synth.Later("Coin", Synth.Coin);
    private static readonly Lazy<AudioClip> MusicClip = Synth.Later("MenuJingle", Synth.MenuJingle);
    private static readonly Lazy<AudioClip> WindClip = Synth.Later("Wind", Synth.WindLoop);

    /// <summary>
    /// Reading one of these properties makes its clip if that has not happened yet, and later reads
    /// return the same clip.
    /// </summary>
    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Type => TypeClip.Value;
    public static AudioClip CoinSound => CoinClip.Value;
    public static AudioClip Music => MusicClip.Value;
    public static AudioClip Wind => WindClip.Value;

    // ---- the loadout stand ----------------------------------------------------------------------

    private static readonly Material Gunmetal = new("Menu gunmetal", new Rgba(0.3f, 0.31f, 0.34f), TextureKind.Metal, 6f) { Shininess = 0.75f };
    /// <summary>
    /// Serves both weapon 2 and the first sniper variant, so a change here shows on both. Tan is
    /// shared likewise between weapon 1 and the sniper variants from 2 up.
    /// </summary>
    private static readonly Material Furniture = new("Menu furniture", new Rgba(0.34f, 0.27f, 0.19f), TextureKind.Wood, 6f);
    private static readonly Material Polymer = new("Menu polymer", new Rgba(0.13f, 0.13f, 0.12f)) { Shininess = 0.3f };
    private static readonly Material Tan = new("Menu tan", new Rgba(0.55f, 0.47f, 0.34f)) { Shininess = 0.25f };
    private static readonly Material Glass = new("Menu glass", new Rgba(0.25f, 0.45f, 0.6f)) { Shininess = 0.9f };
    public static readonly Material StandTop = new("Menu stand", new Rgba(0.5f, 0.47f, 0.42f), TextureKind.Concrete, 2f) { Shininess = 0.4f };
    public static readonly Material Floor = new("Menu floor", new Rgba(0.8f, 0.68f, 0.5f), TextureKind.Sand, 0.5f);

    private static readonly Lazy<Mesh> UnitBox = new(() => Meshes.Box(Vector3.One, "Menu part"));
    /// <summary>
    /// Diameter and height are both 1, as with the unit box's sides, so a part's size can serve
    /// directly as its scale and one mesh does for rods of any proportions.
    /// </summary>
    private static readonly Lazy<Mesh> UnitRod = new(() => Meshes.Cylinder(0.5f, 1f, 12, "Menu rod"));

    /// <summary>
    /// Size.X is the length along the weapon for rods and boxes alike. For a rod, Y and Z are its
    /// two diameters, and unequal values would make it oval.
    /// </summary>
    private readonly record struct Part(string Name, Vector3 Centre, Vector3 Size, Material Material, bool Rod = false);

    /// <summary>A weapon model for the stand, built from boxes and rods along x, centred on its length.</summary>
    public static SceneObject WeaponModel(World world, int weapon, SceneObject parent)
    {
        // Adds a new root under the parent on each call and removes nothing, so a caller that
        // changes weapons has to clear away the previous model itself.
        var root = world.CreateObject("Weapon " + weapon, parent);
        var parts = Parts(weapon);
        // Centred on the stand's axis, so the model turns in place.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in parts)
        {
            min = MathF.Min(min, p.Centre.X - p.Size.X / 2f);
            max = MathF.Max(max, p.Centre.X + p.Size.X / 2f);
        }
        // Weapon 0 reaches from -0.35 at the stock's end to 0.33 at the muzzle, so its parts move
        // by +0.01 and end up spanning -0.34 to 0.34. Height and depth are left as listed.
        var shift = new Vector3(-(min + max) / 2f, 0f, 0f);
        foreach (var p in parts)
        {
            var o = world.CreateObject(p.Name, root);
            o.Transform.LocalPosition = p.Centre + shift;
            if (p.Rod)
            {
                // Rods lie along x.
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                // Scale acts before rotation, while the rod still stands along its own y, so the
                // length goes into the y slot. A barrel of size (0.16, 0.03, 0.03) gets the scale
                // (0.03, 0.16, 0.03).
                o.Transform.LocalScale = new Vector3(p.Size.Y, p.Size.X, p.Size.Z);
            }
            else
            {
                o.Transform.LocalScale = p.Size;
            }
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = p.Rod ? UnitRod.Value : UnitBox.Value;
            r.Material = p.Material;
        }
        return root;
    }

    /// <summary>
    /// The list for one weapon, with x pointing to the muzzle and the receiver at the origin for 0
    /// to 2. The offsets need not be balanced along x, since WeaponModel centres the result. Weapon
    /// 3 becomes sniper variant 0, 4 becomes 1 and 5 becomes 2.
    /// </summary>
    private static Part[] Parts(int weapon) => weapon switch
    {
        0 =>
        [
            new("Receiver", new(0f, 0f, 0f), new(0.34f, 0.09f, 0.06f), Gunmetal),
            new("Barrel", new(0.25f, 0.015f, 0f), new(0.16f, 0.03f, 0.03f), Gunmetal, true),
            new("Handguard", new(0.16f, -0.01f, 0f), new(0.12f, 0.075f, 0.07f), Polymer),
            new("Magazine", new(0.07f, -0.13f, 0f), new(0.04f, 0.18f, 0.035f), Gunmetal),
            new("Grip", new(-0.06f, -0.1f, 0f), new(0.045f, 0.12f, 0.05f), Polymer),
            new("Stock", new(-0.26f, -0.01f, 0f), new(0.18f, 0.05f, 0.04f), Polymer),
            new("Sight", new(0.02f, 0.065f, 0f), new(0.1f, 0.035f, 0.025f), Gunmetal),
        ],
        1 =>
        [
            new("Receiver", new(0f, 0f, 0f), new(0.36f, 0.1f, 0.06f), Tan),
            new("Barrel", new(0.38f, 0.015f, 0f), new(0.3f, 0.028f, 0.028f), Gunmetal, true),
            new("Handguard", new(0.25f, 0.005f, 0f), new(0.2f, 0.075f, 0.07f), Tan),
            new("Magazine", new(0.06f, -0.14f, 0f), new(0.05f, 0.18f, 0.04f), Gunmetal),
            new("Grip", new(-0.09f, -0.1f, 0f), new(0.045f, 0.12f, 0.05f), Polymer),
            new("Stock", new(-0.3f, -0.02f, 0f), new(0.22f, 0.08f, 0.05f), Tan),
            new("Carry rail", new(0.04f, 0.065f, 0f), new(0.26f, 0.03f, 0.03f), Gunmetal),
        ],
        2 =>
        [
            new("Receiver", new(0f, 0f, 0f), new(0.36f, 0.09f, 0.065f), Gunmetal),
            new("Barrel", new(0.38f, 0.02f, 0f), new(0.32f, 0.028f, 0.028f), Gunmetal, true),
            new("Handguard", new(0.24f, -0.005f, 0f), new(0.2f, 0.07f, 0.07f), Furniture),
            new("Magazine", new(0.08f, -0.14f, 0f), new(0.05f, 0.2f, 0.04f), Gunmetal),
            new("Grip", new(-0.08f, -0.1f, 0f), new(0.045f, 0.12f, 0.05f), Furniture),
            new("Stock", new(-0.33f, -0.035f, 0f), new(0.28f, 0.09f, 0.05f), Furniture),
            new("Gas tube", new(0.24f, 0.05f, 0f), new(0.22f, 0.025f, 0.025f), Gunmetal, true),
        ],
        _ => SniperParts(weapon - 3),
    };

    /// <summary>
    /// One rifle layout whose stock material, barrel length and magazine height depend on the
    /// variant. The scope glass starts at x = 0.26, just where the scope ends (0.1 + 0.32 / 2), so
    /// moving or resizing the scope means moving the glass too.
    /// </summary>
    private static Part[] SniperParts(int variant)
    {
        var body = variant switch { 0 => Furniture, 1 => Polymer, _ => Tan };
        // Gives 0.48, 0.54 and 0.6 for variants 0 to 2. The barrel's centre is set half a length
        // beyond 0.24, the receiver's front end, so a longer barrel grows forward only and stays
        // joined to the receiver.
        float length = 0.48f + variant * 0.06f;
        return
        [
            new("Stock", new(-0.1f, -0.02f, 0f), new(0.7f, 0.09f, 0.06f), body),
            new("Receiver", new(0.12f, 0.03f, 0f), new(0.24f, 0.06f, 0.055f), Gunmetal),
            new("Barrel", new(0.24f + length / 2f, 0.035f, 0f), new(length, 0.025f, 0.025f), Gunmetal, true),
            new("Scope", new(0.1f, 0.1f, 0f), new(0.32f, 0.05f, 0.05f), Gunmetal, true),
            new("Scope glass", new(0.265f, 0.1f, 0f), new(0.01f, 0.042f, 0.042f), Glass, true),
            new("Magazine", new(0.1f, -0.08f, 0f), new(0.05f, 0.06f + variant * 0.03f, 0.04f), Gunmetal),
            new("Bolt", new(0.02f, 0.05f, 0.04f), new(0.02f, 0.02f, 0.05f), Gunmetal),
        ];
    }
}
