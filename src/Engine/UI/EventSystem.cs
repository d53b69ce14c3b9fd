using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;

namespace Dustline.Engine.UI;

/// <summary>One graphic to draw, in drawing order, with the clip of the masks above it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Rect LocalRect, bool Clipped, Rect Clip);

/// <summary>
/// Routes pointers to the retained interface, once per frame in the interface pass. Every touch is a
/// pointer (the mouse's left button is finger 0); a pointer goes to the topmost graphic under it
/// (canvases by sort order, then hierarchy order, last drawn first), and from there up the hierarchy
/// to the first object that handles the event. Objects inactive or at scale 0 take no hits; graphics
/// with <see cref="Graphic.RaycastTarget"/> off let the pointer through.
/// </summary>
public sealed class EventSystem : IWorldSystem
{
    /// <summary>The pointer id of presses made by tools (<see cref="SimulateClick"/>).</summary>
    public const int ToolPointerId = -100;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<UiDrawItem> _hitList = new();
    private int _registrations;
    private SceneObject? _selected;
    private bool _selectionGuard;

    internal EventSystem(World world) => _world = world;

    public int Order => 1000;

    /// <summary>When off, pointers reach no widget (the immediate-mode pass still runs).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels a pointer must travel from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between two presses that still count as one double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    // ---- canvases ------------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas._registrationIndex = _registrations++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = _sorted.Count;
            while (j > 0 && (_sorted[j - 1].SortOrder > c.SortOrder
                             || (_sorted[j - 1].SortOrder == c.SortOrder && _sorted[j - 1]._registrationIndex > c._registrationIndex))) j--;
            _sorted.Insert(j, c);
        }
    }

    // ---- layout and drawing order ----------------------------------------------------------------

    /// <summary>
    /// Lays every canvas out and lists its graphics in drawing order: canvases by sort order, each
    /// depth-first in hierarchy order. Inactive objects and objects at scale 0 (with everything under
    /// them) are left out.
    /// </summary>
    public void GetDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (!canvas.IsActiveAndEnabled || canvas.IsDestroyPending || !canvas.IsRootCanvas) continue;
            Walk(canvas.SceneObject, default, canvas, false, default, items);
        }
    }

    private static void Walk(SceneObject obj, Rect parentRect, Canvas canvas, bool clipped, Rect clip, List<UiDrawItem> items)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending) return;
        var scale = obj.Transform.LocalScale;
        if (scale.X == 0f || scale.Y == 0f) return;

        var comps = obj.Components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectTransform r && !r.IsDestroyed) { rt = r; break; }
        }
        var ownRect = rt != null ? rt.SyncWithParent(parentRect) : default;

        bool childClipped = clipped;
        var childClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic g) items.Add(new UiDrawItem(g, canvas, ownRect, clipped, clip));
            else if (c is RectMask && rt != null)
            {
                var r = ScreenBounds(rt, ownRect);
                childClip = childClipped ? childClip.Intersect(r) : r;
                childClipped = true;
            }
        }

        var children = obj.Transform;
        for (int i = 0; i < children.ChildCount; i++)
            Walk(children.GetChild(i).SceneObject, ownRect, canvas, childClipped, childClip, items);
    }

    private static Rect ScreenBounds(RectTransform rt, Rect local)
    {
        var m = rt.Transform.LocalToWorld;
        var a = Project(new Vector2(local.XMin, local.YMin), m);
        var b = Project(new Vector2(local.XMin, local.YMax), m);
        var c = Project(new Vector2(local.XMax, local.YMax), m);
        var d = Project(new Vector2(local.XMax, local.YMin), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(p.X, p.Y);
    }

    // ---- hits ----------------------------------------------------------------------------------

    /// <summary>The topmost object whose graphic takes a hit at this screen point (pixels from the bottom-left), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        GetDrawList(_hitList);
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var item = _hitList[i];
            var g = item.Graphic;
            if (!g.RaycastTarget) continue;
            if (item.Clipped && !item.Clip.Contains(screenPoint)) continue;
            var t = g.Transform;
            var local = t.InverseTransformPoint(new Vector3(screenPoint, t.Position.Z));
            if (item.LocalRect.Contains(new Vector2(local.X, local.Y))) return g.SceneObject;
        }
        return null;
    }

    /// <summary>Whether an interface object is under this screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => HitTest(screenPoint) != null;

    /// <summary>Whether the pointer with this id (a finger id, 0 for the mouse) was over an interface object this frame.</summary>
    public bool IsPointerOverUi(int pointerId)
        => _pointers.TryGetValue(pointerId, out var data) && data.Hit is { IsDestroyPending: false };

    // ---- selection -----------------------------------------------------------------------------

    /// <summary>The selected object (the last control pressed, until something else is pressed).</summary>
    public SceneObject? CurrentSelected => _selected is { IsDestroyPending: false } s ? s : null;

    /// <summary>Selects an object (or nothing): the old one hears it is deselected, the new one that it is selected.</summary>
    public void SetSelected(SceneObject? obj, PointerEventData? eventData = null)
    {
        if (_selectionGuard)
        {
            _world.Log.Info($"selecting {obj?.Name ?? "nothing"} while a selection change is under way: ignored");
            return;
        }
        if (obj == _selected) return;
        _selectionGuard = true;
        try
        {
            var old = _selected;
            _selected = obj;
            Execute(old, eventData, Deselect);
            Execute(obj, eventData, Select);
        }
        finally
        {
            _selectionGuard = false;
        }
    }

    // ---- tools ---------------------------------------------------------------------------------

    /// <summary>
    /// Presses and releases a pointer at a screen point (pixels from the bottom-left) at once, through
    /// the same routing as a finger. Returns the object that took the press, or null when nothing did.
    /// </summary>
    public SceneObject? SimulateClick(Vector2 screenPoint)
    {
        var data = Pointer(ToolPointerId);
        data.Position = screenPoint;
        data.Delta = Vector2.Zero;
        data.ScrollDelta = Vector2.Zero;
        var hit = HitTest(screenPoint);
        data.Hit = hit;
        Press(data, hit);
        var pressed = data.PointerPress;
        hit = HitTest(screenPoint);
        data.Hit = hit;
        Release(data, hit, canceled: false, mouse: false);
        return pressed;
    }

    /// <summary>
    /// Whether a player could click the centre of an interface object now, and where that centre is
    /// (screen pixels from the bottom-left). <paramref name="why"/> says why not when the object is
    /// destroyed, inactive, hidden at scale 0, off screen, takes no hits, or lies under something else.
    /// <paramref name="label"/> names the object in that reason (its name by default).
    /// </summary>
    public bool CanClick(SceneObject target, out Vector2 centre, out string why, string? label = null)
    {
        centre = default;
        why = "";
        label ??= target.Name;
        if (target.IsDestroyPending) { why = $"{label} is destroyed"; return false; }
        if (!target.ActiveInHierarchy) { why = $"{label} is hidden (inactive)"; return false; }
        var rt = target.GetComponent<RectTransform>();
        if (rt == null) { why = $"{label} is not an interface object (it has no rectangle)"; return false; }
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var s = t.LocalScale;
            if (s.X == 0f || s.Y == 0f)
            {
                why = t == target.Transform ? $"{label} is hidden (scale 0)" : $"{label} is hidden (scale 0 on {t.Name})";
                return false;
            }
        }
        if (rt.Canvas is not { IsActiveAndEnabled: true })
        {
            why = $"{label} is not on an enabled canvas";
            return false;
        }
        if (!Enabled)
        {
            why = $"the interface takes no pointer now (its event system is off), so {label} cannot be clicked";
            return false;
        }
        centre = rt.ScreenCenter;
        var input = _world.Input;
        if (centre.X < 0 || centre.Y < 0 || centre.X >= input.ScreenWidth || centre.Y >= input.ScreenHeight)
        {
            why = $"{label} is off screen (its centre is at {Format(centre)})";
            return false;
        }
        var hit = HitTest(centre);
        if (hit == null)
        {
            why = $"nothing at the centre of {label} {Format(centre)} takes the pointer";
            return false;
        }
        // Its own label, or the panel the hit belongs to, is still the object; anything else covers it.
        if (hit != target && !hit.Transform.IsChildOf(target.Transform) && !target.Transform.IsChildOf(hit.Transform))
        {
            why = $"{hit.Name} is on top of {label} at {Format(centre)}";
            return false;
        }
        return true;
    }

    /// <summary>Clicks the centre of an interface object as a player would, unless the player could not (see <see cref="CanClick"/>).</summary>
    public bool TryClick(SceneObject target, out string why)
    {
        if (!CanClick(target, out var centre, out why)) return false;
        SimulateClick(centre);
        return true;
    }

    private static string Format(Vector2 p)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");

    // ---- the frame -----------------------------------------------------------------------------

    void IWorldSystem.InterfacePass()
    {
        if (!Enabled) return;
        var input = _world.Input;
        bool mouse = input.MousePresent && input.MouseActsAsTouch;
        bool mouseTouched = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            bool isMouse = mouse && touch.FingerId == InputState.MouseFingerId;
            mouseTouched |= isMouse;
            var data = Pointer(touch.FingerId);
            data.Position = touch.Position;
            data.Delta = touch.DeltaPosition;
            data.ScrollDelta = isMouse ? input.MouseScrollDelta : Vector2.Zero;
            var hit = HitTest(touch.Position);
            data.Hit = hit;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(data, hit);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!data.Down) Press(data, hit);
                    Move(data, hit);
                    Drag(data);
                    break;
                default:
                    if (!data.Down) break;
                    Move(data, hit);
                    Drag(data);
                    Release(data, hit, touch.Phase == TouchPhase.Canceled, isMouse);
                    break;
            }
            if (isMouse) Scroll(data, hit);
        }

        if (mouse && !mouseTouched)
        {
            // The mouse hovers without a button down: enter and exit still follow it.
            var data = Pointer(InputState.MouseFingerId);
            data.Position = input.MousePosition;
            data.Delta = input.MouseDelta;
            data.ScrollDelta = input.MouseScrollDelta;
            var hit = HitTest(data.Position);
            data.Hit = hit;
            if (data.Down) Release(data, hit, canceled: true, mouse: true);
            Move(data, hit);
            Scroll(data, hit);
        }
    }

    /// <summary>
    /// Lays the canvases out once more after everything this frame has moved, so what the game reads
    /// next frame (a position on screen) and what the window draws agree with the window's size.
    /// </summary>
    void IWorldSystem.EndOfFrame() => GetDrawList(_hitList);

    void IWorldSystem.SceneUnloaded()
    {
        _pointers.Clear();
        _selected = null;
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(id);
            _pointers[id] = data;
        }
        return data;
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.Down = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;

        // Pressing anything but the selected control (or nothing) ends the selection.
        var selectable = HandlerOf<ISelectHandler>(hit);
        if (selectable != _selected) SetSelected(null, data);

        if (data.PointerEnter != hit) EnterExit(data, hit);

        var pressed = ExecuteUp(hit, data, Down) ?? HandlerOf<IPointerClickHandler>(hit);
        float now = _world.Time.UnscaledTime;
        data.ClickCount = pressed != null && pressed == data.LastPress && now - data.ClickTime < MultiClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = hit;
        data.LastPress = pressed;
        data.PointerDrag = HandlerOf<IDragHandler>(hit);
        Execute(data.PointerDrag, data, InitializeDrag);
    }

    private void Move(PointerEventData data, SceneObject? hit)
    {
        if (data.PointerEnter != hit) EnterExit(data, hit);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.Down || !data.IsPointerMoving) return;
        if (data.PointerDrag.IsDestroyPending)
        {
            data.PointerDrag = null;
            return;
        }
        if (!data.Dragging)
        {
            float threshold = DragThreshold;
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < threshold * threshold) return;
            Execute(data.PointerDrag, data, BeginDrag);
            data.Dragging = true;
        }
        if (data.PointerPress != data.PointerDrag)
        {
            // Dragging something else (a list under a button) takes the press away from the button.
            Execute(data.PointerPress, data, Up);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        Execute(data.PointerDrag, data, DragCall);
    }

    private void Release(PointerEventData data, SceneObject? hit, bool canceled, bool mouse)
    {
        Execute(data.PointerPress, data, Up);
        var clickHandler = HandlerOf<IPointerClickHandler>(hit);
        if (!canceled && data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            Execute(data.PointerPress, data, Click);
        else if (!canceled && data.PointerDrag != null && data.Dragging)
            ExecuteUp(hit, data, Drop);

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag != null && data.Dragging) Execute(data.PointerDrag, data, EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
        data.Down = false;

        // A finger leaves the screen when lifted; the mouse stays where it is.
        if (!mouse) EnterExit(data, null);
    }

    private void Scroll(PointerEventData data, SceneObject? hit)
    {
        if (data.ScrollDelta != Vector2.Zero) ExecuteUp(hit, data, ScrollCall);
    }

    private void EnterExit(PointerEventData data, SceneObject? target)
    {
        var old = data.PointerEnter;
        if (old == target) return;
        var common = CommonAncestor(old, target);
        for (var o = old; o != null && o != common; o = o.Parent) Execute(o, data, Exit);
        data.PointerEnter = target;
        for (var o = target; o != null && o != common; o = o.Parent) Execute(o, data, Enter);
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
        {
            if (b.Transform.IsChildOf(x.Transform)) return x;
        }
        return null;
    }

    // ---- dispatch ------------------------------------------------------------------------------

    private static readonly Action<IPointerEnterHandler, PointerEventData?> Enter = static (h, d) => h.OnPointerEnter(d!);
    private static readonly Action<IPointerExitHandler, PointerEventData?> Exit = static (h, d) => h.OnPointerExit(d!);
    private static readonly Action<IPointerDownHandler, PointerEventData?> Down = static (h, d) => h.OnPointerDown(d!);
    private static readonly Action<IPointerUpHandler, PointerEventData?> Up = static (h, d) => h.OnPointerUp(d!);
    private static readonly Action<IPointerClickHandler, PointerEventData?> Click = static (h, d) => h.OnPointerClick(d!);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitializeDrag = static (h, d) => h.OnInitializePotentialDrag(d!);
    private static readonly Action<IBeginDragHandler, PointerEventData?> BeginDrag = static (h, d) => h.OnBeginDrag(d!);
    private static readonly Action<IDragHandler, PointerEventData?> DragCall = static (h, d) => h.OnDrag(d!);
    private static readonly Action<IEndDragHandler, PointerEventData?> EndDrag = static (h, d) => h.OnEndDrag(d!);
    private static readonly Action<IDropHandler, PointerEventData?> Drop = static (h, d) => h.OnDrop(d!);
    private static readonly Action<IScrollHandler, PointerEventData?> ScrollCall = static (h, d) => h.OnScroll(d!);
    private static readonly Action<ISelectHandler, PointerEventData?> Select = static (h, d) => h.OnSelect(d);
    private static readonly Action<IDeselectHandler, PointerEventData?> Deselect = static (h, d) => h.OnDeselect(d);

    /// <summary>Calls every enabled handler of type T on the object; false when it has none.</summary>
    private static bool Execute<T>(SceneObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class
    {
        if (target == null || target.IsDestroyPending || !target.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var handler = comps[i] as T;
            if (handler == null || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                target.World.ReportFault(e, comps[i], typeof(T).Name);
            }
            any = true;
        }
        return any;
    }

    /// <summary>Offers the event to the object, then to each parent in turn; returns the object that took it.</summary>
    private static SceneObject? ExecuteUp<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData?> call) where T : class
    {
        for (var o = target; o != null; o = o.Parent)
        {
            if (Execute(o, data, call)) return o;
        }
        return null;
    }

    /// <summary>The object, or the nearest parent, with an enabled handler of type T.</summary>
    private static SceneObject? HandlerOf<T>(SceneObject? target) where T : class
    {
        for (var o = target; o != null; o = o.Parent)
        {
            if (o.IsDestroyPending || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
            }
        }
        return null;
    }
}
