using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Desktop.Scenarios;

/// <summary>The runner's view of the interface widgets: what they show, and where a player would press them.</summary>
internal static class Widgets
{
    /// <summary>A widget prints as what it shows: a text as its text, a slider as its value, and so on.</summary>
    public static bool TryFormat(object value, out string text)
    {
        text = value switch
        {
            Text t => ValueFormatter.Quote(t.Value),
            Slider s => ValueFormatter.Float(s.Value),
            Toggle t => t.IsOn ? "true" : "false",
            Image i => PictureName(i.Picture),
            Picture p => p.Name,
            Rgba c => Colour(c),
            _ => null!,
        };
        return text != null;
    }

    public static string Colour(Rgba c)
        => $"({ValueFormatter.Float(c.R)}, {ValueFormatter.Float(c.G)}, {ValueFormatter.Float(c.B)}, {ValueFormatter.Float(c.A)})";

    public static string Text(object target, string path)
    {
        if (target is Text own) return ValueFormatter.Quote(own.Value);
        var obj = ObjectOf(target, path);
        var text = obj.GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new ScriptError($"{path} has no text, on itself or below it");
        return ValueFormatter.Quote(text.Value);
    }

    public static string Picture(object target, string path)
    {
        switch (target)
        {
            case Picture p: return p.Name;
            case Image own: return PictureName(own.Picture);
        }
        var image = ObjectOf(target, path).GetComponent<Image>() ?? throw new ScriptError($"{path} has no image");
        return PictureName(image.Picture);
    }

    public static string Colour(object target, string path)
    {
        switch (target)
        {
            case Rgba c: return Colour(c);
            case Graphic own: return Colour(own.Color);
        }
        var graphic = ObjectOf(target, path).GetComponent<Graphic>() ?? throw new ScriptError($"{path} has no text or image");
        return Colour(graphic.Color);
    }

    public static bool Interactable(object target, string path)
    {
        if (target is Selectable own) return own.Interactable;
        var control = ObjectOf(target, path).GetComponent<Selectable>()
            ?? throw new ScriptError($"{path} has no button, toggle or slider");
        return control.Interactable;
    }

    /// <summary>
    /// Where on the window (pixels from the top-left) a player would press to click the object: its
    /// centre, provided the player could see and reach it there.
    /// </summary>
    public static Vector2 PrepareClick(World world, SceneObject target, string path)
    {
        if (!world.EventSystem.CanClick(target, out var centre, out var why, path)) throw new ScriptError(why);
        return world.Input.ToWindow(centre);
    }

    private static SceneObject ObjectOf(object target, string path)
        => PathResolver.ObjectOf(target) ?? throw new ScriptError($"{path} is a {target.GetType().Name}, not an interface object");

    private static string PictureName(Picture? p) => p == null ? "none" : p.Name;

}
