using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Dustline.Game.Player;

/// <summary>
/// A handle of the layout editor: dragged with a finger it moves its control's place, staying on
/// screen and below its height limit; it saves that place under keys named after its object (the
/// real control of the same name reads them), or goes back to where it first stood.
/// </summary>
public sealed class MouseDragBehaviour : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The highest a handle may go, in pixels of a 1080-pixel-high screen.</summary>
    public float clampNo = 1080f;
    [NonSerialized] public float clampAns;
    public Image? img;
    public Text? tex;

    public static readonly Rgba DragTint = new(1f, 0.92f, 0.016f);

    [NonSerialized] private RectTransform? rect;
    [NonSerialized] private Vector2 lastMousePosition;
    [NonSerialized] private bool _first = true;

    private SettingsStore Store => World.Store;

    protected override void OnEnable()
    {
        rect = GetComponent<RectTransform>();
        if (_first) return;
        CaptureAndApply(enabled: true);
    }

    protected override void Start()
    {
        _first = false;
        clampAns = World.Input.ScreenHeight / 100f * (clampNo / 1080f * 100f);
        CaptureAndApply(enabled: false);
    }

    /// <summary>
    /// The height limit on the screen as it is now: the scene's limit for this screen's height (so a
    /// resized window moves it), and never below the handle's own default place, so a control that
    /// starts high (the pause button, automatic fire) can still be moved sideways.
    /// </summary>
    public float CurrentLimit()
    {
        float limit = World.Input.ScreenHeight / 100f * (clampNo / 1080f * 100f);
        rect ??= GetComponent<RectTransform>();
        // Brings the layout above up to date, so the parent's placing below is this frame's.
        if (rect != null) _ = rect.ScreenPosition;
        var store = Store;
        string n = Name;
        if (Transform.Parent is { } parent && (store.GetFloat(n + "x1") != 0f || store.GetFloat(n + "y1") != 0f))
        {
            var home = parent.TransformPoint(new Vector3(store.GetFloat(n + "x1"), store.GetFloat(n + "y1"), store.GetFloat(n + "z1")));
            limit = MathF.Max(limit, home.Y);
        }
        return limit;
    }

    /// <summary>The first time on a device the scene's place becomes the saved and the default place; then the saved place is taken.</summary>
    private void CaptureAndApply(bool enabled)
    {
        string n = Name;
        var store = Store;
        if (store.GetFloat(n + "x") == 0f && store.GetFloat(n + "y") == 0f && store.GetFloat(n + "z") == 0f)
        {
            World.Log.Info(enabled ? "in check " + n : "in check");
            var p = Transform.LocalPosition;
            store.SetFloat(n + "x", p.X);
            store.SetFloat(n + "y", p.Y);
            store.SetFloat(n + "z", p.Z);
            store.SetFloat(n + "x1", p.X);
            store.SetFloat(n + "y1", p.Y);
            store.SetFloat(n + "z1", p.Z);
        }
        Transform.LocalPosition = new Vector3(store.GetFloat(n + "x"), store.GetFloat(n + "y"), store.GetFloat(n + "z"));
    }

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag(eventData.Position);

    public void OnDrag(PointerEventData eventData) => DragTo(eventData.Position);

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    public void BeginDrag(Vector2 pointer)
    {
        lastMousePosition = pointer;
        clampAns = CurrentLimit();
    }

    /// <summary>One step of a drag to <paramref name="pointer"/> (screen pixels from the bottom-left).</summary>
    public void DragTo(Vector2 pointer)
    {
        var d = pointer - lastMousePosition;
        if (img != null) img.Color = DragTint;
        if (tex != null) tex.Color = DragTint;
        rect ??= GetComponent<RectTransform>();
        if (rect == null) return;
        var old = rect.ScreenPosition;
        var candidate = old + d;
        // A hair of tolerance: a handle sitting exactly on its limit must still slide sideways.
        if (candidate.Y > clampAns + 0.01f) return;
        rect.ScreenPosition = candidate;
        if (!IsRectTransformInsideSreen(rect)) rect.ScreenPosition = old;
        lastMousePosition = pointer;
    }

    public void EndDrag()
    {
        if (img != null) img.Color = Rgba.White;
        if (tex != null) tex.Color = Rgba.White;
    }

    /// <summary>The editor's save: the handle's place becomes the saved place.</summary>
    public void SetNewPos()
    {
        string n = Name;
        var p = Transform.LocalPosition;
        Store.SetFloat(n + "x", p.X);
        Store.SetFloat(n + "y", p.Y);
        Store.SetFloat(n + "z", p.Z);
    }

    /// <summary>The editor's reset: back to the default place, which is saved again.</summary>
    public void Reset()
    {
        string n = Name;
        var store = Store;
        var p = new Vector3(store.GetFloat(n + "x1"), store.GetFloat(n + "y1"), store.GetFloat(n + "z1"));
        Transform.LocalPosition = p;
        store.SetFloat(n + "x", p.X);
        store.SetFloat(n + "y", p.Y);
        store.SetFloat(n + "z", p.Z);
    }

    /// <summary>All four corners on screen (the upper edges excluded).</summary>
    public bool IsRectTransformInsideSreen(RectTransform rectTransform)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rectTransform.GetScreenCorners(corners);
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        for (int i = 0; i < 4; i++)
        {
            var c = corners[i];
            if (c.X < 0f || c.X >= w || c.Y < 0f || c.Y >= h) return false;
        }
        return true;
    }
}

/// <summary>A real on-screen control: it takes the place saved by the layout editor's handle of the same name.</summary>
public sealed class SetUi : Behaviour
{
    [NonSerialized] private RectTransform? rect;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        string n = Name;
        var store = World.Store;
        if (store.GetFloat(n + "x") == 0f || store.GetFloat(n + "y") == 0f) return;
        Transform.LocalPosition = new Vector3(store.GetFloat(n + "x"), store.GetFloat(n + "y"), store.GetFloat(n + "z"));
    }

    /// <summary>Takes the saved place, whatever it is (the editor closing).</summary>
    public void Set_Ui()
    {
        string n = Name;
        World.Log.Info("Set_Ui " + n);
        var store = World.Store;
        Transform.LocalPosition = new Vector3(store.GetFloat(n + "x"), store.GetFloat(n + "y"), store.GetFloat(n + "z"));
    }
}

/// <summary>A line that says something was done (the layout saved) for a couple of real seconds, also while the level is slowed.</summary>
public sealed class FlashNote : Behaviour
{
    public Text? Line;
    public float Seconds = 2.5f;

    [NonSerialized] private float _left;

    public void Flash(string text)
    {
        if (Line == null) return;
        Line.Value = text;
        Line.SceneObject.SetActive(true);
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= World.Time.UnscaledDeltaTime;
        if (_left <= 0f) Line?.SceneObject.SetActive(false);
    }
}
