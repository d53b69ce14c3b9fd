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
        if (target.IsDestroyPending) throw new ScriptError($"{path} is destroyed");
        if (!target.ActiveInHierarchy) throw new ScriptError($"{path} is hidden (inactive)");
        var rect = target.GetComponent<RectTransform>()
            ?? throw new ScriptError($"{path} is not an interface object (it has no rectangle)");
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var s = t.LocalScale;
            if (s.X == 0f || s.Y == 0f)
                throw new ScriptError(t == target.Transform ? $"{path} is hidden (scale 0)" : $"{path} is hidden (scale 0 on {t.Name})");
        }
        if (rect.Canvas is not { IsActiveAndEnabled: true }) throw new ScriptError($"{path} is not on an enabled canvas");
        if (!world.EventSystem.Enabled) throw new ScriptError($"the interface takes no pointer now (its event system is off), so {path} cannot be clicked");

        var centre = rect.ScreenCenter;
        var input = world.Input;
        if (centre.X < 0 || centre.Y < 0 || centre.X >= input.ScreenWidth || centre.Y >= input.ScreenHeight)
            throw new ScriptError($"{path} is off screen (its centre is at {Point(centre)})");
        var hit = world.EventSystem.HitTest(centre)
            ?? throw new ScriptError($"nothing at the centre of {path} {Point(centre)} takes the pointer");
        // Its own label, or the panel the hit belongs to, is still the object; anything else covers it.
        if (hit != target && !hit.Transform.IsChildOf(target.Transform) && !target.Transform.IsChildOf(hit.Transform))
            throw new ScriptError($"{hit.Name} is on top of {path} at {Point(centre)}");
        return input.ToWindow(centre);
    }

    private static SceneObject ObjectOf(object target, string path)
        => PathResolver.ObjectOf(target) ?? throw new ScriptError($"{path} is a {target.GetType().Name}, not an interface object");

    private static string PictureName(Picture? p) => p == null ? "none" : p.Name;

    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");
}
