using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.ListView;

public enum ScrollAxis { Horizontal, Vertical }

/// <summary>
/// Turns drags, the wheel and requests into a scroll position measured in entries (0 is the first
/// entry centred, 1 the second). A released drag keeps its speed and slows down, then the position
/// settles on the nearest entry and says which entry it came to rest on. Everything runs on real time,
/// so a list keeps moving under a paused clock.
/// </summary>
public sealed class ScrollPositioner : Behaviour,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The rectangle drags are measured against; the object's own when not set.</summary>
    public RectTransform? Viewport;

    public ScrollAxis Axis = ScrollAxis.Horizontal;

    /// <summary>How many entries one viewport length of drag moves (the list's cells per screen).</summary>
    public float EntriesPerViewport = 5f;

    /// <summary>A released drag keeps its speed and slows down.</summary>
    public bool Inertia = true;

    /// <summary>Part of the speed left after one second of coasting.</summary>
    public float DecelerationRate = 0.05f;

    /// <summary>Settles on the nearest entry once slow; off, it rests wherever it stops.</summary>
    public bool Snap = true;

    /// <summary>Entries per second below which coasting ends and snapping begins.</summary>
    public float SnapVelocityThreshold = 1.5f;

    public float SnapDuration = 0.25f;

    /// <summary>Seconds one wheel notch or one step takes.</summary>
    public float StepDuration = 0.15f;

    /// <summary>How far past either end a drag may pull, in entries, before it stops.</summary>
    public float Overscroll = 0.35f;

    /// <summary>The position, in entries, every time it moves.</summary>
    public UiEvent<float> OnPositionChanged { get; private set; } = new();

    /// <summary>The entry on which the list came to rest after a drag, a step or a requested scroll.</summary>
    public UiEvent<int> OnSelectionChanged { get; private set; } = new();

    [NonSerialized] private float _position;
    [NonSerialized] private int _count;
    [NonSerialized] private float _velocity;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private bool _auto;
    [NonSerialized] private float _autoFrom, _autoTo, _autoElapsed, _autoDuration;

    public float Position => _position;
    public int EntryCount => _count;
    public bool IsDragging => _dragging;
    public bool IsMoving => _dragging || _auto || _velocity != 0f;

    /// <summary>Where the list is heading: the end of a requested scroll, else the entry nearest the position.</summary>
    public int Target => _auto ? (int)MathF.Round(_autoTo) : Nearest(_position);

    public void SetTotalCount(int count)
    {
        _count = Math.Max(0, count);
        float clamped = Clamp(_position);
        if (clamped != _position) Move(clamped);
        if (_auto) _autoTo = Clamp(_autoTo);
    }

    /// <summary>Scrolls to an entry over <paramref name="duration"/> seconds (at once for 0), then reports the rest.</summary>
    public void ScrollTo(int index, float duration)
    {
        _dragging = false;
        _velocity = 0f;
        float to = Clamp(index);
        if (duration <= 0f)
        {
            _auto = false;
            Move(to, always: true);
            OnSelectionChanged.Invoke(Nearest(to));
            return;
        }
        _auto = true;
        _autoFrom = _position;
        _autoTo = to;
        _autoElapsed = 0f;
        _autoDuration = duration;
    }

    /// <summary>Moves on by whole entries from where the list is heading (keys, the wheel, a pad).</summary>
    public void Step(int entries)
    {
        if (entries == 0 || _count == 0) return;
        ScrollTo(Math.Clamp(Target + entries, 0, _count - 1), StepDuration);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = 0f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _auto = false;
        _velocity = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        float pixels = Axis == ScrollAxis.Horizontal ? -eventData.Delta.X : eventData.Delta.Y;
        float entries = pixels / PixelsPerEntry();
        float next = _position + entries;
        float min = -Overscroll, max = MathF.Max(0, _count - 1) + Overscroll;
        next = Math.Clamp(next, min, max);
        float dt = World.Time.UnscaledDeltaTime;
        if (dt > 0f) _velocity = _velocity * 0.4f + (next - _position) / dt * 0.6f;
        Move(next);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        if (!Inertia) _velocity = 0f;
        if (_velocity == 0f || _position < 0f || _position > MathF.Max(0, _count - 1)) Settle();
    }

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.ScrollDelta;
        float notches = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? -d.Y : d.X;
        if (notches != 0f) Step(notches > 0f ? 1 : -1);
    }

    protected override void Update()
    {
        if (_dragging) return;
        float dt = World.Time.UnscaledDeltaTime;
        if (_auto)
        {
            _autoElapsed += dt;
            float t = _autoDuration <= 0f ? 1f : Math.Clamp(_autoElapsed / _autoDuration, 0f, 1f);
            float eased = 1f - (1f - t) * (1f - t) * (1f - t);
            // Every step is reported, even one that stays put, so the cells are placed however short the way.
            Move(_autoFrom + (_autoTo - _autoFrom) * eased, always: true);
            if (t >= 1f)
            {
                _auto = false;
                OnSelectionChanged.Invoke(Nearest(_autoTo));
            }
            return;
        }
        if (_velocity == 0f) return;
        float next = _position + _velocity * dt;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        float max = MathF.Max(0, _count - 1);
        if (next <= 0f || next >= max)
        {
            next = Math.Clamp(next, 0f, max);
            _velocity = 0f;
        }
        Move(next);
        if (MathF.Abs(_velocity) < SnapVelocityThreshold) Settle();
    }

    private void Settle()
    {
        _velocity = 0f;
        int nearest = Nearest(_position);
        if (Snap) ScrollTo(nearest, SnapDuration);
        else OnSelectionChanged.Invoke(nearest);
    }

    private float PixelsPerEntry()
    {
        var rect = Viewport ?? GetComponent<RectTransform>();
        float length = 1000f;
        if (rect != null)
        {
            var size = rect.Size * rect.PixelScale;
            length = Axis == ScrollAxis.Horizontal ? size.X : size.Y;
        }
        return MathF.Max(1f, length / MathF.Max(0.5f, EntriesPerViewport));
    }

    private float Clamp(float p) => Math.Clamp(p, 0f, MathF.Max(0, _count - 1));

    private int Nearest(float p) => _count == 0 ? 0 : Math.Clamp((int)MathF.Round(p), 0, _count - 1);

    private void Move(float p, bool always = false)
    {
        if (!always && p == _position) return;
        _position = p;
        OnPositionChanged.Invoke(p);
    }
}
