using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

/// <summary>Anchor points by name: (0, 0) is the parent's bottom-left corner, (1, 1) its top-right.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>
/// Builds interface objects the way scene descriptions need them: each call makes an object under
/// <c>parent</c> with its rectangle laid out (anchor, pivot at the anchor unless given, position and
/// size in reference units) and its widget wired to its graphics.
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas object.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        _ = canvas.RectTransform;
        return canvas;
    }

    /// <summary>An empty rectangle anchored at one point of its parent (the pivot is the same point unless given).</summary>
    public static RectTransform Rect(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => Rect(world, name, parent, anchor, anchor, position, size, pivot ?? anchor);

    /// <summary>An empty rectangle between two anchors.</summary>
    public static RectTransform Rect(World world, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2 pivot)
    {
        var obj = world.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Set(anchorMin, anchorMax, position, sizeDelta, pivot);
        return rt;
    }

    /// <summary>A rectangle filling its parent, less an inset on every side.</summary>
    public static RectTransform Stretched(World world, string name, SceneObject parent, float inset = 0f)
    {
        var obj = world.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    public static Image Image(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Picture? picture = null, Rgba? color = null)
    {
        var rt = Rect(world, name, parent, anchor, position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color ?? Rgba.White;
        return image;
    }

    /// <summary>An image filling its parent (a panel background, a fill bar).</summary>
    public static Image StretchedImage(World world, string name, SceneObject parent, Picture? picture = null, Rgba? color = null, float inset = 0f)
    {
        var rt = Stretched(world, name, parent, inset);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color ?? Rgba.White;
        return image;
    }

    public static Text Text(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, int fontSize = 32, TextAnchor alignment = TextAnchor.MiddleCenter, Rgba? color = null, bool bold = false)
    {
        var rt = Rect(world, name, parent, anchor, position, size);
        return AddText(rt.SceneObject, text, fontSize, alignment, color, bold);
    }

    /// <summary>A text filling its parent (a button's caption).</summary>
    public static Text StretchedText(World world, string name, SceneObject parent, string text, int fontSize = 32,
        TextAnchor alignment = TextAnchor.MiddleCenter, Rgba? color = null, bool bold = false, float inset = 0f)
    {
        var rt = Stretched(world, name, parent, inset);
        return AddText(rt.SceneObject, text, fontSize, alignment, color, bold);
    }

    private static Text AddText(SceneObject obj, string text, int fontSize, TextAnchor alignment, Rgba? color, bool bold)
    {
        var t = obj.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Rgba.White;
        t.Bold = bold;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button: a background image tinted by the button's state, with a caption child named "Text".</summary>
    public static Button Button(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, Picture? background = null, int fontSize = 32, Rgba? textColor = null, Rgba? color = null)
    {
        var image = Image(world, name, parent, anchor, position, size, background, color);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption.Length > 0) StretchedText(world, "Text", image.SceneObject, caption, fontSize, TextAnchor.MiddleCenter, textColor, bold: true, inset: 8f);
        return button;
    }

    /// <summary>A toggle: a box ("Background") with a check mark ("Checkmark") and a label ("Label") to its right.</summary>
    public static Toggle Toggle(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string label, bool isOn, Picture? box = null, Picture? check = null, int fontSize = 30)
    {
        var root = Rect(world, name, parent, anchor, position, size);
        float side = size.Y;
        var bg = Image(world, "Background", root.SceneObject, Anchors.Left, Vector2.Zero, new Vector2(side, side), box);
        var mark = StretchedImage(world, "Checkmark", bg.SceneObject, check, inset: side * 0.12f);
        mark.RaycastTarget = false;
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        mark.Enabled = isOn;
        if (label.Length > 0)
        {
            var text = Text(world, "Label", root.SceneObject, Anchors.Left, new Vector2(side + 16f, 0f), new Vector2(size.X - side - 16f, size.Y),
                label, fontSize, TextAnchor.MiddleLeft);
            text.RaycastTarget = true;
        }
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: a track ("Background"), a fill area with its fill ("Fill Area/Fill") and a
    /// handle area with its handle ("Handle Slide Area/Handle").
    /// </summary>
    public static Slider Slider(World world, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        float min, float max, float value, Picture? track = null, Picture? fill = null, Picture? handle = null,
        Rgba? fillColor = null, bool interactable = true)
    {
        var root = Rect(world, name, parent, anchor, position, size);
        var bg = StretchedImage(world, "Background", root.SceneObject, track, new Rgba(0.15f, 0.16f, 0.18f, 0.9f));
        bg.RectTransform.Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0f, -size.Y * 0.5f), Anchors.Center);
        var fillArea = Rect(world, "Fill Area", root.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0f, -size.Y * 0.5f), Anchors.Center);
        var fillImage = StretchedImage(world, "Fill", fillArea.SceneObject, fill, fillColor ?? Rgba.FromHex("#4caf50"));
        fillImage.RaycastTarget = false;
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillImage.RectTransform;
        if (handle != null)
        {
            var handleArea = Rect(world, "Handle Slide Area", root.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Anchors.Center);
            var h = Image(world, "Handle", handleArea.SceneObject, Anchors.Left, Vector2.Zero, new Vector2(size.Y, size.Y), handle);
            h.RectTransform.Pivot = Anchors.Center;
            h.RectTransform.AnchoredPosition = Vector2.Zero;
            slider.HandleRect = h.RectTransform;
            slider.TargetGraphic = h;
        }
        else
        {
            slider.TargetGraphic = bg;
        }
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.Interactable = interactable;
        return slider;
    }
}
