using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.UI;

namespace Dustline.Game.Menu;

/// <summary>
/// Drives the menu without a pointer: arrows, the d-pad or the left stick move a highlight between the
/// controls of the panel in front, Enter, Space or A presses, Esc or B goes back. On a level list left
/// and right step through the levels. The highlight hides as soon as the mouse moves. A full-screen
/// advert comes first: the same keys close it when it can be closed.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    /// <summary>A panel the navigator knows: in front when shown; checked from the first registered.</summary>
    public sealed class Panel
    {
        public SceneObject Root = null!;
        public Action? Back;
        public LevelList? List;
        /// <summary>Selected first when the panel comes to the front.</summary>
        public Selectable? First;
        /// <summary>
        /// Its first control is highlighted the moment the panel comes to the front, mouse or not, so
        /// Enter presses it at once (the end of a level: NEXT, RETRY).
        /// </summary>
        public bool Highlight;
    }

    public readonly List<Panel> Panels = new();

    /// <summary>The outline drawn round the control in focus.</summary>
    public RectTransform? Focus;

    /// <summary>The binding editor, which takes every key while it listens.</summary>
    public SettingsPanel? Settings;

    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.11f;

    [NonSerialized] private readonly List<Selectable> _candidates = new();
    [NonSerialized] private Panel? _front;
    [NonSerialized] private bool _keyboard;
    [NonSerialized] private Vector2 _held;
    [NonSerialized] private float _repeatAt;

    public Panel? Front => _front;

    protected override void Update()
    {
        var input = World.Input;
        if (input.MouseDelta != Vector2.Zero || input.GetMouseButtonDown(0)) _keyboard = false;
        if (Settings != null && Settings.Listening) return;

        if (AdvertInFront(input)) return;

        var front = FindFront();
        if (front != _front)
        {
            _front = front;
            if (front is { Highlight: true }) _keyboard = true;
            if (_keyboard) SelectFirst();
            if (front is { Highlight: true }) PointAtSelected(input);
        }
        if (front == null) return;

        var dir = Direction(input);
        if (dir != Vector2.Zero)
        {
            _keyboard = true;
            Move(dir);
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.A))
        {
            _keyboard = true;
            Press();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.B))
        {
            _keyboard = true;
            front.Back?.Invoke();
        }
        if (front.List != null)
        {
            if (input.GetKeyDown(Key.PageDown) || input.GetGamepadButtonDown(GamepadButton.RightBumper)) StepList(front.List, 10);
            if (input.GetKeyDown(Key.PageUp) || input.GetGamepadButtonDown(GamepadButton.LeftBumper)) StepList(front.List, -10);
        }
    }

    protected override void LateUpdate()
    {
        if (Focus == null) return;
        var selected = World.EventSystem.CurrentSelected;
        bool show = _keyboard && selected != null && selected.ActiveInHierarchy && selected.GetComponent<RectTransform>() is { IsHidden: false };
        if (Focus.SceneObject.ActiveSelf != show) Focus.SceneObject.SetActive(show);
        if (!show) return;
        var rt = selected!.GetComponent<RectTransform>()!;
        var screen = rt.GetScreenRect();
        var canvas = Focus.Canvas;
        float scale = canvas?.ScaleFactor ?? 1f;
        // The focus outline sits on a root canvas anchored bottom-left, so canvas units are pixels over the scale.
        Focus.AnchoredPosition = screen.Center / scale;
        Focus.SizeDelta = screen.Size / scale + new Vector2(26f, 26f);
    }

    /// <summary>
    /// A full-screen advert covers everything: Enter, Space, Esc or a pad's A or B close it once its
    /// close control shows, and nothing behind it moves meanwhile.
    /// </summary>
    private bool AdvertInFront(InputState input)
    {
        var overlay = Platform.AdNetwork.AdService.Of(World)?.Overlay;
        if (overlay == null || overlay.IsEnded) return false;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape)
            || input.GetGamepadButtonDown(GamepadButton.A) || input.GetGamepadButtonDown(GamepadButton.B))
            overlay.Close();
        return true;
    }

    private Panel? FindFront()
    {
        for (int k = 0; k < Panels.Count; k++)
        {
            var p = Panels[k];
            if (!p.Root.ActiveInHierarchy) continue;
            var s = p.Root.Transform.LocalScale;
            if (s.X == 0f || s.Y == 0f) continue;
            return p;
        }
        return null;
    }

    private Vector2 Direction(InputState input)
    {
        var now = Vector2.Zero;
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DPadUp)) now.Y += 1f;
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DPadDown)) now.Y -= 1f;
        if (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DPadLeft)) now.X -= 1f;
        if (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DPadRight)) now.X += 1f;
        var stick = input.LeftStick;
        if (MathF.Abs(stick.X) > 0.6f) now.X = MathF.Sign(stick.X);
        if (MathF.Abs(stick.Y) > 0.6f) now.Y = MathF.Sign(stick.Y);
        if (now.X != 0f && now.Y != 0f) now.Y = 0f;

        float t = World.Time.UnscaledTime;
        if (now == Vector2.Zero) { _held = Vector2.Zero; return Vector2.Zero; }
        if (now != _held)
        {
            _held = now;
            _repeatAt = t + RepeatDelay;
            return now;
        }
        if (t < _repeatAt) return Vector2.Zero;
        _repeatAt = t + RepeatInterval;
        return now;
    }

    private void Move(Vector2 dir)
    {
        var front = _front!;
        var selected = World.EventSystem.CurrentSelected?.GetComponent<Selectable>();
        if (selected is Slider slider && dir.Y == 0f && InPanel(selected, front))
        {
            float step = (slider.MaxValue - slider.MinValue) * 0.05f;
            slider.Value = Math.Clamp(slider.Value + dir.X * step, slider.MinValue, slider.MaxValue);
            return;
        }
        if (front.List != null && dir.Y == 0f)
        {
            StepList(front.List, (int)dir.X);
            return;
        }
        if (selected == null || !InPanel(selected, front) || !selected.IsInteractable())
        {
            SelectFirst();
            return;
        }
        var from = Centre(selected);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        Collect(front);
        foreach (var c in _candidates)
        {
            if (c == selected) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0f ? d.Y : d.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        best?.Select();
    }

    private static void StepList(LevelList list, int entries)
    {
        var positioner = list.scrollPositioner;
        if (positioner == null || positioner.EntryCount == 0) return;
        int target = Math.Clamp(positioner.Target + entries, 0, positioner.EntryCount - 1);
        list.PressIndex(target);
    }

    private void Press()
    {
        var obj = World.EventSystem.CurrentSelected;
        if (obj == null || _front == null || !InPanel(obj.GetComponent<Selectable>(), _front))
        {
            SelectFirst();
            return;
        }
        if (obj.GetComponent<Button>() is { } b) b.Press();
        else if (obj.GetComponent<Toggle>() is { } t) t.Press();
    }

    /// <summary>The free pointer goes onto the highlighted control, so a click there needs no move first.</summary>
    private void PointAtSelected(InputState input)
    {
        if (input.CursorLocked) return;
        if (World.EventSystem.CurrentSelected?.GetComponent<RectTransform>() is { IsHidden: false } rt) input.WarpPointer(rt.ScreenCenter);
    }

    private void SelectFirst()
    {
        if (_front == null) return;
        if (_front.First is { } first && first.IsInteractable() && first.SceneObject.ActiveInHierarchy)
        {
            first.Select();
            return;
        }
        Collect(_front);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            var p = Centre(c);
            // Top-left first: reading order.
            float score = -p.Y * 4f + p.X;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        best?.Select();
    }

    private void Collect(Panel panel)
    {
        _candidates.Clear();
        panel.Root.GetComponentsInChildren(_candidates);
        for (int k = _candidates.Count - 1; k >= 0; k--)
        {
            var c = _candidates[k];
            if (!c.IsInteractable() || c.GetComponent<RectTransform>() is not { IsHidden: false } || IsInsideOtherPanel(c, panel))
                _candidates.RemoveAt(k);
        }
    }

    /// <summary>A control of a panel shown above this one (a message box) is not this panel's.</summary>
    private bool IsInsideOtherPanel(Selectable c, Panel panel)
    {
        for (var t = c.Transform.Parent; t != null && t != panel.Root.Transform; t = t.Parent)
        {
            for (int k = 0; k < Panels.Count; k++)
            {
                if (Panels[k] != panel && Panels[k].Root == t.SceneObject) return true;
            }
        }
        return false;
    }

    private static bool InPanel(Selectable? s, Panel panel)
    {
        if (s == null) return false;
        for (var t = s.Transform; t != null; t = t.Parent)
        {
            if (t == panel.Root.Transform) return true;
        }
        return false;
    }

    private static Vector2 Centre(Selectable s) => s.GetComponent<RectTransform>()?.ScreenCenter ?? Vector2.Zero;
}
