using System.Numerics;
using Dustline.Engine.Input;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// A rectangle of the screen read as a touch control: pressed, dragged, or slid along. The rectangle
/// is in screen pixels from the bottom-left corner, where touches are reported; its edges count as inside.
/// </summary>
public sealed class TouchArea
{
    private readonly InputState _input;
    private Vector2 _anchor;
    private int _finger = -1;

    public TouchArea(InputState input, Rect area)
    {
        _input = input;
        Area = area;
    }

    public Rect Area { get; set; }

    /// <summary>Where in the area the finger last rested: 0 at its left (bottom) edge, x / right edge across.</summary>
    public Vector2 SlideValue { get; private set; }

    private bool Inside(Vector2 p) => p.X >= Area.X && p.X <= Area.X + Area.Width && p.Y >= Area.Y && p.Y <= Area.Y + Area.Height;

    private void Slide(Vector2 p)
    {
        float right = Area.X + Area.Width, top = Area.Y + Area.Height;
        SlideValue = new Vector2(right != 0f ? (p.X - Area.X) / right : 0f, top != 0f ? (p.Y - Area.Y) / top : 0f);
    }

    /// <summary>A finger inside that has just come down or is resting; a moving finger does not press.</summary>
    public bool OnTouchPress()
    {
        bool pressed = false;
        for (int i = 0; i < _input.TouchCount; i++)
        {
            var t = _input.GetTouch(i);
            if (!t.IsDown || !Inside(t.Position)) continue;
            Slide(t.Position);
            if (t.Phase is TouchPhase.Began or TouchPhase.Stationary) pressed = true;
        }
        return pressed;
    }

    /// <summary>
    /// The finger's pull from its anchor in pixels, y down the screen. With <paramref name="fixDrag"/>
    /// the anchor then closes half the gap, so a finger at rest lets the pull fade away.
    /// </summary>
    public Vector2 OnDragDirection(bool fixDrag)
    {
        for (int i = 0; i < _input.TouchCount; i++)
        {
            var t = _input.GetTouch(i);
            if (!t.IsDown || !Inside(t.Position)) continue;
            if (t.FingerId != _finger || t.Phase == TouchPhase.Began)
            {
                _finger = t.FingerId;
                _anchor = t.Position;
            }
            Slide(t.Position);
            var pull = t.Position - _anchor;
            if (fixDrag) _anchor += pull * 0.5f;
            return new Vector2(pull.X, -pull.Y);
        }
        _finger = -1;
        return Vector2.Zero;
    }
}
