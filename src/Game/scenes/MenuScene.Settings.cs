/*
 * Builds the settings panel and the three panels laid over it: key bindings, graphics and the
 * question whether to keep a new display mode. Controls are created empty or at a starting value,
 * stored on c.Settings or the menu controller, and wired to handlers there; saved values are not
 * read here. The row helpers share a running y passed by reference: each places its row at y and
 * then lowers it, so the order of the calls is the order on screen.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Menu;
using Dustline.Game.Platform;
using M = Dustline.Game.Content.MenuContent;

using Dustline.Game.Level;

namespace Dustline.Game.Scenes;

public sealed partial class MenuScene
{
    /// <summary>
    /// Fills two columns of rows, then builds the three panels on top and returns the settings
    /// panel. Listeners are added after a control exists, so creating it with its starting value
    /// calls none of them.
    /// </summary>
    private static SceneObject BuildSettings(Ctx c, SceneObject root)
    {
        var m = c.Menu;
        var s = c.Settings;
        var w = c.World;
        var panel = Panel(c, root, "SettingPannel", new Vector2(1720f, 900f), "SETTINGS", out var card);
        var left = UiFactory.Rect(w, "Left", card, Anchors.Center, new Vector2(-430f, -10f), new Vector2(800f, 680f)).SceneObject;
        var right = UiFactory.Rect(w, "Right", card, Anchors.Center, new Vector2(430f, -10f), new Vector2(800f, 680f)).SceneObject;

        // The column is 680 tall, so y runs from 340 down to -340. Headings take 54, rows 60 and
        // the automatic fire row 62, which puts the last row, the field of view, at -220 and
        // leaves y at -280. There is room for one more row at most.
        float y = 310f;
        Heading(c, left, "SOUND", ref y);
        m.Volume = SliderRow(c, left, "Volume", "MASTER", ref y, 0f, 1f, 1f, null);
        // The master slider belongs to the menu controller, which hears a change first;
        // MirrorMaster then passes the same value to the settings object so that both know it.
        m.Volume.OnValueChanged.AddListener(m.Sound);
        m.Volume.OnValueChanged.AddListener(s.MirrorMaster);
        s.MusicSlider = SliderRow(c, left, "Music", "MUSIC", ref y, 0f, 1f, 1f, null);
        s.MusicSlider.OnValueChanged.AddListener(s.SetMusic);
        s.EffectsSlider = SliderRow(c, left, "Effects", "EFFECTS", ref y, 0f, 1f, 1f, null);
        s.EffectsSlider.OnValueChanged.AddListener(s.SetEffects);

        Heading(c, left, "CONTROLS", ref y);
        RowLabel(c, left, "AUTO FIRE", y);
        var on = Btn(c, left, "Auto_OnButton", "ON", Anchors.Center, new Vector2(100f, y), new Vector2(160f, 64f), m.Auto_FireOn, M.DarkFace, 28);
        var off = Btn(c, left, "Auto_OffButton", "OFF", Anchors.Center, new Vector2(290f, y), new Vector2(160f, 64f), m.Auto_FireOff, M.DarkFace, 28);
        // The choice is also kept for the level, with the meaning the level's own toggle gives it.
        on.OnClick.AddListener(() => c.World.Store.SetInt(StoreKeys.AutoFire, 0));
        // ON stores 0 and OFF stores 1, the reverse of a usual flag, so code that reads this key
        // must not take 1 for on.
        off.OnClick.AddListener(() => c.World.Store.SetInt(StoreKeys.AutoFire, 1));
        Marker(c, on.SceneObject);
        Marker(c, off.SceneObject);
        m.Auto_OnButton = on.SceneObject;
        m.Auto_OffButton = off.SceneObject;
        // This row is laid out by hand because it holds two buttons, so y has to be lowered here.
        // Without this the scheme row would land on top of it.
        y -= 62f;
        s.SchemeText = CycleRow(c, left, "Scheme", "SCHEME", ref y, s.NextScheme);
        // The row returns its slider, so the label for the figure comes back through the callback.
        // The volume rows pass null and get no figure.
        s.SensitivitySlider = SliderRow(c, left, "Sensitivity", "MOUSE SPEED", ref y, 0.1f, 5f, 1f, v => s.SensitivityValue = v);
        s.SensitivitySlider.OnValueChanged.AddListener(s.SetSensitivity);
        s.InvertToggle = ToggleRow(c, left, "InvertY", "INVERT Y", ref y);
        s.InvertToggle.OnValueChanged.AddListener(s.SetInvertY);
        s.FovSlider = SliderRow(c, left, "Fov", "FIELD OF VIEW", ref y, 50f, 110f, 70f, v => s.FovValue = v);
        s.FovSlider.OnValueChanged.AddListener(s.SetFov);

        // Starts the right column at the same height as the left one, so the two top headings line
        // up.
        y = 310f;
        Heading(c, right, "DISPLAY", ref y);
        s.WindowModeText = CycleRow(c, right, "WindowMode", "WINDOW", ref y, s.NextWindowMode);
        s.ResolutionText = CycleRow(c, right, "Resolution", "RESOLUTION", ref y, s.NextResolution);
        s.VSyncToggle = ToggleRow(c, right, "VSync", "VSYNC", ref y);
        s.VSyncToggle.OnValueChanged.AddListener(s.SetVSync);
        s.FrameCapText = CycleRow(c, right, "FrameCap", "FRAME CAP", ref y, s.NextFrameCap);
        s.ScaleText = CycleRow(c, right, "Scale", "INTERFACE", ref y, s.NextScale);
        Heading(c, right, "OTHER", ref y);
        // Has to come before the toggle row: that call lowers y, and the note must share the
        // toggle's line, at y -98.
        s.AdsNote = Label(c, right, "Adverts_Note", "", Anchors.Center, new Vector2(250f, y), new Vector2(300f, 50f), 22, TextAnchor.MiddleRight, M.Dim);
        s.AdsToggle = ToggleRow(c, right, "Adverts", "ADVERTS", ref y);
        s.AdsToggle.OnValueChanged.AddListener(s.SetAds);
        // Both buttons use y without lowering it, so they share one line at -168, ten below where
        // the next row would stand.
        Btn(c, right, "Bindings_Button", "KEY BINDINGS", Anchors.Center, new Vector2(-200f, y - 10f), new Vector2(380f, 76f), s.OpenBindings, M.DarkFace, 30);
        Btn(c, right, "Graphics_Button", "GRAPHICS", Anchors.Center, new Vector2(200f, y - 10f), new Vector2(380f, 76f), s.OpenGraphics, M.DarkFace, 30);

        Btn(c, card, "Close_Button", "CLOSE", Anchors.Bottom, new Vector2(0f, 28f), new Vector2(300f, 76f), m.CloseSetting);

        // These are parented to the settings panel and not to the root, so hiding the settings
        // hides them as well.
        s.BindingsPannel = BuildBindings(c, panel);
        s.GraphicsPannel = BuildGraphics(c, panel);
        BuildKeepDisplay(c, panel);
        return panel;
    }

    /// <summary>Asked after every change of the window: kept only when the player says so, else back after ten seconds.</summary>
    private static void BuildKeepDisplay(Ctx c, SceneObject settings)
    {
        var s = c.Settings;
        var panel = Panel(c, settings, "KeepDisplayPannel", new Vector2(900f, 420f), "Keep this display?", out var card, dim: true);
        // Starts empty and is handed to the settings object, which holds the label to write the
        // remaining time into.
        s.KeepDisplayCountdown = Label(c, card, "Countdown", "", Anchors.Center, new Vector2(0f, 20f), new Vector2(760f, 60f), 32, TextAnchor.MiddleCenter, M.Ink);
        Btn(c, card, "Keep_Button", "KEEP", Anchors.Bottom, new Vector2(-180f, 60f), new Vector2(300f, 80f), s.KeepDisplay, M.AmberFace, 32, M.Dark);
        Btn(c, card, "Revert_Button", "GO BACK", Anchors.Bottom, new Vector2(180f, 60f), new Vector2(300f, 80f), s.RevertDisplay);
        s.KeepDisplayPannel = panel;
    }

    /// <summary>
    /// Builds the graphics panel and returns it for the caller to store. Its four rows stand at y
    /// 150, 80, 20 and -40 within a holder reaching from 200 to -200; the extra 10 taken after the
    /// first sets the overall quality apart from the three single settings.
    /// </summary>
    private static SceneObject BuildGraphics(Ctx c, SceneObject settings)
    {
        var s = c.Settings;
        var panel = Panel(c, settings, "GraphicsPannel", new Vector2(1000f, 640f), "GRAPHICS", out var card, dim: true);
        var rows = UiFactory.Rect(c.World, "Rows", card, Anchors.Center, new Vector2(0f, 10f), new Vector2(800f, 400f)).SceneObject;
        float y = 150f;
        s.PresetText = CycleRow(c, rows, "Preset", "QUALITY", ref y, s.NextPreset);
        y -= 10f;
        s.RenderScaleText = CycleRow(c, rows, "RenderScale", "RENDER SCALE", ref y, s.NextRenderScale);
        s.LightingText = CycleRow(c, rows, "Lighting", "LIGHTING", ref y, s.NextLighting);
        s.DrawDistanceText = CycleRow(c, rows, "DrawDistance", "DRAW DISTANCE", ref y, s.NextDrawDistance);
        Btn(c, card, "Back_Button", "BACK", Anchors.Bottom, new Vector2(0f, 50f), new Vector2(300f, 80f), s.CloseGraphics, M.AmberFace, 32, M.Dark);
        return panel;
    }

    /// <summary>
    /// Makes one line for each PlayerAction value, with its name at the left and a button showing
    /// the bound key at the right. A new enum value gets a line without a change here, but
    /// BindingTexts needs a slot for it.
    /// </summary>
    private static SceneObject BuildBindings(Ctx c, SceneObject settings)
    {
        var s = c.Settings;
        var w = c.World;
        var panel = Panel(c, settings, "BindingsPannel", new Vector2(1640f, 900f), "KEY BINDINGS", out var card, dim: true);
        var actions = Enum.GetValues<PlayerAction>();
        // Rounds up so that an odd count still fits two columns. With 21 actions it gives 11, so
        // index 20 falls in column 1, row 9; rounding down to 10 would send it to a third column
        // off the card.
        int perColumn = (actions.Length + 1) / 2;
        for (int k = 0; k < actions.Length; k++)
        {
            int col = k / perColumn, row = k % perColumn;
            float x = -400f + col * 800f, yy = 300f - row * 56f;
            Label(c, card, "Action " + actions[k], SettingsPanel.ActionName(actions[k]), Anchors.Center, new Vector2(x - 150f, yy), new Vector2(360f, 50f), 28, TextAnchor.MiddleLeft, M.Ink);
            var b = Btn(c, card, "Bind " + actions[k], "", Anchors.Center, new Vector2(x + 200f, yy), new Vector2(300f, 50f), null, M.DarkFace, 26);
            // The press passes the action's place in the sorted array, the same index under which
            // its key label is stored on the next line.
            b.OnClick.AddListener(s.Rebind, k);
            s.BindingTexts[k] = UiFactory.StretchedText(w, "Text", b.SceneObject, "", 26, TextAnchor.MiddleCenter, M.Amber, bold: true, inset: 6f);
        }
        Btn(c, card, "Reset_Button", "DEFAULTS", Anchors.Bottom, new Vector2(-180f, 70f), new Vector2(300f, 80f), s.ResetBindings);
        Btn(c, card, "Back_Button", "BACK", Anchors.Bottom, new Vector2(180f, 70f), new Vector2(300f, 80f), s.CloseBindings, M.AmberFace, 32, M.Dark);
        return panel;
    }

    /// <summary>
    /// Writes a section title at y and lowers y by 54, leaving it where the first row of the
    /// section belongs.
    /// </summary>
    private static void Heading(Ctx c, SceneObject parent, string text, ref float y)
    {
        Label(c, parent, "Heading " + text, text, Anchors.Center, new Vector2(0f, y), new Vector2(760f, 50f), 30, TextAnchor.MiddleLeft, M.Amber, bold: true);
        y -= 54f;
    }

    /// <summary>
    /// Takes y by value and leaves it alone, because the control beside the label still needs the
    /// same height. The caller lowers y afterwards.
    /// </summary>
    private static void RowLabel(Ctx c, SceneObject parent, string text, float y)
        => Label(c, parent, "Label " + text, text, Anchors.Center, new Vector2(-230f, y), new Vector2(300f, 50f), 28, TextAnchor.MiddleLeft, M.Ink);

    /// <summary>
    /// Places label, slider and an optional figure on one line. The figure's text is created empty
    /// and passed to valueText, since the return value is taken by the slider.
    /// </summary>
    private static Slider SliderRow(Ctx c, SceneObject parent, string name, string label, ref float y, float min, float max, float value, Action<Text>? valueText)
    {
        RowLabel(c, parent, label, y);
        var slider = UiFactory.Slider(c.World, name + "_Slider", parent, Anchors.Center, new Vector2(150f, y), new Vector2(380f, 30f),
            min, max, value, M.Track, M.Fill, M.Knob, M.Amber);
        if (valueText != null)
            valueText(Label(c, parent, name + "_Value", "", Anchors.Center, new Vector2(390f, y), new Vector2(110f, 50f), 26, TextAnchor.MiddleRight, M.Dim));
        y -= 60f;
        return slider;
    }

    /// <summary>
    /// The toggle starts switched off whatever the saved setting is, and its row's listener is
    /// added by the caller.
    /// </summary>
    private static Toggle ToggleRow(Ctx c, SceneObject parent, string name, string label, ref float y)
    {
        RowLabel(c, parent, label, y);
        var t = UiFactory.Toggle(c.World, name + "_Toggle", parent, Anchors.Center, new Vector2(100f, y), new Vector2(160f, 56f), "", false, M.Box, M.Tick);
        y -= 60f;
        return t;
    }

    /// <summary>
    /// Returns the text on the button and not the button itself. The caption is left empty because
    /// that text shows the current choice, and whatever next does must rewrite it after a press.
    /// </summary>
    private static Text CycleRow(Ctx c, SceneObject parent, string name, string label, ref float y, Action next)
    {
        RowLabel(c, parent, label, y);
        var b = Btn(c, parent, name + "_Button", "", Anchors.Center, new Vector2(170f, y), new Vector2(420f, 60f), next, M.DarkFace, 26);
        var text = UiFactory.StretchedText(c.World, "Text", b.SceneObject, "", 26, TextAnchor.MiddleCenter, M.Ink, bold: true, inset: 6f);
        y -= 60f;
        return text;
    }

    /// <summary>The tick that marks the current automatic-fire choice: the button's first child.</summary>
    private static void Marker(Ctx c, SceneObject button)
    {
        var mark = UiFactory.Image(c.World, "Marker", button, Anchors.Right, new Vector2(-14f, 0f), new Vector2(40f, 40f), M.Marker);
        mark.RectTransform.Pivot = Anchors.Right;
        mark.RaycastTarget = false;
        // The caption came first; the marker must be the first child.
        mark.Transform.SetSiblingIndex(0);
        // Hidden on both buttons at first, because the saved choice is not looked up while
        // building.
        mark.SceneObject.SetActive(false);
    }
}
