using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

/// <summary>The tints a control gives its graphic in each state (multiplied with the graphic's colour).</summary>
public readonly record struct ColorBlock(Rgba Normal, Rgba Highlighted, Rgba Pressed, Rgba Selected, Rgba Disabled)
{
    public static readonly ColorBlock Default = new(
        Rgba.White,
        new Rgba(0.96f, 0.96f, 0.96f),
        new Rgba(0.78f, 0.78f, 0.78f),
        new Rgba(0.96f, 0.96f, 0.96f),
        new Rgba(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// The base of every control the pointer can press: a button, a toggle, a slider. It tints its
/// <see cref="TargetGraphic"/> for its state and becomes the selected object when pressed. A control
/// that is not <see cref="Interactable"/> shows its disabled tint and ignores the pointer.
/// </summary>
public abstract class Selectable : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;
    [NonSerialized] private bool _pointerDown;
    [NonSerialized] private bool _pointerInside;
    [NonSerialized] private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && _selected && World.EventSystem.CurrentSelected == SceneObject) World.EventSystem.SetSelected(null);
            if (!value) _pointerDown = false;
            Refresh();
        }
    }

    /// <summary>The graphic tinted for the state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic?.SetTint(Rgba.White);
            _targetGraphic = value;
            Refresh();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; Refresh(); }
    }

    /// <summary>Whether the tints are applied at all (off: the graphic keeps its own colour in every state).</summary>
    public bool TintEnabled { get; set; } = true;

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        if (_selected && World.EventSystem.CurrentSelected == SceneObject) World.EventSystem.SetSelected(null);
        _selected = false;
        Refresh();
    }

    /// <summary>Makes this the selected object.</summary>
    public void Select()
    {
        if (IsInteractable()) World.EventSystem.SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        World.EventSystem.SetSelected(SceneObject, eventData);
        _pointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Refresh();
    }

    public virtual void OnSelect(PointerEventData? eventData)
    {
        _selected = true;
        Refresh();
    }

    public virtual void OnDeselect(PointerEventData? eventData)
    {
        _selected = false;
        Refresh();
    }

    /// <summary>Applies the tint of the current state.</summary>
    protected void Refresh()
    {
        if (_targetGraphic == null || _owner == null) return;
        if (!TintEnabled)
        {
            _targetGraphic.SetTint(Rgba.White);
            return;
        }
        _targetGraphic.SetTint(State switch
        {
            SelectionState.Disabled => _colors.Disabled,
            SelectionState.Pressed => _colors.Pressed,
            SelectionState.Selected => _colors.Selected,
            SelectionState.Highlighted => _colors.Highlighted,
            _ => _colors.Normal,
        });
    }
}

/// <summary>A push button: a click (press and release on it) calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code, as a press would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke(World);
    }
}
