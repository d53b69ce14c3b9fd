/*
 * Builds named vector pictures by stacking shapes in a PictureBuilder, where a layer added later
 * covers the earlier ones, so the order of the calls is part of the drawing. Icons are laid out as
 * fractions of their size, with y running down from the top-left corner, and therefore keep their
 * proportions at any size. Panels with rounded corners also set a slice border, so that stretching
 * leaves their corners alone; icons leave it at 0 and stretch evenly. Nothing is cached: a call
 * makes a new Picture, whose constructor throws on an empty name or a size below 1.
 */
using Dustline.Engine.Core;
using System.Numerics;

namespace Dustline.Engine.UI;

/// <summary>Where an arrow points.</summary>
public enum ArrowDirection { Up, Down, Left, Right }

/// <summary>
/// Ready-made vector pictures: panels, gradients, circles and the usual interface icons. Each takes
/// the name it will be known by; the colour parameters are the picture's own colours, which a
/// widget's colour then tints.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Translucent black laid over a finished shape, so it darkens whatever colour the caller chose
    /// instead of needing a second colour.
    /// </summary>
    private static readonly Rgba Shade = new(0f, 0f, 0f, 0.35f);

    /// <summary>A plain block of colour.</summary>
    public static Picture Solid(string name, Rgba color, int width = 8, int height = 8)
        => new PictureBuilder(name, width, height).Rect(0, 0, width, height, color).Build();

    /// <summary>A rounded panel, optionally with a vertical gradient and a border.</summary>
    public static Picture RoundedPanel(string name, int width, int height, float radius, Rgba fill,
        Rgba? fillBottom = null, Rgba? border = null, float borderWidth = 2f)
    {
        var b = new PictureBuilder(name, width, height).RoundedRect(0, 0, width, height, radius, fill, fillBottom);
        // Added after the fill so that it shows on top. The band runs along the inside of the same
        // box, so a border never makes the panel larger.
        if (border is { } c) b.Border(0, 0, width, height, radius, borderWidth, c);
        // The slice must hold both the corner and the border, so it is the larger of the two,
        // capped at half the shorter side so that opposite bands cannot overlap. A 64x64 panel
        // with radius 8 and border 1.5 gets 8; with radius 40 it would get 32.
        return b.Sliced(MathF.Min(MathF.Max(radius, border != null ? borderWidth : 0f), MathF.Min(width, height) / 2f)).Build();
    }

    /// <summary>A rounded button face: a gradient with a light upper edge and a darker outline.</summary>
    public static Picture ButtonFace(string name, int width, int height, float radius, Rgba top, Rgba bottom, Rgba outline)
        => new PictureBuilder(name, width, height)
            .RoundedRect(0, 0, width, height, radius, top, bottom)
            .RoundedRect(3, 2, width - 6, height * 0.45f, MathF.Max(0f, radius - 2), new Rgba(1, 1, 1, 0.18f), new Rgba(1, 1, 1, 0.02f))
            .Border(0, 0, width, height, radius, 2.5f, outline)
            .Sliced(MathF.Min(radius + 3f, MathF.Min(width, height) / 2f))
            .Build();

    /// <summary>
    /// Only the rounded form is sliced, because it has corners to protect. With a radius of 0 or
    /// less it is a plain rectangle that stretches evenly, gradient included.
    /// </summary>
    public static Picture Gradient(string name, int width, int height, Rgba top, Rgba bottom, float radius = 0f)
        => radius > 0f
            ? new PictureBuilder(name, width, height).RoundedRect(0, 0, width, height, radius, top, bottom).Sliced(MathF.Min(radius, MathF.Min(width, height) / 2f)).Build()
            : new PictureBuilder(name, width, height).Rect(0, 0, width, height, top, bottom).Build();

    public static Picture Circle(string name, int size, Rgba color, Rgba? border = null, float borderWidth = 3f)
    {
        float r = size / 2f;
        var b = new PictureBuilder(name, size, size).Circle(r, r, r, color);
        // The ring has the disc's own radius and its thickness goes inward, so the border covers
        // the disc's edge and the overall size stays the same.
        if (border is { } c) b.Ring(r, r, r, borderWidth, c);
        return b.Build();
    }

    public static Picture Ring(string name, int size, float thickness, Rgba color)
    {
        // Half the size is the outer radius, and the band lies inside it: size 64 with thickness 6
        // covers radii 26 to 32 and leaves the middle empty.
        float r = size / 2f;
        return new PictureBuilder(name, size, size).Ring(r, r, r, thickness, color).Build();
    }

    /// <summary>A solid arrow: a triangular head on a shaft.</summary>
    public static Picture Arrow(string name, int size, ArrowDirection direction, Rgba color)
    {
        float s = size;
        // Drawn pointing up, then turned.
        Vector2[] head = [new(0.5f, 0.08f), new(0.92f, 0.52f), new(0.08f, 0.52f)];
        // The shaft starts at 0.5, just above the head's base at 0.52, so the two polygons overlap
        // and no seam shows between them.
        Vector2[] shaft = [new(0.36f, 0.5f), new(0.64f, 0.5f), new(0.64f, 0.92f), new(0.36f, 0.92f)];
        return new PictureBuilder(name, size, size)
            .Polygon(color, Turn(head, direction, s))
            .Polygon(color, Turn(shaft, direction, s))
            .Build();
    }

    /// <summary>A chevron ("&lt;", "&gt;"), as on back and next buttons.</summary>
    public static Picture Chevron(string name, int size, ArrowDirection direction, Rgba color)
    {
        float s = size;
        // The tip must stay the middle point: both strokes below meet at index 1, and Turn keeps
        // the order.
        Vector2[] pts = [new(0.2f, 0.68f), new(0.5f, 0.34f), new(0.8f, 0.68f)];
        var p = Turn(pts, direction, s);
        // The circle's radius is half the stroke width (0.07 against 0.14), which rounds off the
        // notch left where the two square-ended strokes meet.
        return new PictureBuilder(name, size, size)
            .Line(p[0], p[1], s * 0.14f, color)
            .Line(p[1], p[2], s * 0.14f, color)
            .Circle(p[1].X, p[1].Y, s * 0.07f, color)
            .Build();
    }

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static Picture Lock(string name, int size, Rgba color)
    {
        float s = size;
        var hole = new Rgba(0f, 0f, 0f, 0.55f);
        // The shackle is a half ring from -90 degrees (left) clockwise over the top to the right.
        // Its band spans 0.26 to 0.35 on the left and 0.65 to 0.74 on the right, exactly the
        // widths of the two straight legs below it. The legs end at 0.5, under the body that
        // starts at 0.46, so the body has to be added after them.
        return new PictureBuilder(name, size, size)
            .Ring(s * 0.5f, s * 0.4f, s * 0.24f, s * 0.09f, color, -90f, 180f)
            .Rect(s * 0.26f, s * 0.4f, s * 0.09f, s * 0.1f, color)
            .Rect(s * 0.65f, s * 0.4f, s * 0.09f, s * 0.1f, color)
            .RoundedRect(s * 0.16f, s * 0.46f, s * 0.68f, s * 0.48f, s * 0.08f, color)
            .Circle(s * 0.5f, s * 0.64f, s * 0.07f, hole)
            .Rect(s * 0.475f, s * 0.66f, s * 0.05f, s * 0.14f, hole)
            .Build();
    }

    /// <summary>A gold coin with a rim and a star.</summary>
    public static Picture Coin(string name, int size)
    {
        float s = size, r = s / 2f;
        var gold = Rgba.FromHex("#f7c948");
        var dark = Rgba.FromHex("#b7791f");
        // At size 100 the inner disc has radius 39 and the rim covers 45 to 50, so a band of the
        // outer gradient shows between them. The colours are fixed; only a widget's tint changes
        // them.
        return new PictureBuilder(name, size, size)
            .Circle(r, r, r, Rgba.FromHex("#ffe08a"), dark)
            .Circle(r, r, r * 0.78f, gold, Rgba.FromHex("#d69e2e"))
            .Ring(r, r, r, s * 0.05f, dark)
            .Polygon(Rgba.FromHex("#fff3c4"), StarPoints(r, r, r * 0.45f, r * 0.2f, 5))
            .Build();
    }

    public static Picture Star(string name, int size, Rgba color)
    {
        float r = size / 2f;
        // The centre sits 5% of the radius low because a five-pointed star reaches less far down
        // than up: its lower tips are only about 0.81 of the outer radius below the centre. At
        // size 100 the star spans roughly y 5 to 91.
        return new PictureBuilder(name, size, size).Polygon(color, StarPoints(r, r * 1.05f, r * 0.95f, r * 0.4f, 5)).Build();
    }

    public static Picture Check(string name, int size, Rgba color)
    {
        float s = size;
        // Both strokes share the point (0.42, 0.76), and the circle there, half a stroke in
        // radius, rounds the corner.
        return new PictureBuilder(name, size, size)
            .Line(new Vector2(s * 0.18f, s * 0.54f), new Vector2(s * 0.42f, s * 0.76f), s * 0.15f, color)
            .Line(new Vector2(s * 0.42f, s * 0.76f), new Vector2(s * 0.84f, s * 0.26f), s * 0.15f, color)
            .Circle(s * 0.42f, s * 0.76f, s * 0.075f, color)
            .Build();
    }

    public static Picture Cross(string name, int size, Rgba color)
    {
        float s = size;
        return new PictureBuilder(name, size, size)
            .Line(new Vector2(s * 0.2f, s * 0.2f), new Vector2(s * 0.8f, s * 0.8f), s * 0.15f, color)
            .Line(new Vector2(s * 0.8f, s * 0.2f), new Vector2(s * 0.2f, s * 0.8f), s * 0.15f, color)
            .Build();
    }

    public static Picture Plus(string name, int size, Rgba color)
    {
        float s = size;
        return new PictureBuilder(name, size, size)
            .RoundedRect(s * 0.42f, s * 0.15f, s * 0.16f, s * 0.7f, s * 0.05f, color)
            .RoundedRect(s * 0.15f, s * 0.42f, s * 0.7f, s * 0.16f, s * 0.05f, color)
            .Build();
    }

    public static Picture Minus(string name, int size, Rgba color)
    {
        float s = size;
        // The same bar as the horizontal one in Plus, so the two icons line up side by side;
        // change them together.
        return new PictureBuilder(name, size, size).RoundedRect(s * 0.15f, s * 0.42f, s * 0.7f, s * 0.16f, s * 0.05f, color).Build();
    }

    public static Picture Heart(string name, int size, Rgba color)
    {
        float s = size;
        // The lobes overlap at the middle (0.48 to 0.52), and the polygon's upper edge runs
        // through them, which hides the joins.
        return new PictureBuilder(name, size, size)
            .Circle(s * 0.32f, s * 0.36f, s * 0.2f, color)
            .Circle(s * 0.68f, s * 0.36f, s * 0.2f, color)
            .Polygon(color, new Vector2(s * 0.13f, s * 0.42f), new Vector2(s * 0.5f, s * 0.4f), new Vector2(s * 0.87f, s * 0.42f), new Vector2(s * 0.5f, s * 0.86f))
            .Build();
    }

    public static Picture Play(string name, int size, Rgba color)
    {
        float s = size;
        // The triangle's box is right of centre (0.3 to 0.82), which puts its centroid at about
        // 0.47, close to the middle.
        return new PictureBuilder(name, size, size)
            .Polygon(color, new Vector2(s * 0.3f, s * 0.18f), new Vector2(s * 0.82f, s * 0.5f), new Vector2(s * 0.3f, s * 0.82f))
            .Build();
    }

    public static Picture Pause(string name, int size, Rgba color)
    {
        float s = size;
        // The bars span the same height as the Play triangle, 0.18 to 0.82, so swapping the two
        // icons causes no jump.
        return new PictureBuilder(name, size, size)
            .RoundedRect(s * 0.24f, s * 0.18f, s * 0.18f, s * 0.64f, s * 0.04f, color)
            .RoundedRect(s * 0.58f, s * 0.18f, s * 0.18f, s * 0.64f, s * 0.04f, color)
            .Build();
    }

    /// <summary>A cog wheel (settings).</summary>
    public static Picture Gear(string name, int size, Rgba color)
    {
        float s = size, c = s / 2f;
        var b = new PictureBuilder(name, size, size);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Angle 0 points up and grows clockwise, since y runs down; eight steps of 45 degrees
            // go once round.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // A perpendicular to the tooth's direction, half as long as the tip is wide. The root
            // uses 1.3 times this, so teeth taper outward.
            var side = new Vector2(-dir.Y, dir.X) * (s * 0.075f);
            var inner = new Vector2(c, c) + dir * (s * 0.3f);
            var outer = new Vector2(c, c) + dir * (s * 0.46f);
            b.Polygon(color, inner - side * 1.3f, outer - side, outer + side, inner + side * 1.3f);
        }
        // The band covers radii 0.19 to 0.33 of the size. Tooth roots start at 0.3, inside it, so
        // the teeth join the wheel while the hub stays open.
        return b.Ring(c, c, s * 0.33f, s * 0.14f, color).Build();
    }

    /// <summary>A house (home, main menu).</summary>
    public static Picture Home(string name, int size, Rgba color)
    {
        float s = size;
        // The walls start at 0.48, slightly under the roof's base at 0.5, to avoid a gap. The door
        // comes last, as it shades the walls, and ends level with them at 0.86.
        return new PictureBuilder(name, size, size)
            .Polygon(color, new Vector2(s * 0.5f, s * 0.12f), new Vector2(s * 0.9f, s * 0.5f), new Vector2(s * 0.1f, s * 0.5f))
            .Rect(s * 0.22f, s * 0.48f, s * 0.56f, s * 0.38f, color)
            .Rect(s * 0.43f, s * 0.62f, s * 0.14f, s * 0.24f, Shade)
            .Build();
    }

    /// <summary>A loudspeaker with sound waves (volume).</summary>
    public static Picture Speaker(string name, int size, Rgba color)
    {
        float s = size;
        // Both waves are centred on the cone's mouth and run from 45 through 90 degrees, so they
        // are centred on 90, which is straight right.
        return new PictureBuilder(name, size, size)
            .Rect(s * 0.12f, s * 0.38f, s * 0.16f, s * 0.24f, color)
            .Polygon(color, new Vector2(s * 0.26f, s * 0.38f), new Vector2(s * 0.5f, s * 0.18f), new Vector2(s * 0.5f, s * 0.82f), new Vector2(s * 0.26f, s * 0.62f))
            .Ring(s * 0.5f, s * 0.5f, s * 0.2f, s * 0.06f, color, 45f, 90f)
            .Ring(s * 0.5f, s * 0.5f, s * 0.34f, s * 0.06f, color, 45f, 90f)
            .Build();
    }

    /// <summary>A crosshair: a ring, four ticks and a centre dot.</summary>
    public static Picture Crosshair(string name, int size, Rgba color)
    {
        // Line thickness is 4% of the size but at least 2 pixels, so lines stay visible in small
        // pictures: size 32 gets 2 rather than 1.28, size 100 gets 4.
        float s = size, c = s / 2f, t = MathF.Max(2f, s * 0.04f);
        return new PictureBuilder(name, size, size)
            .Ring(c, c, s * 0.34f, t, color)
            .Rect(c - t / 2, s * 0.04f, t, s * 0.26f, color)
            .Rect(c - t / 2, s * 0.7f, t, s * 0.26f, color)
            .Rect(s * 0.04f, c - t / 2, s * 0.26f, t, color)
            .Rect(s * 0.7f, c - t / 2, s * 0.26f, t, color)
            .Circle(c, c, t, color)
            .Build();
    }

    /// <summary>A round joystick base with a knob.</summary>
    public static Picture Joystick(string name, int size, Rgba color)
    {
        float r = size / 2f;
        // Alphas are multiplied by the caller's own, so a half-transparent colour gives a base of
        // 0.125 and a rim and knob of 0.4.
        return new PictureBuilder(name, size, size)
            .Circle(r, r, r, color.WithAlpha(color.A * 0.25f))
            .Ring(r, r, r, size * 0.04f, color.WithAlpha(color.A * 0.8f))
            .Circle(r, r, r * 0.42f, color.WithAlpha(color.A * 0.8f))
            .Build();
    }

    /// <summary>Points of a star with its first tip straight up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int tips)
    {
        // Tips and notches alternate, so five tips need ten points.
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            // Minus the cosine puts point 0 at the top, as y runs down. With five tips the next
            // point is a notch 36 degrees clockwise.
            pts[i] = new Vector2(cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
        }
        return pts;
    }

    /// <summary>Points given for an up-pointing shape in a unit box, turned and scaled to the picture.</summary>
    private static Vector2[] Turn(Vector2[] unitPoints, ArrowDirection direction, float size)
    {
        var result = new Vector2[unitPoints.Length];
        for (int i = 0; i < unitPoints.Length; i++)
        {
            var p = unitPoints[i];
            // These are rotations about the centre of the unit box, not mirrorings, so the winding
            // of the points is kept. The arrow's tip (0.5, 0.08) becomes (0.92, 0.5) for Right,
            // (0.08, 0.5) for Left and (0.5, 0.92) for Down.
            var q = direction switch
            {
                ArrowDirection.Down => new Vector2(1f - p.X, 1f - p.Y),
                ArrowDirection.Right => new Vector2(1f - p.Y, p.X),
                ArrowDirection.Left => new Vector2(p.Y, 1f - p.X),
                _ => p,
            };
            // Scaling has to follow the turn, because "1 - p" is only right while coordinates run
            // from 0 to 1.
            result[i] = q * size;
        }
        return result;
    }
}
