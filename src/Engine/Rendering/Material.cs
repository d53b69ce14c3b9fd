using Dustline.Engine.Core;
namespace Dustline.Engine.Rendering;

/// <summary>
/// Surface patterns the shader computes from the surface's position, so scenery needs no image
/// files. The material's colour tints the pattern.
/// </summary>
public enum TextureKind
{
    None,
    Sand,
    Snow,
    Rock,
    Wood,
    Metal,
    Camo,
    Checker,
    Concrete,
    Grass,
    Fabric,
}

/// <summary>
/// How a surface looks: colour, pattern, glow, lit or not, see-through or not. An asset shared by
/// the renderers that use it (template copies share it too); change it and every user changes.
/// </summary>
public sealed class Material
{
    private static int s_nextId;

    public Material(string name, Rgba color, TextureKind texture = TextureKind.None, float textureScale = 1f)
    {
        Name = name;
        Color = color;
        Texture = texture;
        TextureScale = textureScale;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public Material() : this("Material", Rgba.White) { }

    /// <summary>What a renderer without materials is drawn with: plain grey. Shared: leave it as it is.</summary>
    public static Material Default { get; } = new("Default", new Rgba(0.7f, 0.7f, 0.7f));

    /// <summary>Unique for the life of the process; the renderer sorts and batches by it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Base colour; its alpha is the opacity of a <see cref="Transparent"/> material.</summary>
    public Rgba Color { get; set; }

    public TextureKind Texture { get; set; }

    /// <summary>Pattern repeats per metre (2 = features half as big).</summary>
    public float TextureScale { get; set; } = 1f;

    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Rgba Emission { get; set; } = Rgba.Black;

    /// <summary>Shown at its colour whatever the light (signs, markers, muzzle glow).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended over what is behind it, drawn after the solid scene, farthest first.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both sides drawn (leaves, flags, thin planes).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Strength of the sun's highlight, 0 (matt) to 1 (polished).</summary>
    public float Shininess { get; set; }

    /// <summary>A copy with its own identity, for a variant that must not change the original.</summary>
    public Material Clone(string? name = null) => new(name ?? Name, Color, Texture, TextureScale)
    {
        Emission = Emission,
        Unlit = Unlit,
        Transparent = Transparent,
        DoubleSided = DoubleSided,
        Shininess = Shininess,
    };

    public override string ToString() => $"{Name} (#{Id}, {Texture})";
}
