using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

/// <summary>
/// The root of a screen interface. Everything under it is laid out in units of a reference screen
/// (1920 x 1080) and scaled to the window: with the default match the scale is the window height
/// over 1080, so a layout keeps its proportions vertically and gains or loses room at the sides.
/// Canvases draw in ascending <see cref="SortOrder"/>, each in the order of its hierarchy.
/// Put canvases at the root of the scene.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    /// <summary>Canvases with a higher order draw later (on top) and take hits first.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 scales by width, 1 by height (the default); in between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] internal int _registrationIndex;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed)
            {
                _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
                _rect._canvasOnObject = this;
            }
            return _rect;
        }
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = World.Input;
            var reference = ReferenceResolution;
            if (reference.X <= 0f || reference.Y <= 0f) return 1f;
            float byWidth = MathF.Log2(input.ScreenWidth / reference.X);
            float byHeight = MathF.Log2(input.ScreenHeight / reference.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, byWidth + (byHeight - byWidth) * match);
        }
    }

    /// <summary>The screen's size in reference units: the size of the canvas's own rectangle.</summary>
    public Vector2 ReferenceSize
    {
        get
        {
            var input = World.Input;
            float s = ScaleFactor;
            return new Vector2(input.ScreenWidth / s, input.ScreenHeight / s);
        }
    }

    /// <summary>Not inside another canvas (a nested canvas is laid out as a plain rectangle of its parent's).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            }
            return true;
        }
    }

    protected internal override void Awake() => RectTransform.Sync();

    protected internal override void OnEnable() => World.EventSystem.Register(this);

    protected internal override void OnDisable() => World.EventSystem.Unregister(this);

    /// <summary>Centres the canvas's rectangle on the screen at the current scale.</summary>
    internal void Place(RectTransform rect)
    {
        var input = World.Input;
        float s = ScaleFactor;
        rect.PlaceAsCanvas(new Vector3(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f, 0f), new Vector3(s, s, 1f));
    }
}
