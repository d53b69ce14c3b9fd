using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of an interface object, laid out inside its parent's rectangle by anchors, a pivot
/// and a size. Position and scale are the object's <see cref="Transform"/>: <c>LocalPosition</c> is the
/// pivot relative to the parent's pivot, <c>LocalScale</c> scales the rectangle and everything under it
/// (a scale of 0 hides it). Under a <see cref="Canvas"/> world coordinates are screen pixels with the
/// origin at the bottom-left, so <c>Transform.Position</c> is where the pivot is on screen.
/// When the parent's rectangle changes size (the window is resized) the local position follows the
/// anchors, so an object anchored to a corner stays in that corner.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // The anchor reference point that LocalPosition is currently measured from. Copied with a template,
    // so a copy placed under another parent keeps its anchored position.
    private Vector2 _anchorOffset;
    private bool _anchorOffsetKnown;

    [NonSerialized] private Transform? _parentSeen;
    [NonSerialized] private RectTransform? _parentRect;
    [NonSerialized] internal Canvas? _canvasOnObject;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Sync(); _anchorMin = value; }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Sync(); _anchorMax = value; }
    }

    /// <summary>The point of the rectangle that the position places, 0 to 1 on each axis from the bottom-left.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { Sync(); _pivot = value; }
    }

    /// <summary>The size beyond the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); _sizeDelta = value; }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorOffset;
        }
        set
        {
            Sync();
            var z = Transform.LocalPosition.Z;
            SetLocal(new Vector3(value + _anchorOffset, z));
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var pos = AnchoredPosition;
            var delta = value - (pos - _sizeDelta * _pivot);
            _sizeDelta -= delta;
            AnchoredPosition = pos + delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var pos = AnchoredPosition;
            var delta = value - (pos + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += delta;
            AnchoredPosition = pos + delta * _pivot;
        }
    }

    /// <summary>Anchors, pivot, position and size in one call, as scene descriptions lay objects out.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        Sync();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        if (pivot is { } p) _pivot = p;
        _sizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
        => Set(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2f * inset, -2f * inset), new Vector2(0.5f, 0.5f));

    // ---- geometry -------------------------------------------------------------------------------

    /// <summary>The rectangle in the object's own space, relative to its pivot (y up).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in the object's own units (before its scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (RootCanvas is { } canvas) return canvas.ReferenceSize;
            return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The pivot on screen: pixels from the bottom-left corner.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            SyncUp();
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            SyncUp();
            Transform.Position = new Vector3(value, Transform.Position.Z);
        }
    }

    /// <summary>Screen pixels per unit of this object (the canvas scale times every scale above).</summary>
    public float PixelScale
    {
        get
        {
            SyncUp();
            return Vector3.TransformNormal(Vector3.UnitY, Transform.LocalToWorld).Length();
        }
    }

    /// <summary>
    /// The four corners on screen in pixels from the bottom-left corner (y up): bottom-left, top-left,
    /// top-right, bottom-right.
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners", nameof(corners));
        SyncUp();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = ToScreen(new Vector2(r.XMin, r.YMin), m);
        corners[1] = ToScreen(new Vector2(r.XMin, r.YMax), m);
        corners[2] = ToScreen(new Vector2(r.XMax, r.YMax), m);
        corners[3] = ToScreen(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>
    /// The same four corners (bottom-left, top-left, top-right, bottom-right of the rectangle) in
    /// pixels from the top-left corner of the screen (y down), as drawing measures.
    /// </summary>
    public void GetScreenCornersTopLeft(Span<Vector2> corners)
    {
        GetScreenCorners(corners);
        float h = World.Input.ScreenHeight;
        for (int i = 0; i < 4; i++) corners[i] = new Vector2(corners[i].X, h - corners[i].Y);
    }

    /// <summary>The screen rectangle (pixels from the bottom-left) that holds the four corners.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The centre of the rectangle on screen (pixels from the bottom-left).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            SyncUp();
            var r = Rect;
            return ToScreen(r.Center, Transform.LocalToWorld);
        }
    }

    /// <summary>A screen point (pixels from the bottom-left) in the object's own space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        SyncUp();
        var p = Transform.InverseTransformPoint(new Vector3(screen, Transform.Position.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A scale of 0 on this object or above it hides it: nothing drawn, no hits.</summary>
    public bool IsHidden
    {
        get
        {
            if (!SceneObject.ActiveInHierarchy) return true;
            return IsCollapsed();
        }
    }

    /// <summary>The canvas this object is drawn on (the outermost one above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    private bool IsCollapsed()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var s = t.LocalScale;
            if (s.X == 0f || s.Y == 0f) return true;
        }
        return false;
    }

    // ---- keeping LocalPosition in step with the layout ------------------------------------------

    private static Vector2 ToScreen(Vector2 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The canvas on this object when it is the root of a canvas (it then sizes and places this rectangle).</summary>
    private Canvas? RootCanvas
    {
        get
        {
            // Canvases belong at the root, so only roots need to look (the canvas also says so when it wakes).
            if (_canvasOnObject == null && Transform.Parent == null) _canvasOnObject = SceneObject.GetComponent<Canvas>();
            return _canvasOnObject is { IsDestroyed: false, IsRootCanvas: true } c ? c : null;
        }
    }

    private RectTransform? ParentRectTransform
    {
        get
        {
            var parent = Transform.Parent;
            if (parent != _parentSeen || _parentRect == null || _parentRect.IsDestroyed)
            {
                _parentSeen = parent;
                _parentRect = parent?.SceneObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    private Vector2 ParentSize() => ParentRectTransform?.Size ?? Vector2.Zero;

    /// <summary>Brings this rectangle and every one above it in line with the current layout.</summary>
    internal void SyncUp()
    {
        ParentRectTransform?.SyncUp();
        Sync();
    }

    /// <summary>Brings this rectangle's local position in line with its parent's current rectangle.</summary>
    internal void Sync()
    {
        if (RootCanvas is { } canvas)
        {
            canvas.Place(this);
            return;
        }
        var parent = ParentRectTransform;
        var parentRect = parent?.Rect ?? default;
        SyncWithParent(parentRect);
    }

    /// <summary>As <see cref="Sync"/>, with the parent's rectangle already known (the layout pass walks down).</summary>
    internal Rect SyncWithParent(Rect parentRect)
    {
        if (RootCanvas is { } canvas)
        {
            canvas.Place(this);
            return Rect;
        }
        var anchorPoint = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        var offset = parentRect.Min + parentRect.Size * anchorPoint;
        if (!_anchorOffsetKnown)
        {
            _anchorOffset = offset;
            _anchorOffsetKnown = true;
        }
        else if (offset != _anchorOffset)
        {
            var shift = offset - _anchorOffset;
            _anchorOffset = offset;
            var p = Transform.LocalPosition;
            SetLocal(new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z));
        }
        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Writes the local position only when it changes, so an unchanged layout dirties nothing.</summary>
    private void SetLocal(Vector3 p)
    {
        if (Transform.LocalPosition != p) Transform.LocalPosition = p;
    }

    internal void PlaceAsCanvas(Vector3 localPosition, Vector3 localScale)
    {
        _pivot = new Vector2(0.5f, 0.5f);
        _anchorMin = _anchorMax = Vector2.Zero;
        if (Transform.LocalPosition != localPosition) Transform.LocalPosition = localPosition;
        if (Transform.LocalScale != localScale) Transform.LocalScale = localScale;
    }
}
