using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// A round radar screen in a corner: the carrier at its centre, nose up, and a blip for every object
/// of the listed tags within range, turned with the carrier's heading.
/// </summary>
public sealed class RadarDisplay : Behaviour
{
    public List<string> TargetTag = new() { "Enemy" };
    public List<Rgba> TagColors = new() { new Rgba(1f, 0.3f, 0.25f) };
    public float Range = 3000f;
    /// <summary>Size of the screen in pixels and its place, measured from the top-right corner.</summary>
    public float Size = 180f;
    public Vector2 Margin = new(20f, 80f);
    public bool Show = true;

    private static readonly Lazy<Picture> Face = new(() => new PictureBuilder("Radar", 128, 128)
        .Circle(64, 64, 64, new Rgba(0.02f, 0.12f, 0.06f, 0.72f))
        .Ring(64, 64, 63, 2.5f, new Rgba(0.35f, 0.9f, 0.5f, 0.9f))
        .Ring(64, 64, 42, 1.2f, new Rgba(0.35f, 0.9f, 0.5f, 0.45f))
        .Ring(64, 64, 21, 1.2f, new Rgba(0.35f, 0.9f, 0.5f, 0.45f))
        .Line(new Vector2(64, 4), new Vector2(64, 124), 1f, new Rgba(0.35f, 0.9f, 0.5f, 0.35f))
        .Line(new Vector2(4, 64), new Vector2(124, 64), 1f, new Rgba(0.35f, 0.9f, 0.5f, 0.35f))
        .Polygon(new Rgba(0.6f, 1f, 0.7f), new Vector2(64, 56), new Vector2(70, 70), new Vector2(58, 70))
        .Build());

    private static readonly Lazy<Picture> Blip = new(() => Pictures.Circle("Radar blip", 16, Rgba.White));

    [NonSerialized] private readonly List<SceneObject> _found = new();

    protected override void OnGUI()
    {
        if (!Show) return;
        var gui = World.Gui;
        float left = gui.ScreenWidth - Margin.X - Size, top = Margin.Y;
        gui.DrawTexture(new Rect(left, top, Size, Size), Face.Value);
        var centre = new Vector2(left + Size / 2f, top + Size / 2f);
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float cos = MathF.Cos(heading), sin = MathF.Sin(heading);
        float scale = Size / 2f / Range;
        var tint = gui.Color;
        for (int t = 0; t < TargetTag.Count; t++)
        {
            _found.Clear();
            World.FindAllWithTag(TargetTag[t], _found);
            gui.Color = t < TagColors.Count ? TagColors[t] : Rgba.White;
            for (int i = 0; i < _found.Count; i++)
            {
                var d = _found[i].Transform.Position - pos;
                // Into the carrier's heading frame: ahead is up the screen, right is right.
                float x = d.X * cos - d.Z * sin, z = d.X * sin + d.Z * cos;
                var p = new Vector2(x, -z) * scale;
                if (p.Length() > Size / 2f - 6f) p = Vector2.Normalize(p) * (Size / 2f - 6f);
                gui.DrawTexture(new Rect(centre.X + p.X - 4f, centre.Y + p.Y - 4f, 8f, 8f), Blip.Value);
            }
        }
        gui.Color = tint;
    }
}
